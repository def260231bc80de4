using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game;

/// <summary>One day cell of the month grid: its background, the day number, "Has Events" and the main event's name with the icons of the others.</summary>
public sealed class CalendarCell : Component
{
    public Image? background;
    public Text? day, events, others;
    public Button? button;
    /// <summary>The icons of the day's events of other types than the main one.</summary>
    public Transform? icons;
    public Func<Transform, Image>? iconPicture;
    public int dayNumber;
}
