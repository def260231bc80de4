namespace LumoraStateMachine;

/// <summary>
/// A timed effect sequence that goes with a clip. The machine starts it at every clip start; a running
/// sequence stops itself once the fighter's animation version has moved past the one it was given.
/// </summary>
public interface IAnimationEffect
{
    void Play(InGame.Character character, float multiplier, int version);
}
