namespace Halvex.Platform.Ads;

/// <summary>The kinds of advert the network serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
    RewardedInterstitial,
    Banner,
    MRec,
    AppOpen,
}

/// <summary>Why a load or a show failed; the game logs the name.</summary>
public enum AdErrorCode
{
    /// <summary>The network had no advert for this request (the fill-rate draw, or failures forced by the switch).</summary>
    NoFill,
    /// <summary>The unit identifier is not a configured unit (for example a placeholder left in the settings).</summary>
    InvalidAdUnitId,
    /// <summary>The key given to <see cref="AdNetwork.SetSdkKey"/> is not an app key.</summary>
    InvalidSdkKey,
    /// <summary>Loads and shows need <see cref="AdNetwork.InitializeSdk"/> to have finished.</summary>
    SdkNotInitialized,
    /// <summary>Show was asked for a unit that has no advert loaded.</summary>
    FullscreenAdNotReady,
    /// <summary>Another full-screen advert is on screen.</summary>
    FullscreenAdAlreadyShowing,
    /// <summary>The advert could not be put on screen (no running world).</summary>
    DisplayFailed,
}

/// <summary>A failed load or show: the code (whose name the game logs) and a readable message.</summary>
public sealed record AdErrorInfo(AdErrorCode Code, string Message)
{
    /// <summary>The code's name, e.g. "NoFill".</summary>
    public string CodeName => Code.ToString();

    public override string ToString() => CodeName;
}

/// <summary>
/// What the network tells about one advert: its unit, format, creative and the revenue it earned
/// (reported with the revenue-paid notification).
/// </summary>
public sealed record AdInfo(
    string AdUnitIdentifier,
    AdFormat Format,
    string NetworkName,
    string CreativeIdentifier,
    string? Placement,
    double Revenue,
    string RevenuePrecision)
{
    public const string HouseNetworkName = "Halvex House Ads";
    public const string Currency = "USD";
}

/// <summary>The reward a rewarded advert pays once it was watched to the end.</summary>
/// <summary>A rewarded advert's reward; <see cref="RewardId"/> names the network's confirmation to the game's backend (null without one).</summary>
public sealed record AdReward(string Label, int Amount, string? RewardId = null);

/// <summary>What the initialised notification reports.</summary>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized, string? ErrorMessage);

/// <summary>Where a banner or medium rectangle sits on the screen.</summary>
public enum AdViewPosition
{
    TopCenter,
    Centered,
    BottomCenter,
}

/// <summary>One load the network was asked for (for tools and tests that follow the retry timing).</summary>
public sealed record AdLoadRequest(AdFormat Format, string AdUnitIdentifier, double RealTime);
