using InGame;
using Lumora.Engine;

namespace UI;

/// <summary>
/// Ties the HUD to the world: the status bars follow the local player's character, the menu's gates
/// read it, announcements scroll in the banner and system lines come up as toasts.
/// </summary>
public sealed class HudBinder : Component
{
    public InGameController? hub;
    public CharacterIndicator? bars;
    public LumoraMainMenu? menu;
    public Banner? banner;
    public FloatingErrorHandler? toasts;
    public GUISwitch? guiSwitch;

    private Model.Character? _bound;
    private ChatManager? _chat;
    private Action<string>? _announce;
    private Action<ChatLine>? _line;

    protected override void Start()
    {
        _announce = Announce;
        _line = Line;
        _chat = ChatManager.Instance;
        if (_chat != null)
        {
            _chat.onAnnounce += _announce;
            _chat.onLine += _line;
        }
    }

    protected override void OnEnable()
    {
        if (Multiplayer.Client.Instance is { } client && guiSwitch != null) client.GUISwitch = guiSwitch;
    }

    protected override void OnDestroy()
    {
        if (_chat == null) return;
        _chat.onAnnounce -= _announce;
        _chat.onLine -= _line;
    }

    protected override void Update()
    {
        var c = hub?.moveController?.Character;
        if (ReferenceEquals(c, _bound)) return;
        _bound = c;
        if (bars != null)
        {
            bars.character = c;
            if (bars.name != null && c != null) bars.name.Value = Lumora.Engine.UI.RichText.Escape(c.name);
        }
        if (menu != null && menu.SceneObject.ActiveInHierarchy) menu.SetMenus();
    }

    public void Announce(string text)
    {
        if (banner == null || string.IsNullOrEmpty(text)) return;
        if (!banner.SceneObject.ActiveSelf) banner.SceneObject.SetActive(true);
        // Announcements come from the server: shown as written, never read as markup.
        banner.Show(Lumora.Engine.UI.RichText.Escape(text));
    }

    private void Line(ChatLine line)
    {
        if (line.channel == ChatType.System) toasts?.Push(Lumora.Engine.UI.RichText.Escape(line.text));
    }
}
