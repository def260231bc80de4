using Lumora.Engine.Rendering;

namespace Lumora.Game.Scenes;

public static partial class Theme
{
    /// <summary>The objective being worked on, in a quest's objective list.</summary>
    public static readonly Color QuestCurrent = Color.FromBytes(255, 235, 4);
    /// <summary>Every other objective of the list.</summary>
    public static readonly Color QuestOther = Color.FromBytes(113, 204, 208);
    /// <summary>The ground of the chosen entry or objective row.</summary>
    // The chosen row in the accent of a pressed choice: white at half strength left the white caption unreadable.
    public static readonly Color QuestFocus = Primary;
}
