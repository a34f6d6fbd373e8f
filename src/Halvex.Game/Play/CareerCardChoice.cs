using Halvex.Game.Hud;
using Halvex.Game.Menu;

namespace Halvex.Game.Play;

/// <summary>
/// The career player's card choice before each level: the highest-numbered card they own (a player
/// plays the new card once it is theirs), stored in the player record as the card carousel's select
/// button does.
/// </summary>
public static class CareerCardChoice
{
    /// <summary>Chooses the card for the next level; gives its number (from 1).</summary>
    public static int Choose(Save save)
    {
        var card = 1;
        for (var gc = Save.GcCount; gc > 1; gc--)
        {
            if (save.GetGcLevel(gc) <= 0) continue;
            card = gc;
            break;
        }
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
}
