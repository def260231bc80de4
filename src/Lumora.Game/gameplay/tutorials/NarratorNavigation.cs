using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>One of a narrator side's two button bars: Next, Skip and Done.</summary>
public class NarratorNavigation : Component
{
    public Button? next, skip, done;
}
