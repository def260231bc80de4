/*
 * Passes clip overrides and parameter changes to a SimpleShaderStateMachine, which exists from
 * construction on.
 */
using Lumora.Engine.Animation;
using LumoraStateMachine.StateMachines;

namespace LumoraStateMachine.Controller;

/// <summary>Pets: the simple set over their vertex animator.</summary>
public sealed class SimpleShaderAnimatorController
{
    public SimpleShaderStateMachine _stateMachine;

    private SimpleShaderAnimatorController(VertexAnimator? animator) => _stateMachine = SimpleShaderStateMachine.Create(animator);

    public static SimpleShaderAnimatorController Create(VertexAnimator? animator) => new(animator);

    /// <summary>
    /// Puts a newly built machine in place of the old one, so clips and parameter values given
    /// earlier are not carried over and have to be set again.
    /// </summary>
    public void WakeMe(VertexAnimator? animator) => _stateMachine = SimpleShaderStateMachine.Create(animator);

    public void AnimationOverride(string key, VertexAnimationClip? clip) => _stateMachine.OverrideAnimation(key, clip);

    public void SetInteger(string key, int value) => _stateMachine.SetInteger(key, value);
}
