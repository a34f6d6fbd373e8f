using System.Globalization;

namespace Halvex.Game.FortuneWheel;

/// <summary>
/// One piece on the wheel: its background (colour or custom picture), its amount and the icon of its
/// category, which the popup shows later. Children: the background image, the icon, the amount.
/// </summary>
public sealed class WheelPiece : Behaviour
{
    public Image? Background;
    public Image? Icon;
    public Label? AmountText;

    /// <summary>The piece number this shows.</summary>
    public int PieceNumber { get; private set; }
    public GameController.RewardEnum Category { get; private set; }

    public void Show(GameController wheel, int n)
    {
        PieceNumber = n;
        var features = (GameController.ins ?? wheel).PiecesOfWheel[n];
        Category = features.rewardCategory;
        if (Background is not null)
        {
            if (wheel.useCustomBackgrounds && n < wheel.CustomBackgrounds.Length)
            {
                Background.Sprite = wheel.CustomBackgrounds[n];
                Background.Color = Color.White;
            }
            else
            {
                if (features.backgroundSprite is not null) Background.Sprite = features.backgroundSprite;
                Background.Color = features.backgroundColor;
            }
        }
        if (AmountText is not null) AmountText.Text = features.rewardAmount.ToString(CultureInfo.InvariantCulture);
        foreach (var entry in wheel.categoryIcons)
        {
            if (entry.category != features.rewardCategory) continue;
            if (Icon is not null) Icon.Sprite = entry.rewardIcon;
            features.rewardIcon = entry.rewardIcon;
            break;
        }
    }
}
