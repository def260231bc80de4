using Lumora.Engine;
using Lumora.Engine.UI;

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

    public void Clear() => Shown = 0f;

    protected override void Awake() => image ??= GetComponent<Image>();

    protected override void LateUpdate()
    {
        float shown = Shown;
        float k = Math.Min(Math.Max(Scene.Clock.DeltaTime * speed, 0f), 1f);
        Shown = shown + (_target - shown) * k;
    }
}
