using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>One of a narrator side's two message boxes.</summary>
public class NarratorMessagePanel : Component
{
    public Text? message;
}
