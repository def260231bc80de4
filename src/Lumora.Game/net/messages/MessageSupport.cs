using Lumora.Engine;
using Model;

namespace Multiplayer;

/// <summary>The engine's real time since start-up, which buff and loot clocks compare against.</summary>
internal static class GameTime
{
    public static double RealtimeSinceStartup => Scene.Current?.Clock.UnscaledTime ?? 0.0;
}
