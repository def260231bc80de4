using System.Numerics;
using Lumora.Engine.Input;

namespace Lumora.Engine.Hosting;

/// <summary>No window, no GL, no audio: the same loop with a stepped or real clock.</summary>
public sealed class HeadlessBackend : IBackend
{
    public HeadlessBackend(ITimeSource? time = null, Vector2? screen = null)
    {
        TimeSource = time ?? new SteppedTimeSource();
        ScreenSize = screen ?? new Vector2(1280, 720);
    }

    public ITimeSource TimeSource { get; }
    public Vector2 ScreenSize { get; set; }
    public bool ShouldQuit { get; set; }
    /// <summary>Stands for a window sent to the background, for tests.</summary>
    public bool IsPaused { get; set; }
    /// <summary>Frames "drawn" so far.</summary>
    public long RenderedFrames { get; private set; }

    public void Attach(Scene scene) { }
    public void PollInput(InputState input) { }
    public void Render(Scene scene) => RenderedFrames++;
    public void Dispose() { }
}
