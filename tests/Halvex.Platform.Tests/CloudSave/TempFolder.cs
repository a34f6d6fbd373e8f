/*
 * Gives each test its own GUID-named folder, since xUnit builds a new instance per test; Dispose
 * swallows an IOException so that a file still in use does not fail the test.
 */
namespace Halvex.Platform.Tests.CloudSave;

/// <summary>A fresh folder for one test, removed after it.</summary>
public abstract class TempFolder : IDisposable
{
    protected TempFolder()
    {
        Folder = Path.Combine(Path.GetTempPath(), "halvex-cloudsave-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Halvex.Engine.Debug.EchoToConsole = false;
    }

    protected string Folder { get; }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
