namespace LumoraStateMachine;

/// <summary>Which speed factor scales a leaf's clip.</summary>
public static class AnimationMultiplierType
{
    public const byte None = 0;
    public const byte AttackSpeed = 1;
    public const byte MovementSpeed = 2;
}
