namespace InGame;

/// <summary>The joystick's state.</summary>
public enum VirtualState
{
    Idle = 0,
    Running = 1,
}
