using Lumora.Engine;

namespace InGame;

/// <summary>An effect copy that removes itself after its duration.</summary>
public class ImpactEffect : Component
{
    public float duration = 1f;
    private float _age;

    protected override void Update()
    {
        _age += Scene.Clock.DeltaTime;
        if (_age >= duration) Destroy(SceneObject);
    }
}
