using System.Numerics;
using Lumora.Engine.Input;

namespace Lumora.Engine.Hosting;

/// <summary>What runs the frame loop needs of a back-end: time, input, a screen and drawing.</summary>
public interface IBackend : IDisposable
{
    ITimeSource TimeSource { get; }
    /// <summary>Screen size in pixels.</summary>
    Vector2 ScreenSize { get; }
    /// <summary>The window was closed (or the run should end).</summary>
    bool ShouldQuit { get; }
    /// <summary>The application is in the background (a minimised or unfocused window); none without one.</summary>
    bool IsPaused => false;
    /// <summary>Called once when the host starts, with the scene it runs.</summary>
    void Attach(Scene scene);
    /// <summary>Fills the frame's input (after <see cref="InputState.BeginFrame"/>).</summary>
    void PollInput(InputState input);
    /// <summary>Draws the scene's cameras and its interface.</summary>
    void Render(Scene scene);
}
