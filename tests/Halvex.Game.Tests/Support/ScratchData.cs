using Halvex.Platform;
using Halvex.Platform.CloudSave;

namespace Halvex.Game.Tests.Support;

/// <summary>
/// A throw-away data folder for one headless world. Preferences, the cloud save, the platform services,
/// the log and (unless told otherwise) class-wide state start fresh, and are reset again on the way
/// out so the next test sees nothing of this one.
/// </summary>
internal sealed class ScratchData : IDisposable
{
    private readonly bool _resetClassWideState;
    private readonly ScratchFolder _folder;

    /// <param name="area">Names the folder, so a leftover one shows which tests left it.</param>
    /// <param name="resetClassWideState">False where a test carries class-wide state from one world into the next.</param>
    public ScratchData(string area, bool resetClassWideState = true)
    {
        _resetClassWideState = resetClassWideState;
        _folder = new ScratchFolder(area + "-tests");
        Application.PersistentDataPath = Folder;
        PlayerPrefs.Reset();
        CloudKeyValueStore.ResetShared();
        PlatformServices.Reset();
        Debug.EchoToConsole = false;
        Debug.Clear();
        if (resetClassWideState) ClassWideState.Reset();
    }

    public string Folder => _folder.Path;

    public void Dispose()
    {
        PlayerPrefs.Reset();
        CloudKeyValueStore.ResetShared();
        PlatformServices.Reset();
        if (_resetClassWideState) ClassWideState.Reset();
        Application.PersistentDataPath = null;
        _folder.Dispose();
    }
}
