using Halvex.Game.Art;
using Halvex.Game.Art.Hud;
using Halvex.Game.Scenes;
using Halvex.Game.Scenes.Menu;

namespace Halvex.Game.Economy;

/// <summary>
/// The header row (520×44): the satoshi balance, the four panel buttons, and the offline mark over the
/// balance. Each button is as wide as its caption in the running font needs; the balance takes the rest.
/// </summary>
internal static class HeaderBuild
{
    public const float RowWidth = 520f;
    public const float RowHeight = 42f;
    public const float Gap = 4f;
    public const float CaptionSize = 17f;
    public const float OfflineTextSize = 10f;

    private const float MinButtonWidth = 64f;

    /// <summary>How wide a text is drawn in the running world's font.</summary>
    public static Vector2 Measure(string text, float fontSize) => (World.Current?.MeasureText ?? TextMetrics.Estimate)(text, fontSize);

    public static fetchBalance Build(Transform parent)
    {
        var row = UiBuild.Box("EconomyHeaderRow", parent, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, stretch: true);
        var header = row.AddComponent<fetchBalance>();
        var buttons = new (string Name, string Caption, Action Click, Color Color)[]
        {
            // Named after the operation each one ends in; the menu's own wheel button is already "OpenLuckyWheelPanel".
            ("OpenWithdrawPanel", "WITHDRAW", header.RedeemPanel, Paint.NeonMagenta),
            ("LuckyPanel", "WHEEL", header.LuckyPanel, Paint.NeonViolet),
            ("OpenSharePanel", "SHARE", header.SharePanel, Paint.NeonCyan),
            ("OpenLeaderboardPanel", "RANKS", header.LeaderboardPanel, Paint.NeonLime),
        };
        var widths = new float[buttons.Length];
        var buttonsWidth = 0f;
        for (var i = 0; i < buttons.Length; i++)
        {
            widths[i] = MathF.Ceiling(MathF.Max(MinButtonWidth, Measure(buttons[i].Caption, CaptionSize).X + 2 * PanelKit.CaptionPadding));
            buttonsWidth += widths[i] + Gap;
        }
        var balanceWidth = RowWidth - buttonsWidth;

        var sats = MenuUi.Card("SatsPanel", row.Transform, new(0f, 0.5f), new(0, 0), new(balanceWidth, RowHeight), Paint.NeonOrange, raycast: false);
        UiBuild.Image("SatIcon", sats.Transform, HudArt.Coin, Paint.NeonOrange, new(0f, 0.5f), new(7, 0), new(20, 20));
        var satCaption = UiBuild.Label("SatCaption", sats.Transform, "sats", new(1f, 0.5f), new(-9, 0), new(26, 30), 10, TextAlign.MiddleRight, Paint.NeonOrange);
        satCaption.ShrinkToFit = true;
        header.MenuSatValueTxt = UiBuild.Label("MenuSatValueTxt", sats.Transform, "0", new(0f, 0.5f), new(30, 0), new(balanceWidth - 30 - 37, 34), 20, TextAlign.MiddleLeft, Paint.NeonYellow);
        header.MenuSatValueTxt.ShrinkToFit = true;

        // Offline the balance cannot be read: the mark takes its place, not the buttons' (they still open their panels).
        var mark = UiBuild.Image("OfflineMark", row.Transform, null, Paint.NeonRed, new(0f, 0.5f), new(0, 0), new(balanceWidth, RowHeight));
        var offline = UiBuild.Label("OfflineText", mark.Transform, fetchBalance.OfflineText, new(0.5f, 0.5f), Vector2.Zero, new(balanceWidth - 8, RowHeight - 4), OfflineTextSize, color: Paint.TextOn(Paint.NeonRed));
        offline.Wrap = true;
        offline.ShrinkToFit = true;
        header.OfflineMark = mark.GameObject;
        mark.GameObject.SetActive(false);

        var x = balanceWidth + Gap;
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            PanelKit.FitCaption(MenuUi.Button(b.Name, row.Transform, b.Caption, new(0f, 0.5f), new(x, 0), new(widths[i], RowHeight), b.Click, b.Color, CaptionSize));
            x += widths[i] + Gap;
        }
        return header;
    }
}
