/*
 * Shows a speaker's text on the canvas at the projected point above its position.
 * ChatBubbleManager picks a pooled bubble and calls Chat, which starts the timer; LateUpdate
 * counts it down and lets Place move the bubble. When time runs out or the speaker is gone,
 * Deactivate returns the bubble to its idle state and the manager drops its entry.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>One speech bubble: it follows its character's head for five seconds of the engine's frame time.</summary>
public class ChatBubble : Component
{
    public const float Lifetime = 5f;
    /// <summary>For this long after it starts the bubble keeps its last place.</summary>
    public const float Settle = 0.25f;
    public const float HeadHeight = 2f;
    /// <summary>Where an idle bubble waits, off the screen.</summary>
    public static readonly Vector2 Parked = new(0f, -2000f);

    public Text? chat;
    public RectTransform? toHide;
    public Character? character;
    public float timer;
    public ChatBubbleManager? manager;

    /// <summary>
    /// NaN fails every comparison, so the first placement is always written.
    /// </summary>
    private Vector2 _placed = new(float.NaN, float.NaN);
    private Canvas? _canvas;

    public void Chat(Character who, string text)
    {
        if (chat != null)
        {
            // Removing one closing tag can join its neighbours into another, as in
            // "</nop</noparse>arse>", so the removal repeats until none is left.
            string t = text ?? "";
            while (t.Contains("</noparse>", StringComparison.Ordinal)) t = t.Replace("</noparse>", "", StringComparison.Ordinal);
            chat.Value = "<noparse>" + t + "</noparse>";
        }
        SceneObject.SetActive(true);
        character = who;
        timer = Lifetime;
    }

    public void Park()
    {
        if (toHide == null) return;
        toHide.AnchoredPosition = Parked;
        _placed = Parked;
    }

    public void Deactivate()
    {
        Park();
        // Must precede the manager call, which removes the entry only if the bubble is already
        // inactive.
        SceneObject.SetActive(false);
        manager?.Deactivate(character);
    }

    protected override void LateUpdate()
    {
        var who = character;
        if (who == null || !who.IsAlive || !who.SceneObject.ActiveInHierarchy)
        {
            Deactivate();
            return;
        }
        timer -= Scene.Clock.DeltaTime;
        // A bubble fresh from the pool stays parked until the timer is below 4.75.
        if (timer < Lifetime - Settle) Place(who);
        if (timer <= 0f) Deactivate();
    }

    private void Place(Character who)
    {
        var cam = manager?.camera?.Invoke();
        var canvas = _canvas is { IsAlive: true } ? _canvas : _canvas = GetComponentInParent<Canvas>();
        if (toHide == null || cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(who.Transform.Position + new Vector3(0f, HeadHeight, 0f));
        bool inFront = screen.Z > 0f;
        if (toHide.SceneObject.ActiveSelf != inFront) toHide.SceneObject.SetActive(inFront);
        if (!inFront) return;
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Flips Y, then converts pixels to canvas units: (600, 800) at height 1080 and scale 2
        // gives (300, 140).
        var at = new Vector2(screen.X, cam.PixelHeight - screen.Y) / scale;
        // Still on the screen: nothing to lay out again.
        if (MathF.Abs(at.X - _placed.X) < 0.5f && MathF.Abs(at.Y - _placed.Y) < 0.5f) return;
        // Updated only on a write, so slow drift adds up until it reaches half a unit.
        _placed = at;
        toHide.AnchoredPosition = at;
    }
}
