namespace InGame;

/// <summary>What a fighter's body is doing; the animation back-ends play the matching clips.</summary>
public enum AnimationStates
{
    Walk = 0,
    Running = 1,
    Attack = 2,
    Skill = 3,
    Dying = 4,
    Idle = 5,
    Generic = 6,
    MobSkill = 7,
}
