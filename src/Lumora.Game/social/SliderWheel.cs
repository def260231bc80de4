using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>The emote wheel: shown under the pointer, it picks the slot nearest to it; let go, it plays that slot.</summary>
public sealed class SliderWheel : Component
{
    public static readonly Color Selected = new(0f, 0f, 0f, 0.49019608f);

    /// <summary>The slot pictures; each holds its emote's icon as its first child.</summary>
    public Image[] images = Array.Empty<Image>();
    public int selectedIndex;
    public readonly UiEvent<int> intEvent = new();

    /// <summary>The icon of slot <paramref name="i"/>.</summary>
    public Image? Icon(int i) => i < images.Length && images[i].Transform.ChildCount > 0 ? images[i].Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    public void Show(Vector2 position)
    {
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        selectedIndex = Nearest(position);
        for (int i = 0; i < images.Length; i++) images[i].Color = Color.White;
        if (selectedIndex < images.Length)
        {
            images[selectedIndex].Transform.SetAsLastSibling();
            images[selectedIndex].Color = Selected;
        }
    }

    public void UnShow()
    {
        intEvent.Invoke(selectedIndex);
        SceneObject.SetActive(false);
    }

    /// <summary>The slot whose picture is nearest to the point on screen; on equal distances the later slot.</summary>
    public int Nearest(Vector2 position)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        Span<Vector3> corners = stackalloc Vector3[4];
        for (int i = 0; i < images.Length; i++)
        {
            ((RectTransform)images[i].Transform).GetWorldCorners(corners);
            var centre = RectTransformUtility.WorldToScreenPoint(Scene, (corners[0] + corners[2]) / 2f);
            float d = Vector2.Distance(centre, position);
            if (d <= bestDistance) { bestDistance = d; best = i; }
        }
        return best;
    }
}
