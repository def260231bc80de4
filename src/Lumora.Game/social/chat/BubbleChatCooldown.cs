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
            var c = new Color(_colour.R, _colour.G, _colour.B, 1f - _elapsed / cooldown);
            if (label.Color != c) label.Color = c;
        }
    }
}
