using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;
using SliderStates;

namespace UI;

/// <summary>
/// Slides a panel in and out of view. <see cref="DoShow"/> slides in the current direction and flips
/// it; <see cref="Show"/> and <see cref="Hide"/> say what is meant and do nothing when the panel
/// already goes that way, so two calls in one frame leave it where the first sent it.
/// </summary>
public class SliderController : Component
{
    public const string PartyManagerPanel = "PartyManagerPanel";
    public const string MiniQuestPanel = "MiniQuestPanel";
    public const string MiniQuestPanelText = "MiniQuestPanelText";

    public RectTransform? canvas;
    public float speed = 0.3f;
    public bool isShow;
    public bool shouldDisable;
    public Action<bool>? onShow;
    /// <summary>Runs when a slide out of view ends; a slide back in before the end cancels it.</summary>
    public Action? onHidden;
    public SliderAlignmentEnum alignment;
    public float hideCoor;
    public float showCoor;
    public float x, y;
    public Vector2 move;
    public RectTransform? rectTransform;
    public SliderLayoutEnum layout;
    public SceneObject? panel;
    public readonly ToggleSliderState toggle = new(new SliderPositionFactory());
    public readonly StartSliderState start = new(new SliderLayoutFactory());

    private static readonly Func<Vector2, Vector2, float, Vector2> Lerp = static (a, b, t) => a + (b - a) * t;
    private Func<Vector2>? _getter;
    private Action<Vector2>? _setter;
    private bool _started;
    private bool _inView;
    // A slide asked for before the first frame: Start goes on from it instead of from the first direction.
    private bool _askedEarly, _earlyInView;

    /// <summary>The direction of the next slide: true brings the panel into view.</summary>
    public bool toShow
    {
        get => isShow;
        set
        {
            isShow = value;
            if (shouldDisable && panel != null) panel.SetActive(!value);
            onShow?.Invoke(value);
        }
    }

    /// <summary>True while the panel is in view or on its way there (the direction of the last slide).</summary>
    public bool IsShown => _started ? _inView : _askedEarly ? _earlyInView : isShow;

    protected override void Start()
    {
        rectTransform ??= Transform as RectTransform;
        panel ??= SceneObject;
        // Sent in or out before it started (switched on and opened in one frame): it comes from the other
        // side and ends where it was sent, and the next toggle goes back.
        bool early = _askedEarly, wanted = _earlyInView, next = isShow;
        if (early) isShow = !wanted;
        start.States(new SliderState[] { toggle });
        start.SetLayout(layout).SetAlignment(alignment).SetCanvas(canvas).SetRectTransform(rectTransform)
            .SetOnShow(isShow).SetHideCoor(hideCoor).SetShowCoor(showCoor).SetDoNext(false);
        start.Begin();
        move = start.GetMove();
        SetupCoordinates();
        if (rectTransform != null) rectTransform.AnchoredPosition = move;
        _started = true;
        if (early) isShow = wanted;
        Slide();
        if (early) isShow = next;
        _askedEarly = false;
    }

    public void SetupCoordinates()
    {
        float c = isShow ? showCoor : hideCoor;
        if (c != 0f) move.X = c;
    }

    /// <summary>Brings the panel into view unless it is already there or on its way.</summary>
    public void Show()
    {
        if (IsShown) return;
        toShow = true;
        DoShow();
    }

    /// <summary>Sends the panel out of view unless it is already out or on its way.</summary>
    public void Hide()
    {
        if (!IsShown) return;
        toShow = false;
        DoShow();
    }

    public void DoShow()
    {
        if (!_started) (_askedEarly, _earlyInView) = (true, isShow);
        if (isShow && panel != null) panel.SetActive(true);
        ApplyTags();
        Slide();
        toShow = !isShow;
    }

    public void DoOff() { if (!isShow) DoShow(); }

    public void DoOff(Action? action)
    {
        if (rectTransform == null || MathF.Abs(rectTransform.AnchoredPosition.X - showCoor) > 0.01f) return;
        DoShow();
        action?.Invoke();
    }

    private void ApplyTags()
    {
        if (panel == null) return;
        if (panel.CompareTag(PartyManagerPanel)) panel.SetActive(isShow);
        if (!panel.CompareTag(MiniQuestPanel)) return;
        panel.SetActive(isShow);
        var image = panel.GetComponent<Image>();
        if (image != null) image.Enabled = isShow;
        foreach (var o in Scene.FindAllWithTag(MiniQuestPanelText))
        {
            var b = o.GetComponent<Button>();
            if (b == null) continue;
            b.Interactable = isShow;
            var colors = b.Colors;
            colors.DisabledColor = colors.DisabledColor.WithAlpha(isShow ? 1f : 0f);
            b.Colors = colors;
        }
    }

    private void Slide()
    {
        if (rectTransform == null) return;
        // The preset re-anchors the panel; it then slides from where it is, not from the preset's place.
        var from = rectTransform.AnchoredPosition;
        start.SetLayout(layout).SetAlignment(alignment).SetOnShow(isShow).SetDoNext(false);
        start.Begin();
        if (_started) rectTransform.AnchoredPosition = from;
        toggle.Begin();
        move = toggle.GetMove();
        _inView = isShow;
        var rt = rectTransform;
        _getter ??= () => rt.AnchoredPosition;
        _setter ??= v => rt.AnchoredPosition = v;
        if (!IsActiveAndEnabled || speed <= 0f)
        {
            rt.AnchoredPosition = move;
            if (!isShow) onHidden?.Invoke();
            return;
        }
        var tween = TweenRunner.Of(Scene).To(rt, nameof(RectTransform.AnchoredPosition), _getter, _setter, move, speed, Lerp).SetEase(Ease.Linear);
        if (!isShow && onHidden != null) tween.OnComplete(onHidden);
    }
}
