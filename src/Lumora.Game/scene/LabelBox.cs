using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// A label's line in a layout: one and a half times the size its text is drawn at. A text that the window keeps at
/// the smallest readable size, while the layout around it shrinks, still has the room of its line.
/// </summary>
public sealed class LabelBox : Component, ILayoutElement
{
    public Text? text;
    /// <summary>The line is also the least height: in a part whose mask cuts what it holds, the line keeps its room.</summary>
    public bool holdsMinimum;

    public float MinWidth => -1f;
    public float PreferredWidth => -1f;
    public float FlexibleWidth => -1f;
    public float MinHeight => holdsMinimum ? PreferredHeight : -1f;
    public float PreferredHeight => text == null ? -1f : MathF.Ceiling(text.DrawnFontSize * 1.5f);
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 1;
}
