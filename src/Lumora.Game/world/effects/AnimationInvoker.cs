using Lumora.Engine;

namespace AssetBundler;

/// <summary>A model part with an animator of its own that follows its fighter's animation state.</summary>
public class AnimationInvoker : Component
{
    public InGame.Character? character;
    private bool _booted;
    private int _seen;

    protected override void Start()
    {
        character = SceneObject.GetComponentInParent<InGame.Character>(true);
        if (character == null) return;
        character.animationInvokers.Add(this);
        Boot();
        _booted = true;
        _seen = character.AnimationIndex;
    }

    // The fighter counts every setting of its state; a part catches up once per frame, after the fighters moved.
    protected override void LateUpdate()
    {
        var c = character;
        if (!_booted || c == null || c.AnimationIndex == _seen) return;
        _seen = c.AnimationIndex;
        OnAnimationEvent(c.animationState);
    }

    protected override void OnEnable()
    {
        if (_booted && character != null) OnAnimationEvent(character.animationState);
    }

    protected override void OnDestroy() => character?.animationInvokers.Remove(this);

    public virtual void OnAnimationEvent(InGame.AnimationStates value) { }

    public virtual void Boot() { }
}
