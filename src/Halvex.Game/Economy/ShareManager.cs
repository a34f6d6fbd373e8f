using Halvex.Platform.Share;

namespace Halvex.Game.Economy;

/// <summary>Share buttons: the text goes to the desktop's share dialog.</summary>
public sealed class ShareManager : Behaviour
{
    public const string ChooserTitle = "Share via";

    public void ShareBtn() => ShareTextAndURL("Hello, This is " + Application.ProductName, EconomySettings.StorePage);

    public void ShareTextAndURL(string text, string url) => ShareSheet.Show(text + "\n\n" + url, ChooserTitle);
}
