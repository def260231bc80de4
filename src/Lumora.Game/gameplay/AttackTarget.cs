using Lumora.Engine;

namespace InGame;

/// <summary>The marker over a fighter that an action will be aimed at; it follows the fighter every frame.</summary>
public class AttackTarget : Component
{
    public Character? target;

    public void SetTarget(Character? character)
    {
        target = character;
        SceneObject.SetActive(true);
        Follow();
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var t = target;
        if (t != null && t.IsAlive) Transform.Position = t.Transform.Position;
    }
}
