using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game;

/// <summary>One day cell of the month grid: its background, the day number, "Has Events" and the names of the day's other events.</summary>
public sealed class CalendarCell : Component
{
    public Image? background;
    public Text? day, events, others;
    public Button? button;
    public int dayNumber;
}
