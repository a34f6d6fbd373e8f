using Halvex.Platform;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Support;

/// <summary>
/// A throw-away data folder for one headless world. Class-wide state starts fresh (or, when told
/// otherwise, only what a host wires up: preferences, the cloud save, the platform services, the log)
/// and is reset again on the way out so the next test sees nothing of this one.
/// </summary>
internal sealed class ScratchData : IDisposable
{
    private readonly Action _reset;

    /// <param name="area">Names the folder, so a leftover one shows which tests left it.</param>
    /// <param name="resetClassWideState">False where a test carries the state of a run from one world into the next.</param>
    public ScratchData(string area, bool resetClassWideState = true)
    {
        _reset = resetClassWideState ? ClassWideState.Reset : ClassWideState.Registry.ResetHost;
        _reset();
        Folder = Path.Combine(Path.GetTempPath(), $"halvex-{area}-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Folder;
        Debug.EchoToConsole = false;
    }

    public string Folder { get; }

    public void Dispose()
    {
        _reset();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
