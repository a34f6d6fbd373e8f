namespace Halvex.Game.Tests.Support;

/// <summary>
/// A throw-away data folder for one headless world. Class-wide state starts fresh (or, when told
/// otherwise, only what a host wires up: preferences, the cloud save, the platform services, the log)
/// and is reset again on the way out so the next test sees nothing of this one.
/// </summary>
internal sealed class ScratchData : IDisposable
{
    private readonly Action _reset;
    private readonly ScratchFolder _folder;

    /// <param name="area">Names the folder, so a leftover one shows which tests left it.</param>
    /// <param name="resetClassWideState">False where a test carries the state of a run from one world into the next.</param>
    public ScratchData(string area, bool resetClassWideState = true)
    {
        _reset = resetClassWideState ? ClassWideState.Reset : ClassWideState.Registry.ResetHost;
        _reset();
        _folder = new ScratchFolder(area + "-tests");
        Application.PersistentDataPath = Folder;
        Debug.EchoToConsole = false;
    }

    public string Folder => _folder.Path;

    public void Dispose()
    {
        _reset();
        _folder.Dispose();
    }
}
