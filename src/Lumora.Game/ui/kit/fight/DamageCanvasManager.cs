/*
 * Turns hits and misses into floating labels drawn from fixed pools. ShowDamage and ShowMiss check
 * the player's setting and hand over to ShowMo, which builds the pools if needed, takes the next
 * label of that hit type's DamageTextHandler, places it through the camera and starts its rise.
 * ShowMo also records the label with its start time in _shown, and Update sweeps that list to hide
 * labels whose time is up. Labels are switched on and off, not created per hit, so a burst larger
 * than a pool reuses labels that may still be rising.
 */
using System.Globalization;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;
using Multiplayer;

namespace InGame;

/// <summary>
/// Floating hit numbers: each hit rises over the struck fighter and goes after about two seconds; a
/// miss shows "MISSED". Labels come from pools made once, one per kind of hit.
/// </summary>
public class DamageCanvasManager : Component
{
    public const float RiseHeight = 1.5f;
    public const float Rise = 100f;
    public const float RiseSeconds = 2f;
    public const float Lifetime = 2f;
    public const float SweepInterval = 0.5f;
    public const string MissText = "MISSED";
    /// <summary>Rise with a soft stop.</summary>
    public const Ease RiseEase = Ease.OutQuad;

    public ITemplate? normalText, criticalText, magicText;
    /// <summary>
    /// Labels per hit type. Build raises values below 1 to 1 and reads this once, so a later change
    /// has no effect.
    /// </summary>
    public int maxInstance = 8;
    /// <summary>The camera the fighters are seen through.</summary>
    public Func<Camera?>? camera;
    /// <summary>Whether the player wants the numbers (the graphics setting).</summary>
    public Func<bool> enabled = () => Lumora.Game.Device.Settings.instance?.graphicsSettings?.damageText ?? true;

    private readonly Dictionary<HitType, DamageTextHandler> _handlers = new();
    /// <summary>
    /// Filled in order of showing; an entry stays until a sweep finds it has reached Lifetime.
    /// </summary>
    private readonly List<DamageText> _shown = new();
    private float _sweep;
    private bool _built;

    /// <summary>Numbers on screen now.</summary>
    public int ShownCount => _shown.Count;

    /// <summary>
    /// Gives null until Build has run, since a lookup here does not trigger it.
    /// </summary>
    public DamageTextHandler? Handler(HitType type) => _handlers.TryGetValue(type, out var h) ? h : null;

    protected override void Start() => Build();

    /// <summary>Makes every label once: per slot, the kinds in the order magic, normal, critical, critical magic, halved.</summary>
    public void Build()
    {
        // Start and ShowMo both call this, so a hit shown before Start still finds its pools;
        // whichever comes first does the work.
        if (_built) return;
        _built = true;
        if (maxInstance < 1) maxInstance = 1;
        (HitType type, ITemplate? template, int size)[] kinds =
        {
            (HitType.Magic, magicText, 60),
            (HitType.Normal, criticalText, 60),
            (HitType.Critical, criticalText, 90),
            (HitType.CriticalMagic, magicText, 90),
            (HitType.Halved, normalText, 30),
        };
        // The handlers must exist before the loop below, which writes labels into their slots.
        foreach (var k in kinds) _handlers[k.type] = new DamageTextHandler(maxInstance);
        for (int i = 0; i < maxInstance; i++)
            foreach (var k in kinds)
            {
                // A kind without a template gets a plain themed label, so missing templates do not
                // stop the numbers.
                var o = k.template?.Instantiate(Transform) ?? Lumora.Game.Scenes.Theme.Label(Transform, "Damage", "", Lumora.Game.Scenes.LabelKind.Heading).SceneObject;
                var label = o.GetComponent<Text>() ?? o.AddComponent<Text>();
                label.FontSize = k.size;
                o.SetActive(false);
                _handlers[k.type].text[i] = label;
            }
    }

    public void ShowDamage(Vector3 position, HitType hitType, int value)
    {
        if (!enabled()) return;
        ShowMo(position, hitType, value.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowMiss(Vector3 position)
    {
        if (!enabled()) return;
        // Misses draw on the halved-hit pool, so the two share its slots and its font size of 30.
        ShowMo(position, HitType.Halved, MissText);
    }

    private void ShowMo(Vector3 position, HitType hitType, string text)
    {
        Build();
        if (!_handlers.TryGetValue(hitType, out var handler)) return;
        var label = handler.Next();
        // A label destroyed from outside leaves a dead slot; that hit is then dropped, not
        // rebuilt.
        if (label == null || !label.IsAlive) return;
        label.Value = text;
        label.SceneObject.SetActive(true);
        var rt = (RectTransform)label.Transform;
        // The lift is added in world units before projection, so on screen it shrinks with
        // distance from the camera.
        rt.AnchoredPosition = ScreenPoint(position + new Vector3(0f, RiseHeight, 0f));
        var from = rt.AnchoredPosition;
        // Runs on unscaled time, as does the start time recorded below, so rise and lifetime stay
        // in step when the game's time scale changes.
        TweenRunner.Of(Scene).Vector2(rt, "rise", () => rt.AnchoredPosition, v => rt.AnchoredPosition = v,
            from + new Vector2(0f, Rise), RiseSeconds).SetEase(RiseEase).SetUnscaledTime();
        _shown.Add(new DamageText(label, (float)Scene.Clock.UnscaledTime));
    }

    /// <summary>The canvas point over a world position; behind the camera, off the screen.</summary>
    private Vector2 ScreenPoint(Vector3 world)
    {
        var cam = camera?.Invoke();
        if (cam == null) return new Vector2(-1000f, -1000f);
        var screen = cam.WorldToScreenPoint(world);
        var canvas = GetComponentInParent<Canvas>();
        // Dividing by the canvas scale turns screen pixels into canvas units; without a usable
        // canvas, pixels are taken as they are.
        float scale = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Y is flipped against the pixel height: at height 1080, screen Y 300 and scale 2, the
        // result is (1080 - 300) / 2 = 390.
        return screen.Z > 0f ? new Vector2(screen.X, cam.PixelHeight - screen.Y) / scale : new Vector2(-1000f, -1000f);
    }

    protected override void Update()
    {
        _sweep += Scene.Clock.DeltaTime;
        // Ages are checked only once per interval, so a label can outlive Lifetime: one aged 1.9 s
        // at a sweep stays until the next, at roughly 2.4 s.
        if (_sweep <= SweepInterval) return;
        _sweep = 0f;
        float now = (float)Scene.Clock.UnscaledTime;
        // Walks backwards because RemoveAt shifts the later entries down.
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var entry = _shown[i];
            if (now - entry.started < Lifetime) continue;
            if (entry.text != null && entry.text.IsAlive) entry.text.SceneObject.SetActive(false);
            _shown.RemoveAt(i);
        }
    }
}
