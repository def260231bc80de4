using InGame;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Service;
using UI;

namespace Lumora.Game;

/// <summary>
/// The logo beside a war map's holder: the default logo while nobody holds it, else the guild's logo from the
/// shared logo cache (downloaded once; the default logo when the download fails).
/// </summary>
public sealed class HolderLogo : Component
{
    public Image? logo;
    private int _shown = -1;
    private Sprite? _default;

    /// <summary>The guild the logo shows, 0 for none; -1 before the first holder is shown.</summary>
    public int Shown => _shown;

    public void Show(int guildId)
    {
        // The panel refreshes on every event step; a holder that did not change is not asked for again.
        if (guildId == _shown || logo == null) return;
        _shown = guildId;
        if (guildId == 0)
        {
            logo.Sprite = Default();
            return;
        }
        logo.Sprite = GuildLogos.Cached(guildId) ?? Default();
        GenericDataService.Instance?.DownloadGuildLogo(guildId, false, t =>
        {
            if (!IsAlive || logo == null || _shown != guildId) return;
            logo.Sprite = t == null ? Default() : GuildLogos.Cached(guildId) ?? GuildLogos.SpriteOf(t);
        });
    }

    private Sprite? Default()
    {
        var texture = StaticItems.Instance?.defaultGuildLogo;
        if (texture == null) return null;
        if (_default == null || !ReferenceEquals(_default.Texture, texture)) _default = Sprite.Create(texture, name: "DefaultGuildLogo");
        return _default;
    }
}
