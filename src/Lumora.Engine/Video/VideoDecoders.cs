namespace Lumora.Engine.Video;

/// <summary>
/// The scene's source of video decoders (a scene service); without one, players use the ffmpeg decoder.
/// Tests put a fake here.
/// </summary>
public sealed class VideoDecoders
{
    public VideoDecoders(Func<IVideoDecoder> create) => Create = create;

    public Func<IVideoDecoder> Create { get; }

    public static IVideoDecoder For(Scene scene) => scene.GetService<VideoDecoders>()?.Create() ?? new FfmpegDecoder();
}
