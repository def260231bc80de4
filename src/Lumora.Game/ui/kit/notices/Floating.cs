using System.Collections;
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace UI;

/// <summary>
/// A text that rises and hides itself after <see cref="disableAfter"/> seconds. It rises at
/// <see cref="RiseSpeed"/> units per second once its first second is over, whatever the frame rate.
/// </summary>
public class Floating : Component
{
    /// <summary>The rise after the first second: one unit per frame at 60 frames a second.</summary>
    public const float RiseSpeed = 60f;

    public float disableAfter = 1f;
    public bool destroy;
    public Text? text;
    public string originalText = "";
    public float timeFrame;

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        originalText = text?.Value ?? "";
        timeFrame = 0f;
        StartRoutine(HideLater());
    }

    protected override void Update()
    {
        float before = timeFrame;
        timeFrame += Scene.Clock.DeltaTime;
        // The speed grows with the time shown over the first second, then stays: the distance is its integral.
        float rise = RiseSpeed * (Travelled(timeFrame) - Travelled(before));
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y + rise, 0f);
    }

    private static float Travelled(float t) => t <= 0f ? 0f : t < 1f ? t * t / 2f : t - 0.5f;

    private IEnumerator HideLater()
    {
        yield return new WaitSecondsRealtime(disableAfter);
        yield return null;
        if (text != null) text.Value = originalText;
        SceneObject.SetActive(false);
        if (destroy) Destroy(SceneObject);
    }
}
