using Lumora.Engine;

namespace InGame;

/// <summary>The world's overlay canvas: where the damage numbers and the chat bubbles are reached.</summary>
public class GenericCanvas : Component
{
    /// <summary>The last canvas that started.</summary>
    public static GenericCanvas? Instance { get; private set; }

    public Component? damageCanvasManager;
    public Component? chatBubbleManager;

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
