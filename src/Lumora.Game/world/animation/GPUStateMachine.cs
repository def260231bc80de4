namespace LumoraStateMachine.StateMachines;

/// <summary>A back-end that plays no clip, only the effects that go with them.</summary>
public sealed class GPUStateMachine : CharacterStateMachine
{
    public static GPUStateMachine Create()
    {
        var m = new GPUStateMachine();
        m.CreateParameters();
        m.CreateLayers(InGame.CharacterType.Player);
        return m;
    }

    public void OverrideAnimation(string key, Lumora.Game.Animation record)
    {
        var leaf = Leaf(key);
        if (leaf == null) return;
        leaf.Set(record.name ?? key, record.frameLength);
        if (leaf.isCurrent) leaf.Begin(this);
    }
}
