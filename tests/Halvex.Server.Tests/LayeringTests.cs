using System.Reflection;

namespace Halvex.Server.Tests;

/// <summary>
/// The server stands alone: neither it nor any assembly of ours it loads references the engine, the
/// platform's clients or the game (what both sides compute, such as the advert reward's signature, lives
/// in a small project each references).
/// </summary>
public sealed class LayeringTests
{
    static readonly string[] ClientLayers = ["Halvex.Engine", "Halvex.Engine.Raylib", "Halvex.Platform", "Halvex.Game"];

    [Fact]
    public void The_server_and_what_it_loads_of_ours_reference_no_client_layer()
    {
        var seen = new HashSet<string>();
        var offending = new List<string>();
        var pending = new Queue<Assembly>([typeof(ServerHost).Assembly]);
        while (pending.TryDequeue(out var assembly))
        {
            foreach (var reference in assembly.GetReferencedAssemblies().Where(r => r.Name!.StartsWith("Halvex", StringComparison.Ordinal)))
            {
                if (ClientLayers.Contains(reference.Name)) offending.Add($"{assembly.GetName().Name} → {reference.Name}");
                else if (seen.Add(reference.Name!)) pending.Enqueue(Assembly.Load(reference));
            }
        }

        Assert.Empty(offending);
        Assert.Contains("Halvex.AdRewards", seen);
    }
}
