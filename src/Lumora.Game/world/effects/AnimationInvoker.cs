using Lumora.Engine;

namespace AssetBundler;

/// <summary>A model part with an animator of its own that follows its fighter's animation state.</summary>
public class AnimationInvoker : Component
{
    public InGame.Character? character;
    private bool _booted;

    protected override void Start()
    {
        character = SceneObject.GetComponentInParent<InGame.Character>(true);
        if (character == null) return;
        character.animationInvokers.Add(this);
        Boot();
        _booted = true;
    }

    protected override void OnEnable()
    {
        if (_booted && character != null) OnAnimationEvent(character.animationState);
    }

    protected override void OnDestroy() => character?.animationInvokers.Remove(this);

    public virtual void OnAnimationEvent(InGame.AnimationStates value) { }

    public virtual void Boot() { }
}
