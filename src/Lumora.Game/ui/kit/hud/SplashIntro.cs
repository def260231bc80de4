using Lumora.Engine;

namespace UI;

/// <summary>Marks the splash screen: the first screen of the game, the loading screen at start-up. It has no behaviour of its own.</summary>
public class SplashIntro : Component
{
}
