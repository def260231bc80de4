/*
 * Small UI components and static helpers, mostly independent of one another. The components work
 * from engine callbacks: CanvasImage and ButtonStateUtil on each frame, DisableAfter on enabling,
 * HeaderDrag on drag events, LumoraToggle from Start and its toggle's change event. Selected acts
 * only when its public methods are called, and Set must run before the ring can show.
 */
using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.Tweening;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace UI;

/// <summary>
/// A bar image that eases its shown fill toward a target. The toolkit's image is sealed, so this
/// drives the image on its own object.
/// </summary>
public class CanvasImage : Component
{
    public Image? image;
    public float speed = 4f;
    private float _target;

    public float fill
    {
        get => _target;
        // Setting exactly 1 jumps to full at once; another target, 0 included, is only stored, and
        // LateUpdate eases toward it.
        set
        {
            _target = value;
            if (value == 1f) Shown = 1f;
        }
    }

    public float Shown
    {
        get => image?.FillAmount ?? 0f;
        set { if (image != null) image.FillAmount = value; }
    }

    /// <summary>
    /// Empties the drawn fill but keeps the target, so with a non-zero target the bar grows again
    /// from 0.
    /// </summary>
    public void Clear() => Shown = 0f;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void LateUpdate()
    {
        float shown = Shown;
        // The share of the remaining gap closed this frame, clamped so that a long frame cannot
        // overshoot. At speed 4 and a 0.05 s frame it is 0.2: from 0.5 toward 1 the fill moves to
        // 0.6.
        float k = Math.Min(Math.Max(Scene.Clock.DeltaTime * speed, 0f), 1f);
        Shown = shown + (_target - shown) * k;
    }
}

/// <summary>Hides its object two seconds (real time) after each showing.</summary>
public class DisableAfter : Component
{
    protected override void OnEnable() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return new WaitSecondsRealtime(2f);
        SceneObject.SetActive(false);
    }
}

/// <summary>A window header that drags its window, keeping the grab point under the pointer.</summary>
public class HeaderDrag : Component, IBeginDragHandler, IDragHandler
{
    public Transform? body;
    public Vector2 vec;

    public void OnBeginDrag(PointerEventData e)
    {
        if (body == null) return;
        var p = body.Position;
        // Taken once per drag: a pointer at (120, 80) on a window at (100, 50) stores (20, 30), so
        // moving the pointer to (130, 80) puts the window at (110, 50).
        vec = e.Position - new Vector2(p.X, p.Y);
    }

    public void OnDrag(PointerEventData e)
    {
        if (body == null) return;
        var to = e.Position - vec;
        body.Position = new Vector3(to.X, to.Y, 0f);
    }
}

/// <summary>An on/off switch: label "On"/"Off", a colour fade and a sliding knob.</summary>
public class LumoraToggle : Component
{
    public const float Duration = 0.2f;

    public Toggle? toggle;
    public Text? text;
    public RectTransform? slider;
    public float travel;

    protected override void Start()
    {
        toggle ??= GetComponent<Toggle>();
        if (toggle == null) return;
        if (slider != null) travel = toggle.RectTransform.SizeDelta.X - slider.SizeDelta.X;
        toggle.OnValueChanged.AddListener(OnChanged);
        // Draws the starting state, which no change event has reported; travel must be measured
        // before this.
        OnChanged(toggle.IsOn);
    }

    public void OnChanged(bool value)
    {
        if (text != null) text.Value = value ? "On" : "Off";
        var runner = TweenRunner.Of(Scene);
        var graphic = toggle?.TargetGraphic;
        if (graphic != null)
        {
            var to = value ? Theme.SwitchOn : Theme.SwitchOff;
            runner.To(graphic, "color", () => graphic.Color, c => graphic.Color = c, to, Duration, Color.Lerp);
        }
        if (slider != null)
        {
            // The tween's lambdas capture this local, so they keep moving the same knob even if
            // the slider field is reassigned.
            var knob = slider;
            float x = value ? travel : 0f;
            runner.Float(knob, "x", () => knob.AnchoredPosition.X, v => knob.AnchoredPosition = new Vector2(v, knob.AnchoredPosition.Y), x, Duration);
        }
    }
}

/// <summary>The selection ring over a character.</summary>
public class Selected : Component
{
    public static readonly Color Highlight = Theme.Highlight;

    public ITemplate? template;
    public SceneObject? selected;

    public void Set(ITemplate ring)
    {
        template = ring;
        selected = ring.Instantiate(Transform);
        if (selected.Transform is RectTransform rt)
        {
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
    }

    public void DoUnselect() => selected?.SetActive(false);

    public void DoSelect() => Show(Theme.Lit);

    public void DoHighlighted() => Show(Highlight);

    private void Show(Color color)
    {
        // Nothing to show until Set has stored a ring.
        if (selected == null) return;
        selected.SetActive(true);
        var g = selected.GetComponent<Graphic>();
        // A ring without a Graphic on its root still appears, only untinted.
        if (g != null) g.Color = color;
    }
}

/// <summary>Locks its button while another object is shown.</summary>
public class ButtonStateUtil : Component
{
    public SceneObject? toggleObject;
    public Button? button;

    protected override void Start() => button = GetComponent<Button>();

    protected override void Update()
    {
        // A missing toggleObject counts as hidden, which leaves the button usable.
        if (button != null) button.Interactable = !(toggleObject?.ActiveSelf ?? false);
    }
}

/// <summary>An event with one integer argument.</summary>
public class IntEvent : UiEvent<int> { }

public static class DictionaryUtil
{
    /// <summary>The key of the last entry, in enumeration order, whose value is <paramref name="value"/>; -1 when none.</summary>
    public static int GetKeyByValue(IEnumerable<KeyValuePair<int, short>> dict, short value)
    {
        // The loop has no early exit, so later matches overwrite earlier ones: searching (1, 5),
        // (2, 7), (3, 5) for 5 gives 3.
        int key = -1;
        foreach (var kv in dict)
            if (kv.Value == value) key = kv.Key;
        return key;
    }
}

public static class ObjectUtil
{
    public static bool IsTypeCharacter(object? obj) => obj is Model.Character;
    /// <summary>
    /// Compares the runtime type's bare name: a subclass with another name fails, and the namespace
    /// is ignored.
    /// </summary>
    public static bool IsTypeSkillManager(object? obj) => obj != null && obj.GetType().Name == "SkillManager";
    public static bool IsTypeCharacterEquipment(object? obj) => obj is Model.CharacterEquipment;
    /// <summary>
    /// Whitespace and empty collections do not count as empty.
    /// </summary>
    public static bool IsEmpty(object? obj) => obj == null || obj is string { Length: 0 };
}

public static class StringUtil
{
    /// <summary>
    /// Matches a position, not a character, so the split loses no letters. Runs of capitals come
    /// apart: "HTTPServer" gives "H T T P Server".
    /// </summary>
    private static readonly Regex Capitals = new("(?<!^)(?=[A-Z])", RegexOptions.CultureInvariant);

    /// <summary>"VicePresident" becomes "Vice President".</summary>
    public static string SeparateByUppercase(string input) => string.Join(" ", Capitals.Split(input));
}
