/*
 * Maps fighter states to baked clip names and plays them on the part's VertexAnimator. The base
 * AnimationInvoker calls Boot once at its start to fill the map, then OnAnimationEvent when the
 * fighter's state counter has moved or the part is enabled again.
 */
using Lumora.Engine.Animation;

namespace AssetBundler;

/// <summary>Drives a part's vertex animation: each fighter state plays its baked clip from the start.</summary>
public sealed class ShaderAnimationInvoke : AnimationInvoker
{
    public VertexAnimator? animator;
    public string? Default, Walk, Running, Attack, Skill, Dying, Idle, Generic;
    public readonly Dictionary<InGame.AnimationStates, string> controller = new();

    public override void Boot()
    {
        animator ??= SceneObject.GetComponent<VertexAnimator>();
        // Default must fill the gaps before the map is built, since Put copies the names.
        Walk ??= Default; Running ??= Default; Attack ??= Default; Skill ??= Default;
        Dying ??= Default; Idle ??= Default; Generic ??= Default;
        Put(InGame.AnimationStates.Walk, Walk);
        Put(InGame.AnimationStates.Running, Running);
        Put(InGame.AnimationStates.Attack, Attack);
        Put(InGame.AnimationStates.Skill, Skill);
        Put(InGame.AnimationStates.Dying, Dying);
        Put(InGame.AnimationStates.Idle, Idle);
        Put(InGame.AnimationStates.Generic, Generic);
    }

    private void Put(InGame.AnimationStates state, string? clip)
    {
        // A state with neither a clip nor a Default gets no entry, so entering it leaves the
        // animator untouched.
        if (clip != null) controller[state] = clip;
    }

    public override void OnAnimationEvent(InGame.AnimationStates value)
    {
        if (animator != null && controller.TryGetValue(value, out var clip)) animator.Play(clip);
    }
}
