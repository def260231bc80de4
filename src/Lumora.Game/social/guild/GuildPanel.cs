/*
 * Fills one guild member's row from a settings record. Assigning guildSettings stores the record
 * and runs Initialize, which writes the texts and icon and sets up the button. Widgets must be set
 * before that assignment, because Initialize skips null ones. The click handler reads guildManager
 * only when clicked, so that may be set later.
 */
using System.Globalization;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>One member row of the guild page; its action button opens the officer editor on lower members.</summary>
public sealed class GuildPanel : Component
{
    public Image? background;
    public Text? guildName, level, positionName;
    public Image? position;
    public Button? action;
    public GuildManager? guildManager;

    private GuildSettings? _guildSettings;

    public GuildSettings? guildSettings
    {
        get => _guildSettings;
        // Null, or a record without a character, makes Initialize destroy the whole row object.
        set { _guildSettings = value; Initialize(); }
    }

    public int CharacterId => _guildSettings?.character_id ?? 0;

    public void Initialize()
    {
        var m = _guildSettings;
        if (m?.character == null)
        {
            Debug.LogError("A guild row without its member.");
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.SetActive(true);
        var me = InGameController.Instance?.moveController?.Character;
        var mine = me?.guildSettings;
        if (action != null)
        {
            // A non-null mine implies a non-null me, so me! holds; without a local guild record
            // the button is disabled.
            action.Interactable = mine != null && GuildSettingsUtil.CanEdit(mine.guildPosition, m.guildPosition, m.character_id == me!.id);
            // Initialize can run again on the same row; without this, one click would call
            // EditMember several times.
            action.OnClick.RemoveAllListeners();
            action.OnClick.AddListener(() => guildManager?.EditMember(this, true));
        }
        if (guildName != null) guildName.Value = Lumora.Engine.UI.RichText.Escape(m.character.name ?? "");
        if (positionName != null) positionName.Value = GuildSettingsUtil.Title(m.guildPosition);
        // With 3 details, a position of 3 or -1 gives null, which hides the icon below.
        var detail = Database.Instance?.guildDetails is { } details && m.position >= 0 && m.position < details.Count ? details[m.position] : null;
        if (position != null) { position.Sprite = detail?.sprite; position.Enabled = position.Sprite != null; }
        if (level != null) level.Value = m.character.level.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Highlights the row being edited.</summary>
    public static readonly Color Focused = new(1f, 1f, 1f, 128f / 255f);
    public static readonly Color Unfocused = new(1f, 1f, 1f, 0f);

    public void Focus(bool on)
    {
        if (background != null) background.Color = on ? Focused : Unfocused;
    }
}
