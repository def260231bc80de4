using Lumora.Engine;

namespace InGame;

/// <summary>The world's overlay canvas: where the damage numbers and the chat bubbles are reached.</summary>
public class GenericCanvas : Component
{
    /// <summary>The last canvas that started.</summary>
    public static GenericCanvas? Instance => Lumora.Game.GameContext.Current?.Get<GenericCanvas>();

    public DamageCanvasManager? damageCanvasManager;
    public Component? chatBubbleManager;

    protected override void Start() => Lumora.Game.GameContext.Of(Scene).Set(this);

    protected override void OnDestroy()
    {
        Lumora.Game.GameContext.Of(Scene).Clear(this);
    }
}
