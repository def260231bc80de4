using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>On its first enabling, makes each grid cell as large as the container.</summary>
public class MyGridLayout2 : Component
{
    public RectTransform? rt;
    public GridLayoutGroup? gridLayoutGroup;
    public bool isCalled;

    protected override void OnEnable()
    {
        if (isCalled) return;
        rt ??= Transform as RectTransform;
        gridLayoutGroup ??= GetComponent<GridLayoutGroup>();
        if (rt == null || gridLayoutGroup == null) return;
        gridLayoutGroup.CellSize = rt.Rect.Size;
        isCalled = true;
    }
}
