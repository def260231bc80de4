using InGame;
using LumoraStateMachine.StateMachines;
using LumoraStateMachine.States;

namespace LumoraStateMachine.Component;

/// <summary>A component of a leaf that works on the fighter owning the machine.</summary>
public abstract class CharacterComponent : State
{
    public CharacterStateMachine? csm;
    public Character? character;

    /// <summary>Binds the machine and its fighter on first use; false when there is no fighter to work on.</summary>
    protected bool Bind(BaseStateMachine machine)
    {
        if (csm == null && machine is CharacterStateMachine m)
        {
            csm = m;
            character = m.character;
        }
        return csm != null && character != null && character.IsAlive;
    }

    /// <summary>Attack speed as a divisor: zero, negative or broken factors play at the normal speed.</summary>
    public static float SafeSpeed(float speed) => speed > 0f && float.IsFinite(speed) ? speed : 1f;
}
