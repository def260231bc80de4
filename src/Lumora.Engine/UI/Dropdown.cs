using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Engine.UI;

/// <summary>A caption that opens a list of options; picking one sets <see cref="Value"/>.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string? text = null, Sprite? image = null) { Text = text ?? ""; Image = image; }
        public string Text { get; set; }
        public Sprite? Image { get; set; }
    }

    private int _value;
    private SceneObject? _list;
    private SceneObject? _blocker;

    public List<OptionData> Options { get; } = new();
    public UiEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    // The look of the list, which is built when it opens.
    public float ItemHeight { get; set; } = 30f;
    public float MaxListHeight { get; set; } = 200f;
    public Sprite? ListSprite { get; set; }
    public Color ListColor { get; set; } = new(1f, 1f, 1f);
    public Color ItemColor { get; set; } = new(1f, 1f, 1f);
    public Color SelectedItemColor { get; set; } = new(0.8f, 0.87f, 1f);
    public Color ItemTextColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public int ItemFontSize { get; set; } = 14;

    public bool IsExpanded => _list is { IsAlive: true };

    public int Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> options) { foreach (var o in options) Options.Add(new OptionData(o)); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> options) { Options.AddRange(options); RefreshShownValue(); }
    public void ClearOptions() { Options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        var o = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsAlive: true }) CaptionText.Value = o?.Text ?? "";
        if (CaptionImage is { IsAlive: true })
        {
            CaptionImage.Sprite = o?.Image;
            CaptionImage.Enabled = o?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsExpanded) Hide(); else Show();
    }

    public void OnSubmit(BaseEventData e) => Show();
    public void OnCancel(BaseEventData e) => Hide();

    /// <summary>Opens the list under the caption, over everything else of its canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable() || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) return;
        var root = canvas.RectTransform;

        // A full-screen catcher closes the list when the pointer lands outside it.
        _blocker = new SceneObject("Dropdown Blocker", root, ui: true);
        var brt = (RectTransform)_blocker.Transform;
        brt.AnchorMin = Vector2.Zero; brt.AnchorMax = Vector2.One; brt.SizeDelta = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<ModalBlocker>();
        _blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var inv = root.WorldToLocalMatrix;
        var bottomLeft = Vector3.Transform(corners[0], inv);
        var bottomRight = Vector3.Transform(corners[3], inv);
        float width = bottomRight.X - bottomLeft.X;
        float height = MathF.Min(MaxListHeight, ItemHeight * Options.Count);

        _list = new SceneObject("Dropdown List", root, ui: true);
        var lrt = (RectTransform)_list.Transform;
        lrt.Pivot = new Vector2(0, 1);
        lrt.AnchoredPosition = new Vector2(bottomLeft.X, bottomLeft.Y);
        lrt.SizeDelta = new Vector2(width, height);
        var bg = _list.AddComponent<Image>();
        bg.Color = ListColor;
        if (ListSprite != null) { bg.Sprite = ListSprite; bg.Type = ListSprite.HasBorder ? Image.ImageType.Sliced : Image.ImageType.Simple; }
        _list.AddComponent<RectMask2D>();
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;

        var content = new SceneObject("Content", lrt, ui: true);
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new Vector2(0, 1); crt.AnchorMax = new Vector2(1, 1); crt.Pivot = new Vector2(0.5f, 1);
        crt.SizeDelta = new Vector2(0, ItemHeight * Options.Count);
        scroll.Content = crt;

        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = new SceneObject("Item " + i, crt, ui: true);
            var irt = (RectTransform)item.Transform;
            irt.AnchorMin = new Vector2(0, 1); irt.AnchorMax = new Vector2(1, 1); irt.Pivot = new Vector2(0.5f, 1);
            irt.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            var img = item.AddComponent<Image>();
            img.Color = i == _value ? SelectedItemColor : ItemColor;
            var button = item.AddComponent<Button>();
            button.OnClick.AddListener(() => { Value = index; Hide(); });

            var label = new SceneObject("Label", irt, ui: true);
            var trt = (RectTransform)label.Transform;
            trt.AnchorMin = Vector2.Zero; trt.AnchorMax = Vector2.One; trt.OffsetMin = new Vector2(10, 0); trt.OffsetMax = new Vector2(-10, 0);
            var t = label.AddComponent<Text>();
            t.Value = Options[i].Text;
            t.Color = ItemTextColor;
            t.FontSize = ItemFontSize;
            t.Alignment = TextAnchor.MiddleLeft;
            t.SupportRichText = false;
            t.RaycastTarget = false;
            if (CaptionText != null) t.Font = CaptionText.Font;
        }
        // Keep the chosen item in view.
        float hidden = crt.SizeDelta.Y - height;
        if (hidden > 0) crt.AnchoredPosition = new Vector2(0, Math.Clamp(ItemHeight * _value, 0, hidden));
    }

    public void Hide()
    {
        if (_list is { IsAlive: true }) Scene.DestroyImmediate(_list);
        if (_blocker is { IsAlive: true }) Scene.DestroyImmediate(_blocker);
        _list = _blocker = null;
        UiInvalidation.Draw(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
