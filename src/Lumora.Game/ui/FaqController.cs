using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Model;

namespace UI;

/// <summary>One question of the FAQ window: an accordion row with its answer and, when it has one, its video.</summary>
public class FaqController : Component
{
    public const string SchemePrefix = "https://";

    public Text? text;
    public Text? answer;
    public VideoPlayerController? videoController;
    public VideoPlayer? videoPlayer;
    public string? url;
    /// <summary>The row's open/closed toggle (the accordion element's).</summary>
    public Toggle? toggle;

    public void Set(Faq faq, VideoPlayer? videoPlayer)
    {
        this.videoPlayer = videoPlayer;
        if (text != null) text.Value = faq.name ?? "";
        if (answer != null)
        {
            answer.Value = "ANSWER: " + faq.answer;
            answer.SceneObject.SetActive(!string.IsNullOrEmpty(faq.answer));
        }
        url = VideoAddress(faq.path);
        videoController?.SceneObject.SetActive(!string.IsNullOrEmpty(faq.path));
        if (toggle != null)
        {
            if (toggle.Group == null && Transform.Parent?.SceneObject.GetComponentInParent<ToggleGroup>(includeInactive: true) is { } group)
                toggle.Group = group;
            toggle.OnValueChanged.RemoveListener(OnValueChanged);
            toggle.OnValueChanged.AddListener(OnValueChanged);
        }
    }

    /// <summary>
    /// The entry's video address: the secure scheme before the path. A path that already names http or
    /// https is taken as it is rather than doubled; whatever it names, the player plays only http(s).
    /// </summary>
    public static string? VideoAddress(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (path.StartsWith("https://", StringComparison.OrdinalIgnoreCase) || path.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            return path;
        return SchemePrefix + path;
    }

    public void OnValueChanged(bool state)
    {
        if (videoController == null || !videoController.SceneObject.ActiveSelf) return;
        if (state) videoController.Set(videoPlayer, url);
        else videoController.Reset();
    }
}
