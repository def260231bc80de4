using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

/// <summary>
/// The look every screen shares: one palette of named roles, font sizes and spacing. The factories that
/// build widgets from it are in Theme.Widgets.cs, the placement helpers in Theme.Layout.cs. Code outside
/// scene/ names a role (<see cref="Accent"/>, <see cref="Danger"/>), never a colour value, so that a
/// change here restyles every screen.
/// </summary>
public static partial class Theme
{
    /// <summary>The canvas size screens are drawn for; <see cref="ScreenFit"/> keeps at least this much room.</summary>
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    // Surfaces.
    /// <summary>Dims what lies behind a full-screen page or a modal window.</summary>
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color ScreenBack = new(0.06f, 0.07f, 0.10f, 1f);
    /// <summary>Window and panel bodies: opaque, so that nothing behind them shows through.</summary>
    public static readonly Color PanelColor = new(0.11f, 0.12f, 0.16f, 1f);
    public static readonly Color PanelEdge = new(0.86f, 0.70f, 0.36f, 1f);
    public static readonly Color Row = new(0.16f, 0.17f, 0.22f, 1f);
    /// <summary>A character card's face.</summary>
    public static readonly Color Card = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color Track = new(0.05f, 0.05f, 0.07f, 1f);
    /// <summary>The busy indicator's veil: the screen stays visible beneath.</summary>
    public static readonly Color Veil = new(0f, 0f, 0f, 0.35f);

    // Actions.
    // Dark enough that the white caption reads on it (4.5:1).
    public static readonly Color Primary = new(0.20f, 0.42f, 0.74f, 1f);
    public static readonly Color Secondary = new(0.35f, 0.36f, 0.40f, 1f);
    public static readonly Color Danger = new(0.6f, 0.2f, 0.2f, 1f);
    public static readonly Color Accent = new(0.86f, 0.70f, 0.36f, 1f);
    /// <summary>The tint of a button that cannot be pressed: dimmed, not see-through.</summary>
    public static readonly Color DisabledFace = new(0.55f, 0.55f, 0.55f, 1f);

    // Text.
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color MutedText = new(0.70f, 0.72f, 0.78f, 1f);
    public static readonly Color ErrorText = new(0.95f, 0.35f, 0.35f, 1f);

    // Fields.
    public static readonly Color FieldBack = Color.White;
    public static readonly Color FieldText = Color.Black;
    /// <summary>The outline of a field whose value was refused (shown by its alpha).</summary>
    public static readonly Color FieldError = new(1f, 0.2f, 0.2f, 1f);

    // Choices: what is picked, what is not, and the markers of a selected card.
    /// <summary>The frame and caption of the chosen option; the engine's yellow.</summary>
    public static readonly Color Chosen = Color.Yellow;
    /// <summary>A picture shown at full strength (chosen, or nothing to choose between).</summary>
    public static readonly Color Lit = Color.White;
    /// <summary>An option's picture and frame while another is chosen.</summary>
    public static readonly Color Unchosen = new(0.2509804f, 0.2509804f, 0.2509804f, 1f);
    /// <summary>An unchosen school's caption and face.</summary>
    public static readonly Color Faded = Color.Gray;
    /// <summary>The ring over the card of the selected character.</summary>
    public static readonly Color Marker = new(1f, 0.8f, 0.2f, 1f);
    /// <summary>The ring over a character the pointer is on.</summary>
    public static readonly Color Highlight = new(0f, 235f / 255f, 1f, 1f);
    /// <summary>An on/off switch's ground when on and when off.</summary>
    public static readonly Color SwitchOn = Color.White;
    public static readonly Color SwitchOff = Color.Black;
    /// <summary>Stat stars.</summary>
    public static readonly Color Star = Marker;

    /// <summary>A channel's load: quiet, busy, full; the engine's green, yellow and red.</summary>
    public static readonly Color LoadLow = Color.Green;
    public static readonly Color LoadMid = Color.Yellow;
    public static readonly Color LoadHigh = Color.Red;

    /// <summary>The connection corner: signal quality, and the battery from empty to full.</summary>
    public static readonly Color SignalGood = Color.Green;
    public static readonly Color SignalFair = Color.Yellow;
    public static readonly Color SignalPoor = Color.Red;
    public static readonly Color BatteryEmpty = Color.Red;
    public static readonly Color BatteryLow = Color.Orange;
    public static readonly Color BatteryHalf = Color.PureYellow;
    public static readonly Color BatteryHigh = Color.YellowGreen;
    public static readonly Color BatteryFull = Color.Green;

    /// <summary>A colour per school position, until the school records carry their own.</summary>
    public static readonly Color[] Schools = { new(0.55f, 0.16f, 0.16f), new(0.16f, 0.32f, 0.6f), new(0.18f, 0.45f, 0.22f), new(0.45f, 0.3f, 0.55f) };

    /// <summary>A colour as the (r, g, b, a) vector some records carry.</summary>
    public static Vector4 Vector(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The school colour of a position, wrapping round.</summary>
    public static Color School(int position) => Schools[Math.Abs(position) % Schools.Length];

    // The menu stage: the camera's sky and the lights of the scenery and the previews.
    public static readonly Color Sky = new(0.09f, 0.10f, 0.16f);
    public static readonly Color Sunlight = new(1f, 0.95f, 0.86f);
    public static readonly Color FillLight = new(0.86f, 0.9f, 1f);
    public static readonly Color Ambient = new(0.30f, 0.32f, 0.40f);

    /// <summary>
    /// The markup's colour names as they read on the dark panels: the names' usual values (a dark green, a pure blue)
    /// are too dark there. Texts keep their markup; the kit's labels look the names up here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Color> RichTextColours = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["green"] = new(0.42f, 0.86f, 0.45f), ["blue"] = new(0.49f, 0.70f, 1f), ["darkblue"] = new(0.49f, 0.62f, 1f),
        ["red"] = new(1f, 0.42f, 0.42f), ["brown"] = new(0.85f, 0.55f, 0.40f), ["purple"] = new(0.80f, 0.55f, 1f),
        ["navy"] = new(0.49f, 0.62f, 1f), ["maroon"] = new(1f, 0.45f, 0.45f), ["olive"] = new(0.80f, 0.80f, 0.35f),
        ["teal"] = new(0.35f, 0.85f, 0.85f),
    }.AsReadOnly();

    /// <summary>No text is drawn smaller than this on the screen, in pixels; below it the layout shrinks, the text does not.</summary>
    public const float MinimumTextPixels = 12f;

    // Type sizes.
    public const int TitleSize = 40;
    public const int HeadingSize = 30;
    public const int BodySize = 24;
    public const int SmallSize = 18;
    public const int LogoSize = 72;

    // Spacing and the sizes of the standard widgets.
    public const float Spacing = 12f;
    public const float Gap = 8f;
    public const float Margin = 20f;
    public const float EdgeWidth = 2f;
    public const float ButtonHeight = 56f;
    public const float SmallButtonHeight = 44f;
    public const float FieldHeight = 48f;
    public const float RowHeight = 60f;
    public const float LineHeight = 36f;
    public static readonly Vector2 ButtonSize = new(240f, ButtonHeight);
}
