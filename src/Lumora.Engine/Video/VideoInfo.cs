namespace Lumora.Engine.Video;

/// <summary>What a decoder found out about a clip: picture size, frames a second and length in seconds (0 when unknown).</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, double Duration);
