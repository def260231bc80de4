using System.Numerics;
using UI;

namespace InGame;

/// <summary>The camera wheel: an unbounded wheel whose drags turn the camera and whose taps pick in the world.</summary>
public sealed class LookMovement : MovementWheel
{
    /// <summary>Beyond this distance from the local player the actions on another player close.</summary>
    public const float InvitationReach = 10f;
    public const float SettingsInterval = 0.1f;

    /// <summary>The player the actions are about; none while closed.</summary>
    public MoveController? currentCharacter;

    private float _syncUpdate;

    /// <summary>The actions on another player, for the player tapped.</summary>
    public void ShowInvitation(MoveController player) => currentCharacter = player;

    /// <summary>
    /// The wheel's divisor for a camera-sensitivity setting: a larger setting turns faster. Settings past 2
    /// would divide by zero or turn the camera the wrong way, so the divisor stays at 1 or more.
    /// </summary>
    public static float Divisor(float setting) => MathF.Max(1f, 201f - 100f * setting);

    protected override void Update()
    {
        var other = currentCharacter;
        var me = InGameController.Instance?.moveController;
        if (other != null && (!other.IsAlive || (me != null && Vector3.Distance(me.Transform.Position, other.Transform.Position) > InvitationReach)))
            currentCharacter = null;
        _syncUpdate += StaticItems.deltaTime;
        if (_syncUpdate < SettingsInterval) return;
        _syncUpdate = 0f;
        var controls = Lumora.Game.Device.Settings.instance?.controlsSettings;
        if (controls != null) sensitivity = Divisor(controls.camearaSensitivity);
    }
}
