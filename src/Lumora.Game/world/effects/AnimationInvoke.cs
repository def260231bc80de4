using Lumora.Engine.Animation;

namespace AssetBundler;

/// <summary>Drives a part's state-graph animator through the shared graph's "state" parameter.</summary>
public sealed class AnimationInvoke : AnimationInvoker
{
    public const string State = "state";

    /// <summary>The clip keys of the shared graph, by state number.</summary>
    public static readonly string[] Keys = { "Walk", "Run", "Attack", "Skill", "Dying", "Idle", "Generic" };

    public Animator? animator;
    public AnimationClip? Default, Walk, Running, Attack, Skill, Dying, Idle, Generic;

    /// <summary>The shared base graph; the selection hub's unless set.</summary>
    public AnimatorGraph? graph;

    public override void Boot()
    {
        var hub = global::UI.StaticItems.Instance;
        var g = graph ?? hub?.controllerAnimationInvoke as AnimatorGraph;
        if (g == null)
        {
            g = Graph();
            if (hub != null) hub.controllerAnimationInvoke = g;
        }
        animator ??= SceneObject.GetComponent<Animator>();
        if (animator == null) return;
        var table = new AnimatorOverrides(g);
        Walk ??= Default; Running ??= Default; Attack ??= Default; Skill ??= Default;
        Dying ??= Default; Idle ??= Default; Generic ??= Default;
        AnimationClip?[] clips = { Walk, Running, Attack, Skill, Dying, Idle, Generic };
        for (int i = 0; i < Keys.Length; i++) table.Set(Keys[i], clips[i]);
        animator.Graph = g;
        animator.Overrides = table;
    }

    public override void OnAnimationEvent(InGame.AnimationStates value) => animator?.SetInteger(State, (int)value);

    /// <summary>The base graph: one state per key, reached from any state when "state" equals its number.</summary>
    public static AnimatorGraph Graph()
    {
        var g = new AnimatorGraph("AnimationInvoke");
        g.AddParameter(State, AnimatorParameterKind.Int, (int)InGame.AnimationStates.Idle);
        g.AddState(Keys[5], Keys[5]);
        for (int i = 0; i < Keys.Length; i++)
        {
            if (i != 5) g.AddState(Keys[i], Keys[i]);
            g.AddTransition(null, Keys[i]).When(State, AnimatorConditionMode.Equals, i).WithDuration(0.1f);
        }
        return g;
    }
}
