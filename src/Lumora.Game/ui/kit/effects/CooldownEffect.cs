using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A radial overlay that counts a short cooldown down in steps of at least 0.1 s.</summary>
public class CooldownEffect : Component
{
    public const float StepSeconds = 0.1f;

    public Image? image;
    public float cooldown;
    public float currentCooldown;
    private float _elapsed;

    /// <summary>The frame delta counted; the scene clock's real-time delta when not set.</summary>
    public Func<float>? deltaTime;

    public bool IsRunning => currentCooldown > 0f;

    public void StartCooldown(float seconds)
    {
        if (currentCooldown > 0f) return;
        cooldown = seconds;
        currentCooldown = seconds;
        _elapsed = 0f;
        if (image == null) return;
        image.SceneObject.SetActive(true);
        image.FillAmount = 1f;
    }

    protected override void Update()
    {
        if (image == null || !image.SceneObject.ActiveSelf) return;
        _elapsed += deltaTime?.Invoke() ?? Scene.Clock.UnscaledDeltaTime;
        if (_elapsed < StepSeconds) return;
        currentCooldown -= _elapsed;
        _elapsed = 0f;
        image.FillAmount = cooldown > 0f ? currentCooldown / cooldown : 0f;
        if (image.FillAmount <= 0f)
        {
            currentCooldown = MathF.Max(0f, currentCooldown);
            image.SceneObject.SetActive(false);
        }
    }
}
