namespace Halvex.Testing;

/// <summary>
/// A fresh folder under the system's temporary folder for one test, removed with everything in it when
/// disposed. The name starts with "halvex-" and the area, so a folder left behind shows who left it.
/// </summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string area)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"halvex-{area}-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Removes the folder. A file still held open by a process the test started (a server that has not
    /// quite let go) leaves it behind for the system's clean-up rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public override string ToString() => Path;
}
