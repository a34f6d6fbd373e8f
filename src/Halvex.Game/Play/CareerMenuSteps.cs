namespace Halvex.Game;

/// <summary>
/// The menu's share of a career played by the bot, done the way the menu does it: the card choice
/// (the newest owned card), handing the stored card to the level, and the second card's unlock when
/// level 50 is completed for the first time.
/// </summary>
public static class CareerMenuSteps
{
    /// <summary>Completing this level for the first time unlocks the second card.</summary>
    public const int SecondCardUnlockLevel = LevelDone.SecondCardLevel;
    /// <summary>The second card, numbered from 1.</summary>
    public const int SecondCard = 2;

    /// <summary>
    /// Picks the highest-numbered card the player owns (a player plays the new card once it is
    /// theirs) and stores the choice in the player record, as the card carousel does.
    /// </summary>
    public static int ChooseCard(Save save)
    {
        var card = save.GetGcLevel(SecondCard) > 0 ? SecondCard : 1;
        var record = save.GetPlayerData();
        if (record.selectedGc != card)
        {
            record.selectedGc = card;
            save.SetPlayerData(record);
            Debug.Log("Gc selected: " + card);
        }
        IngameUI.GrafikkartenAuswahlIndex = card - 1;
        return card;
    }

    /// <summary>Hands the chosen card's stored level and experience to the level about to open.</summary>
    public static void HandCardToLevel(Save save) => MenuManager.HandCardToGame(save, MenuScene.CardModels);

    /// <summary>
    /// After level <paramref name="level"/> was completed: the first completion of level 50 makes the
    /// second card owned, at level 1 with no experience. True when this call unlocked it.
    /// </summary>
    public static bool UnlockSecondCard(Save save, int level) => LevelDone.UnlockSecondCard(save, level);
}
