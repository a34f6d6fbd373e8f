using Halvex.Game.Records;

namespace Halvex.Game.Economy;

/// <summary>Files the player's payment-service account in the realtime database, keyed by the gamer tag.</summary>
public sealed class FireBaseDatabaseController : Behaviour
{
    public static FireBaseDatabaseController? instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>PUTs {"GamerTag","Email"} to base + gamer tag + ".json"; the reply is not read.</summary>
    public void PostToDatabase()
    {
        if (ZBDLoginController.instance is not { } login || string.IsNullOrEmpty(login.zbdTag)) return;
        var user = new User { GamerTag = login.zbdTag, Email = login.zbdEmail };
        // The gamer tag is escaped, so it can only ever name one record, never another path.
        var address = EconomySettings.DatabaseBase + Uri.EscapeDataString(user.GamerTag) + ".json";
        Web.Put(address, JsonUtility.ToJson(user), "application/json", EconomySettings.BackendTicket, null);
    }
}
