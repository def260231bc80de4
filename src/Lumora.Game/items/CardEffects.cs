using Lumora.Game;
using Model;
using UI;

namespace InGame;

/// <summary>
/// What a card does on the client once the server confirmed its use (27). The server's own item messages
/// take used-up cards away; oblivion cards go at once, since the skills they reset change with them.
/// </summary>
public static class CardEffects
{
    public const string Reconnect = "Reconnect to see changes.";

    /// <summary>Applies the card's effect; false for a card with none here.</summary>
    public static bool Apply(EquipmentManager window, CharacterEquipment item, Card card)
    {
        var hub = InGameController.Instance;
        var player = window.Player;
        var ch = player?.Character;
        if (ch == null) return false;
        switch (card.cardType)
        {
            case CardType.BackPack:
                if (ch.backPackSize == byte.MaxValue) return true;
                ch.backPackSize++;
                window.backpack?.Expand();
                window.costumeBackpack?.Expand();
                return true;
            // The locker card stays; its use opens the locker.
            case CardType.Locker:
                window.ShowLocker();
                return true;
            case CardType.GenderChange:
                StaticItems.Instance?.confirmationPanel?.ShowSingle(Reconnect, "Okay", null, ConfirmationType.None);
                return true;
            case CardType.Oblivion:
                var type = card.oblivion?.oblivionType ?? OblivionType.D;
                if (type == OblivionType.A)
                {
                    foreach (var s in ch.skills.ToArray())
                        if (s != null) hub?.skillListManager?.LevelSkill(s.skill_id, 0);
                }
                else if (type is OblivionType.B or OblivionType.C)
                {
                    ch.skills.Clear();
                    if (type == OblivionType.C) ch.strength = ch.agility = ch.intelligence = ch.vit = 0;
                    player!.ComputeStats();
                    hub?.skillListManager?.Refresh();
                    hub?.skillManager?.Refresh();
                }
                window.DestroyEquipment(item.id);
                return true;
            case CardType.Vendor:
                window.vendorManager?.CardUsed();
                return true;
            default:
                return false;
        }
    }
}
