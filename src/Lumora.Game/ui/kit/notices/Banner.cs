/*
 * Scrolls queued texts across the parent one at a time. Show queues a text and starts a run when
 * none is under way; Update moves the label left until it has left the parent, then either returns
 * it to the start with the next text or deactivates the object. Enabling empties the queue, so
 * texts still waiting from before are dropped.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>The announcement marquee: texts scroll right to left one after the other, then it hides.</summary>
public class Banner : Component
{
    public const float StartY = -200f;

    public Text? textMesh;
    public RectTransform? rectTransform;
    public float speed = 150f;
    public bool isShowing;
    public readonly Queue<string> announces = new();

    protected override void OnEnable()
    {
        announces.Clear();
        ToStart();
    }

    protected override void OnDisable() => AnchorTopRight();

    public void Show(string text)
    {
        announces.Enqueue(text);
        if (!isShowing && textMesh != null)
        {
            textMesh.Value = "";
            textMesh.Value = announces.Dequeue();
        }
        isShowing = true;
    }

    protected override void Update()
    {
        rectTransform ??= Transform as RectTransform;
        if (!isShowing || rectTransform == null) return;
        var p = rectTransform.AnchoredPosition;
        rectTransform.AnchoredPosition = new Vector2(p.X - speed * Scene.Clock.DeltaTime, p.Y);
        float parentWidth = rectTransform.Parent is RectTransform parent ? parent.Rect.Width : 0f;
        // With a centred pivot and the top-right anchor, a label 200 wide in a parent 800 wide
        // starts at X 100 and is done at -900, about 6.7 seconds later at speed 150.
        if (rectTransform.AnchoredPosition.X > -(parentWidth + rectTransform.Rect.Width / 2f)) return;
        isShowing = false;
        if (announces.Count == 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        ToStart();
        if (textMesh != null) textMesh.Value = announces.Dequeue();
        isShowing = true;
    }

    private void AnchorTopRight()
    {
        if (Transform is RectTransform own) RectTransformAnchorPresetUtil.SetTopRight(null, own);
    }

    private void ToStart()
    {
        AnchorTopRight();
        var rt = rectTransform ?? Transform as RectTransform;
        if (rt != null) rt.AnchoredPosition = new Vector2(rt.Rect.Width / 2f, StartY);
    }
}
