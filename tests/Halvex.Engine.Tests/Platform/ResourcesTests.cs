/*
 * Checks that files embedded in registered assemblies are found by path, as text or as raw bytes.
 * The inputs are two small assemblies, built in memory by the helper at the end and kept in static
 * fields for all the tests. The constructor registers both before a test, the game-like one first,
 * and Dispose takes them out again. That order matters: one name exists in both assemblies, and
 * the test data expects the copy registered first.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Halvex.Engine.Tests.Platform;

public sealed class ResourcesTests : PlatformTestBase
{
    /// <summary>
    /// 0xFF cannot occur in valid UTF-8, so a detour through text decoding would change these bytes
    /// and show up in the comparison.
    /// </summary>
    private static readonly byte[] LevelTable = [0x00, 0x01, 0xFF, 0x7F, 0x80];

    // Built once: a real assembly carrying embedded files under the names the game gives its own.
    private static readonly Assembly GameLike = AssemblyWithResources("Halvex.Tests.GameLike", new()
    {
        ["LevelData/Level0001"] = Encoding.UTF8.GetBytes("1#2#Wände&"),
        ["level"] = LevelTable,
        ["Texts/notes.txt"] = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("mit BOM")],
        ["Shared/both"] = Encoding.UTF8.GetBytes("from the first"),
    });

    /// <summary>
    /// Shares one name with the first assembly but with other content, so the loaded text tells
    /// which one answered. The second name shows that the search goes on when the first assembly
    /// has no match.
    /// </summary>
    private static readonly Assembly Second = AssemblyWithResources("Halvex.Tests.Second", new()
    {
        ["Shared/both"] = Encoding.UTF8.GetBytes("from the second"),
        ["Only/second"] = Encoding.UTF8.GetBytes("second only"),
    });

    /// <summary>
    /// xUnit creates a new instance for each test case, so both assemblies are registered again
    /// before each one.
    /// </summary>
    public ResourcesTests()
    {
        Resources.Register(GameLike);
        Resources.Register(Second);
    }

    public override void Dispose()
    {
        Resources.Unregister(GameLike);
        Resources.Unregister(Second);
        base.Dispose();
    }

    /// <summary>
    /// The rows cover a leading slash, backslashes as separators, a name given without its
    /// extension, and a byte order mark that must not end up in the text.
    /// </summary>
    [Theory]
    [InlineData("LevelData/Level0001", "1#2#Wände&")]
    [InlineData("/LevelData/Level0001", "1#2#Wände&")]
    [InlineData("LevelData\\Level0001", "1#2#Wände&")]
    [InlineData("Texts/notes", "mit BOM")]
    [InlineData("Texts/notes.txt", "mit BOM")]
    [InlineData("Shared/both", "from the first")]
    [InlineData("Only/second", "second only")]
    public void Text_resources_are_found_by_path(string path, string expected)
    {
        Assert.Equal(expected, Resources.LoadText(path));
        Assert.True(Resources.Exists(path));
    }

    [Fact]
    public void Raw_bytes_come_back_unchanged()
    {
        Assert.Equal(LevelTable, Resources.LoadBytes("level"));
    }

    /// <summary>
    /// No partial matches count: "LevelData" is just the front part of a name and "Level0001" lacks
    /// its folder. Empty and blank paths give null as well instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("LevelData/Level0106")]
    [InlineData("LevelData")]
    [InlineData("Level0001")]
    [InlineData("")]
    [InlineData("   ")]
    public void A_missing_resource_is_null_and_logged(string path)
    {
        Assert.Null(Resources.LoadText(path));
        Assert.Null(Resources.LoadBytes(path));
        Assert.True(LogMentions("Resources: nothing found"));
    }

    [Fact]
    public void An_unregistered_assembly_is_not_searched()
    {
        Resources.Unregister(Second);
        Assert.Null(Resources.LoadText("Only/second"));
        Resources.Register(Second);
        Resources.Register(Second); // twice is once
        Assert.Equal("second only", Resources.LoadText("Only/second"));
    }

    private static Assembly AssemblyWithResources(string name, Dictionary<string, byte[]> files)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name), typeof(object).Assembly);
        // GenerateMetadata needs a module to be defined first, even though this one holds no
        // types.
        builder.DefineDynamicModule(name);
        var metadata = builder.GenerateMetadata(out var il, out var fieldData);

        // Each embedded file is a 4-byte length followed by its bytes, at an 8-byte aligned offset.
        var resources = new BlobBuilder();
        foreach (var (resourceName, bytes) in files)
        {
            // The offset is taken after aligning, since the metadata must point at the length
            // prefix. If the 11-byte level text comes first, its entry ends at 15 and the next one
            // starts at 16.
            resources.Align(8);
            var offset = resources.Count;
            resources.WriteInt32(bytes.Length);
            resources.WriteBytes(bytes);
            // The default implementation handle says that the data lies in this same image; the
            // offset counts from the start of its resource block.
            metadata.AddManifestResource(ManifestResourceAttributes.Public, metadata.GetOrAddString(resourceName), default, (uint)offset);
        }

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), il, fieldData, managedResources: resources);
        var image = new BlobBuilder();
        pe.Serialize(image);
        return Assembly.Load(image.ToArray());
    }
}
