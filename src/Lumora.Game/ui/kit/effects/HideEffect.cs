using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>
/// Fades its button out after the area it sits on was tapped. The transparency runs from 255 to 0
/// and is shown as that fraction of full opacity, so the whole fade is seen.
/// </summary>
public class HideEffect : Component
{
    public const float Opaque = 255f;

    public float timer = 3f;
    public float transparency = Opaque;
    public Button? button;
    public bool doHide;
    private bool _wired;

    protected override void OnEnable()
    {
        transparency = Opaque;
        button = GetComponent<Button>();
        if (_wired || Transform.Parent == null) return;
        var parent = Transform.Parent.SceneObject;
        var area = parent.GetComponent<Button>() ?? parent.AddComponent<Button>();
        area.OnClick.AddListener(() =>
        {
            transparency = Opaque;
            Write();
            doHide = true;
        });
        _wired = true;
    }

    protected override void Update()
    {
        if (!doHide) return;
        transparency -= timer * Scene.Clock.DeltaTime;
        if (transparency <= 0f)
        {
            transparency = 0f;
            doHide = false;
        }
        Write();
    }

    public void Reset()
    {
        button ??= GetComponent<Button>();
        transparency = Opaque;
        Write();
    }

    private void Write()
    {
        if (button?.TargetGraphic is { } g) g.Color = new Color(1f, 1f, 1f, transparency / Opaque);
    }
}
