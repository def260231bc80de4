namespace InGame;

/// <summary>The camera wheel: an unbounded wheel whose drags turn the camera and whose taps pick in the world.</summary>
public sealed class LookMovement : MovementWheel
{
    public MoveController? currentCharacter;

    /// <summary>The actions on another player, for the player tapped.</summary>
    public void ShowInvitation(MoveController player) => currentCharacter = player;
}
