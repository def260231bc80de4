using Lumora.Engine;

namespace InGame;

/// <summary>A marker that stands on a chosen fighter every frame.</summary>
public class AttackTarget : Component
{
    public Character? target;

    public void SetTarget(Character? character)
    {
        target = character;
        SceneObject.SetActive(true);
        Follow();
    }

    protected override void Update() => Follow();

    private void Follow()
    {
        var t = target;
        if (t != null && t.IsAlive) Transform.Position = t.Transform.Position;
    }
}
