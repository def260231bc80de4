using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using UI;

namespace InGame;

/// <summary>A preview line outside the chat panel: shown, then faded out over <see cref="cooldown"/> seconds of the game's frame delta.</summary>
public class BubbleChatCooldown : Component
{
    public Text? label;
    public float cooldown = 6f;
    /// <summary>The fade moves in this many steps: a line is drawn again a few times while it fades, not every frame.</summary>
    public const int FadeSteps = 24;

    private float _elapsed;
    private Color _colour = Color.White;

    public float Elapsed => _elapsed;

    public void Show(string message)
    {
        if (label != null)
        {
            label.SupportRichText = true;
            label.Value = message;
            _colour = new Color(label.Color.R, label.Color.G, label.Color.B, 1f);
        }
        _elapsed = 0f;
        Transform.SetAsLastSibling();
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        _elapsed += StaticItems.deltaTime;
        if (_elapsed >= cooldown)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (label != null)
        {
            float alpha = MathF.Ceiling((1f - _elapsed / cooldown) * FadeSteps) / FadeSteps;
            var c = new Color(_colour.R, _colour.G, _colour.B, alpha);
            if (label.Color != c) label.Color = c;
        }
    }
}
