using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Engine.Video;

namespace AssetBundler;

/// <summary>
/// A screen in a map showing a render texture of its own: a video, or a camera filming a small
/// interface canvas. Each screen copies the texture and the material, so screens of one template differ.
/// </summary>
public class Billboard : Component
{
    public const int DefaultWidth = 512;
    public const int DefaultHeight = 288;

    public bool isVideo;
    public Material? material;
    public List<MeshRenderer> renderers = new();
    public SceneObject? imageCanvas;
    public Image? image;
    public Text? title;
    public Image? background;
    public Camera? camera;
    public string? videoUrl;
    public VideoPlayer? videoPlayer;
    public RenderTexture? rt;
    public RenderTexture? instancedRt;

    /// <summary>This screen's own material copy, showing <see cref="instancedRt"/> (or the video's frames).</summary>
    public Material? screenMaterial;

    private bool _prepared;

    protected override void Start() => Prepare();

    /// <summary>Prepares the texture and material once and starts the picture.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        instancedRt = rt != null ? new RenderTexture(rt.Width, rt.Height, rt.DepthBits) : new RenderTexture(DefaultWidth, DefaultHeight);
        screenMaterial = material != null ? new Material(material) : new Material(ShaderRegistry.Standard);
        screenMaterial.MainTexture = instancedRt;
        foreach (var r in renderers)
            if (r != null) r.Material = screenMaterial;
        if (isVideo)
        {
            if (videoPlayer != null)
            {
                videoPlayer.SceneObject.SetActive(true);
                StartVideo();
            }
        }
        else
        {
            imageCanvas?.SetActive(true);
            if (camera != null)
            {
                camera.TargetTexture = instancedRt;
                camera.SceneObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Plays <see cref="videoUrl"/> through the engine's player when it lies on the game's own content host;
    /// until its first frame, or for an address anywhere else (a map's data may name any), or one that does not
    /// play, the screen keeps its placeholder picture.
    /// </summary>
    public virtual void StartVideo()
    {
        var player = videoPlayer;
        if (player == null) return;
        if (!IsOwnContent(videoUrl, Model.Version.Instance?.bucketUrl))
        {
            Lumora.Game.Debug.Log("A screen's video is not on the game's content host; the screen keeps its picture.");
            return;
        }
        player.TextureChanged -= ShowFrame;
        player.TextureChanged += ShowFrame;
        player.Url = videoUrl;
        player.Play();
    }

    /// <summary>True when <paramref name="url"/> is an http(s) address on the same host, scheme and port as the content host's.</summary>
    public static bool IsOwnContent(string? url, string? contentHost)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var video) || !Uri.TryCreate(contentHost, UriKind.Absolute, out var host)) return false;
        if (video.Scheme != Uri.UriSchemeHttp && video.Scheme != Uri.UriSchemeHttps) return false;
        return video.Scheme == host.Scheme && video.Port == host.Port
            && string.Equals(video.IdnHost, host.IdnHost, StringComparison.OrdinalIgnoreCase);
    }

    private void ShowFrame(Texture frame)
    {
        if (screenMaterial != null) screenMaterial.MainTexture = frame;
    }

    protected override void OnDestroy()
    {
        if (videoPlayer != null) videoPlayer.TextureChanged -= ShowFrame;
        instancedRt?.Release();
    }
}
