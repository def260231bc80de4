using System.Numerics;
using Lumora.Engine;
using Lumora.Game;
using Multiplayer;

namespace InGame;

/// <summary>The hub's combat parts: the aim, the wheels, the power-up announcer, and the feedback other features show.</summary>
public partial class InGameController
{
    public SkillAim? skillAim;
    public PowerUpManager? powerUpManager;
    /// <summary>The marker shown over each fighter an action is aimed at.</summary>
    public ITemplate? attackTarget;
    public AttackHandler? attackHandler;
    public readonly List<SkillConsole> skillConsoles = new();

    // Shown by the features that own them; the combat listener only reports.
    public Action<Vector3, HitType, short>? showDamage;
    public Action<Vector3>? showMiss;
    public Action<Character>? showHealth;

    /// <summary>A refusal or notice in the system channel, error flavour.</summary>
    public static void SystemError(string text) => ChatManager.Instance?.PushChat(ChatType.System, text, SubChatType.Error);

    /// <summary>Ends every held combat wheel, as a focus change or a pause does.</summary>
    public void EndCombatWheels()
    {
        attackHandler?.UIEnded();
        foreach (var s in skillConsoles) s.UIEnded();
        HostileHandler.Instance?.UIEnded();
    }
}
