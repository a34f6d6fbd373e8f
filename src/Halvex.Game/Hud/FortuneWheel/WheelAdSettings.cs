namespace Halvex.Game.FortuneWheel;

/// <summary>The lucky wheel's own advert client key and rewarded unit: configuration, not logic.</summary>
public sealed record WheelAdSettings
{
    /// <summary>86 letters, digits, '-' and '_'.</summary>
    public string SdkKey { get; init; } = "Wq3Lr8Tz1Kp6Nc4Yb9Vd2Hs7Fm5Gx0Ja3Ue8Ri1Oy6Pl4Zk9Xt2Cv7Bn5Mq0Ws3Ed8Rf1Tg6Yh4Uj9Ik2Ol7Pz";
    /// <summary>16 lowercase hex digits.</summary>
    public string AdUnitId { get; init; } = "9d4f2a7c1e8b3065";

    public static WheelAdSettings Current { get; set; } = new();
}
