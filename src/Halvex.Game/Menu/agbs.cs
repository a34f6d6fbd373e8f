namespace Halvex.Game.Menu;

/// <summary>The terms panel: hidden for good once the player accepted the terms.</summary>
public sealed class agbs : Behaviour
{
    public const string AcceptedKey = "agbsaccepted";

    /// <summary>Whether the player has accepted the terms (the stored setting is 1).</summary>
    public static bool Accepted => PlayerPrefs.HasKey(AcceptedKey) && PlayerPrefs.GetInt(AcceptedKey) == 1;

    protected override void Start()
    {
        if (Accepted) GameObject.SetActive(false);
    }

    /// <summary>The accept button.</summary>
    public void AcceptAgbs()
    {
        PlayerPrefs.SetInt(AcceptedKey, 1);
        PlayerPrefs.Save();
        GameObject.SetActive(false);
    }
}
