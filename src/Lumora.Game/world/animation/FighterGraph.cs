using Lumora.Engine;
using Lumora.Engine.Animation;

namespace LumoraStateMachine;

/// <summary>
/// The base state graph that state-graph fighters share: one state per leaf key, each playing the clip
/// set under that key. The fighters' machine switches states itself, so the graph has no transitions.
/// </summary>
public sealed class FighterGraph
{
    public static readonly string[] Keys =
    [
        "Walk", "Walk2", "Run", "Run2", "Attack 0", "Attack 1", "Attack 2", "Dying", "Idle", "Idle2", "Generic", "Skill", "MobSkill",
    ];

    public AnimatorGraph Graph { get; }

    private FighterGraph()
    {
        var g = Graph = new AnimatorGraph("Fighter");
        foreach (var k in Keys) g.AddState(k, k);
        g.SetDefaultState("Idle");
    }

    /// <summary>The scene hub's graph when it holds one, else the scene's own, made once.</summary>
    public static AnimatorGraph For(Scene scene)
    {
        if (UI.StaticItems.Instance?.controller is AnimatorGraph shared) return shared;
        var own = scene.GetService<FighterGraph>();
        if (own == null)
        {
            own = new FighterGraph();
            scene.SetService(own);
        }
        return own.Graph;
    }
}
