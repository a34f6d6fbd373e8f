namespace Halvex.Platform.Tests.CloudSave;

/// <summary>A fresh folder for one test, removed after it.</summary>
public abstract class TempFolder : IDisposable
{
    private readonly ScratchFolder _scratch = new("cloudsave");

    protected TempFolder() => Halvex.Engine.Debug.EchoToConsole = false;

    protected string Folder => _scratch.Path;

    public void Dispose()
    {
        _scratch.Dispose();
        GC.SuppressFinalize(this);
    }
}
