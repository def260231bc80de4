/*
 * Drives the on-screen controls of one video through a player that other controllers may share.
 * Set hands a controller its player and address and copies both to the linked full-screen
 * controller. Button presses then go through PlayOrPause, Backward and Forward, which command the
 * player and start the button fades. Update copies the player's texture and availability to the
 * screen, but only while the player holds this controller's address.
 */
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using Lumora.Engine.Video;
using Lumora.Game.Scenes;

namespace UI;

/// <summary>
/// The controls of one video: its picture, play, pause, a seek step back and forth, and the switch
/// to the full-screen controller, which mirrors the row that opened it. The shared player holds the
/// seeks to the clip.
/// </summary>
public class VideoPlayerController : Component
{
    public VideoPlayer? videoPlayer;
    public RawImage? rawImage;
    /// <summary>Seek step in seconds.</summary>
    public float speed = 10f;
    public Button? play;
    public Button? pause;
    public Button? backward;
    public Button? forward;
    public Button? fullScreen;
    public VideoPlayerController? fullScreenVideo;
    /// <summary>On the full-screen controller: the row controller whose video it shows.</summary>
    public VideoPlayerController? miniScreenVideo;
    /// <summary>The "video unavailable" line, shown when the player cannot play this controller's video.</summary>
    public Text? unavailable;
    /// <summary>The fades of play, pause, forward and backward.</summary>
    public readonly List<HideEffect> hideEffects = new();

    /// <summary>
    /// The address given to Set. Once the shared player is loaded with another one, Update stops
    /// taking its texture and hides this controller's unavailable line.
    /// </summary>
    private string? _url;

    public void Set(VideoPlayer? videoPlayer, string? url)
    {
        try
        {
            // Undoes Reset, which hides these children; VideoIsPlaying(false) further down then
            // picks between play and pause again.
            foreach (var child in Transform.Children) child.SceneObject.SetActive(true);
            if (rawImage != null) rawImage.Color = Theme.VideoDimmed;
            this.videoPlayer = videoPlayer;
            _url = url;
            if (fullScreenVideo != null)
            {
                if (fullScreenVideo.rawImage != null && rawImage != null) fullScreenVideo.rawImage.Texture = rawImage.Texture;
                fullScreenVideo.videoPlayer = videoPlayer;
                fullScreenVideo.miniScreenVideo = this;
                fullScreenVideo._url = url;
            }
            // A missing player ends in the catch below, which only logs. Both controllers already
            // hold the null by then, so their seeks return early.
            if (videoPlayer == null) throw new InvalidOperationException("the row has no video player");
            videoPlayer.Stop();
            videoPlayer.Url = url;
            VideoIsPlaying(false);
        }
        catch (Exception e)
        {
            EngineLog.Error("Preparing a FAQ video failed: " + e.Message);
        }
    }

    public void Reset()
    {
        foreach (var child in Transform.Children) child.SceneObject.SetActive(false);
        videoPlayer?.Stop();
    }

    /// <summary>
    /// Sets the look of the target, which is this controller unless another is passed. The player
    /// commanded is this controller's own in both cases, so passing another target mirrors the look
    /// there and repeats the same command.
    /// </summary>
    public void VideoIsPlaying(bool isPlay, VideoPlayerController? player = null)
    {
        var target = player ?? this;
        if (target.rawImage != null) target.rawImage.Color = isPlay ? Theme.VideoLit : Theme.VideoDimmed;
        if (isPlay) videoPlayer?.Play();
        else videoPlayer?.Pause();
        target.pause?.SceneObject.SetActive(isPlay);
        target.play?.SceneObject.SetActive(!isPlay);
        target.forward?.SceneObject.SetActive(true);
        target.backward?.SceneObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        Wire(fullScreen, ToggleFullScreen);
        Wire(play, () => PlayOrPause(true));
        Wire(pause, () => PlayOrPause(false));
        Wire(backward, Backward);
        Wire(forward, Forward);
    }

    private static void Wire(Button? b, Action a)
    {
        if (b == null) return;
        // OnEnable runs at each activation, so earlier listeners must go first; otherwise, after a
        // second showing, one press would seek twice, 20 seconds instead of 10 at the default
        // speed. Listeners added to these buttons elsewhere are dropped too.
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(a);
    }

    public void ToggleFullScreen()
    {
        var full = fullScreenVideo;
        if (full == null) return;
        // Runs before both opening and closing, so the full-screen play or pause button already
        // matches the player's state when the view appears.
        full.VideoIsPlaying(videoPlayer?.IsPlaying ?? false);
        if (full.SceneObject.ActiveSelf) full.SceneObject.SetActive(false);
        else
        {
            if (full.rawImage != null && rawImage != null) full.rawImage.Texture = rawImage.Texture;
            full.SceneObject.SetActive(true);
        }
    }

    public void PlayOrPause(bool isPlay)
    {
        VideoIsPlaying(isPlay);
        // Keeps the row behind the full-screen view in step, so it shows the right button once
        // that view closes.
        if (miniScreenVideo != null && miniScreenVideo != this) VideoIsPlaying(isPlay, miniScreenVideo);
        DoHideButtons(false);
    }

    public void Backward()
    {
        // At time 0 there is nothing to go back to, so the fades are left alone as well. From 4
        // seconds with a speed of 10 the request below is -6; no clamping happens here.
        if (videoPlayer == null || videoPlayer.Time <= 0) return;
        DoHideButtons(true);
        videoPlayer.Seek(videoPlayer.Time - speed);
    }

    public void Forward()
    {
        if (videoPlayer == null) return;
        DoHideButtons(true);
        videoPlayer.Seek(videoPlayer.Time + speed);
    }

    public void DoHideButtons(bool doReset)
    {
        foreach (var h in hideEffects)
        {
            if (doReset) h.Reset();
            h.doHide = true;
        }
    }

    protected override void Update()
    {
        // The picture follows the player's texture, which it makes once the clip's size is known.
        if (videoPlayer == null) return;
        // Without the null test, a controller that was never given an address would match a player
        // that has none either, and take its picture.
        bool mine = _url != null && videoPlayer.Url == _url;
        if (rawImage != null && mine && rawImage.Texture != videoPlayer.Texture) rawImage.Texture = videoPlayer.Texture;
        if (unavailable != null)
        {
            bool show = mine && videoPlayer.Unavailable != null;
            if (unavailable.SceneObject.ActiveSelf != show) unavailable.SceneObject.SetActive(show);
        }
    }
}
