using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace InGame;

/// <summary>
/// A player's overhead plate: name with title, guild line, school mark, a health bar shown for a while
/// after a hit, and the party mark.
/// </summary>
public class CharacterCanvas : Component, IOverheadPlate
{
    public const float HealthShownSeconds = 2f;
    public const float PartyShownSeconds = 1f;
    /// <summary>Fraction of the way left per second times this, for the plates that glide.</summary>
    public const float GlideRate = 10f;

    public List<Component> turnOff = new();
    public Image? bg;
    public Text? charName;
    public Image? icon;
    public Text? guildName;
    public Image? guildIcon;
    public Image? health;
    public SceneObject? toHide;
    public Text? pl;
    public ClientState clientState;
    public MoveController? character;
    public float timer;
    public float timer2 = 1f;

    public static Color ColorOf(ClientState state) => ColorOf(state, Lumora.Game.MeritStatus.Normal);

    /// <summary>Foes red, friends green; anyone else by merit.</summary>
    public static Color ColorOf(ClientState state, Lumora.Game.MeritStatus merit) => Theme.PlayerName(state, merit, Theme.Lit);

    /// <summary>"#" and the shown colour as six upper-case hexadecimal digits, red first (Average merit gives #FFEB04).</summary>
    public static string HtmlColor(ClientState state, Lumora.Game.MeritStatus merit)
    {
        var c = ColorOf(state, merit);
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return "#" + B(c.R).ToString("X2", System.Globalization.CultureInfo.InvariantCulture) + B(c.G).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
            + B(c.B).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);
    }

    public bool OwnerGone => character == null || !character.IsAlive;
    public bool Ready { get; private set; }
    public SceneObject? Shown => toHide;
    public Vector3 OwnerPosition => character!.Transform.Position;

    private SceneObject? HealthBar => health?.Transform.Parent?.SceneObject;
    private SceneObject? GuildLine => guildName?.Transform.Parent?.SceneObject;

    public void SetCanvas(MoveController owner)
    {
        _settled = false;
        if (character != null && character != owner) Release(character);
        character = owner;
        // A new guild, name, title, mark or school redraws the plate.
        owner.NameTagChanged -= Redraw;
        owner.NameTagChanged += Redraw;
        Transfer();
        if (bg != null)
        {
            bg.Enabled = true;
            if (bg.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout)
            {
                layout.Enabled = true;
                layout.Padding = new Padding(45, 5, 5, 5);
                layout.ChildAlignment = TextAnchor.MiddleLeft;
            }
            if (bg.SceneObject.GetComponent<ContentSizeFitter>() is { } fitter) fitter.Enabled = true;
        }
        PlateMoves.Show(toHide, true);
        PlateMoves.Show(HealthBar, true);
        DrawGuild();
    }

    protected override void Start()
    {
        if (character == null) return;
        // The owner tells its plate each change of how the local player sees it.
        character.clientStateListener = ChangeColor;
        ChangeColor(character.clientState != ClientState.Normal ? character.clientState : clientState);
        Drawing();
        StartRoutine(TurnOffAtEndOfFrame());
        Ready = true;
    }

    private System.Collections.IEnumerator TurnOffAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        foreach (var c in turnOff) if (c.IsAlive) c.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (character != null) Release(character);
    }

    private void Release(MoveController owner)
    {
        owner.NameTagChanged -= Redraw;
        if (owner.clientStateListener == (Action<ClientState>)ChangeColor) owner.clientStateListener = null;
    }

    // The server changed what the plate shows: everything is drawn again and the health strip hides.
    private void Redraw(Character _)
    {
        Drawing();
        Transfer();
        HideHealth();
        ChangeColor(clientState);
    }

    public void ChangeColor(ClientState state)
    {
        clientState = state;
        var c = ColorOf(state, character?.Character?.GetMeritStatus() ?? Lumora.Game.MeritStatus.Normal);
        if (charName != null) charName.Color = c;
        if (health != null) health.Color = c;
    }

    /// <summary>Writes the name again and redraws the guild line.</summary>
    public void Drawing()
    {
        var c = character?.Character;
        if (charName != null) charName.Value = PlateNames.CanvasText(c?.name, false, c?.isGm == true);
        DrawGuild();
    }

    // The guild line: the alias and the guild's logo, shared by every tag of the guild through the logo cache.
    private void DrawGuild()
    {
        var c = character?.Character;
        var guild = c?.guildSettings;
        if (guild == null) ResignGuild();
        else
        {
            CreateGuild(string.IsNullOrEmpty(guild.alias) ? EmptyAlias : guild.alias, null, true);
            if (guildIcon != null) guildIcon.Sprite = GuildLogo(guild.guild_id);
        }
        if (guildName != null) guildName.Color = c?.isAuthenticator == true ? Theme.Authenticator : Theme.MutedText;
    }

    private int _logoAsked;

    // A logo not cached yet is asked for once per guild; the plate shows a plain mark until it comes.
    private Sprite? GuildLogo(int guildId)
    {
        var cached = GuildLogos.Cached(guildId);
        if (cached != null || _logoAsked == guildId) return cached;
        _logoAsked = guildId;
        Service.GenericDataService.Instance?.DownloadGuildLogo(guildId, false, t =>
        {
            if (IsAlive && guildIcon != null && t != null && character?.Character?.guildSettings?.guild_id == guildId)
                guildIcon.Sprite = GuildLogos.Cached(guildId) ?? GuildLogos.SpriteOf(t);
        });
        return GuildLogos.Cached(guildId);
    }

    /// <summary>What the guild line shows for a membership without an alias.</summary>
    public const string EmptyAlias = "<empty>";

    public void ShowHealth() => timer = HealthShownSeconds;

    public void HideHealth()
    {
        timer = 0f;
        PlateMoves.Show(HealthBar, false);
    }

    public void ShowPL(int id)
    {
        if (pl != null) pl.Value = PlateNames.PartyMark(id);
        timer2 = PartyShownSeconds;
    }

    /// <summary>Reads the school mark again, after a change of school: the school's icon, or its colour without one.</summary>
    public void Transfer()
    {
        if (icon == null) return;
        var c = character?.Character;
        var school = c?.school;
        if (school?.icon is { } sprite)
        {
            icon.Sprite = sprite;
            icon.Color = Theme.Lit;
        }
        else
        {
            icon.Sprite = null;
            icon.Color = school != null ? school.Color : Theme.School(c?.school_id ?? 0);
        }
    }

    public void ResignGuild() => PlateMoves.Show(GuildLine, false);

    public void CreateGuild(string? name, Sprite? logo, bool isShow)
    {
        PlateMoves.Show(GuildLine, isShow);
        if (!isShow) return;
        if (guildName != null) guildName.Value = PlateNames.CanvasText(name, true);
        if (logo != null && guildIcon != null) guildIcon.Sprite = logo;
        if (bg?.SceneObject.GetComponent<VerticalLayoutGroup>() is { } layout) layout.ChildAlignment = TextAnchor.UpperLeft;
    }

    /// <summary>Off the screen another player's plate only hides; its timers run. The local player's is always placed.</summary>
    public void Offscreen(float depth, float dt, bool isLocal)
    {
        if (character == null || bg == null) return;
        if (isLocal)
        {
            timer2 -= dt;
            return;
        }
        timer -= dt;
        timer2 -= dt;
        PlateMoves.Show(toHide, false);
        _settled = false;
    }

    private bool _settled;
    private Vector3 _settledP, _settledF;
    private float _settledHeight;

    private void Settle(Vector3 p, Vector3 f, float height)
    {
        _settled = true;
        _settledP = p;
        _settledF = f;
        _settledHeight = height;
    }

    /// <summary>The next placement is done in full (the plate was shown or hidden from outside).</summary>
    public void ForgetPlacement() => _settled = false;

    /// <summary>
    /// One placement after the frame's movement: <paramref name="p"/> the screen point (y down, z depth)
    /// above the owner, <paramref name="f"/> its feet's.
    /// </summary>
    public void Place(Vector3 p, Vector3 f, float dt, bool isLocal)
    {
        if (character == null || bg == null) return;
        var back = (RectTransform)bg.Transform;
        float height = back.Rect.Height;
        // Placed at the same point with its bar and party mark timed out: nothing moves or shows anew.
        if (_settled && !isLocal && timer <= 0f && timer2 < 0f && p == _settledP && f == _settledF && height == _settledHeight)
        {
            timer -= dt;
            timer2 -= dt;
            return;
        }
        _settled = false;
        var screenP = p;
        var screenF = f;
        p = RectTransformUtility.ScreenToOverlayWorld(Scene, p);
        f = RectTransformUtility.ScreenToOverlayWorld(Scene, f);
        var bar = HealthBar;
        var above = new Vector3(p.X, p.Y + height, 0f);
        if (isLocal)
        {
            timer2 -= dt;
            PlateMoves.Glide(back, above, GlideRate * dt);
        }
        else
        {
            timer -= dt;
            timer2 -= dt;
            PlateMoves.Show(toHide, p.Z > 0f);
            PlateMoves.Move(back, above);
            if (timer <= 0f)
            {
                PlateMoves.Show(bar, false);
                PlateMoves.Show(pl?.SceneObject, timer2 >= 0f);
                if (timer2 < 0f) Settle(screenP, screenF, height);
                return;
            }
            PlateMoves.Show(bar, true);
        }
        var c = character.character;
        if (c != null) PlateMoves.Fill(health, c.currentHealth, c.health);
        if (bar != null) PlateMoves.Move(bar.Transform, new Vector3(f.X, f.Y, 0f));
        PlateMoves.Show(pl?.SceneObject, timer2 >= 0f);
    }
}
