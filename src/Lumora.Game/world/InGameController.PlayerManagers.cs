namespace InGame;

/// <summary>The managers of the local player's own stats, items and emotes.</summary>
public partial class InGameController
{
    /// <summary>The profile window's stats readout.</summary>
    public StatsManager? statsManager;
    /// <summary>The local player's worn items, as the server confirms them.</summary>
    public EquipmentManager? equipmentManager;
    /// <summary>The character panel: stats, friends and emotes.</summary>
    public CharacterManager? characterManager;
    /// <summary>The local player's emotes.</summary>
    public EmoteManager? emoteManager;
}
