namespace Lumora.Engine.Hosting;

/// <summary>A back-end whose frame rate can be changed while it runs.</summary>
public interface IFrameRateControl
{
    /// <summary>Caps the frame rate at <paramref name="targetFps"/>; <paramref name="vsyncCount"/> is the
    /// wanted refreshes per frame, a hint that a desktop window may meet by the cap alone.</summary>
    void SetFrameRate(int targetFps, int vsyncCount);
    int TargetFps { get; }
}
