/*
 * Drives a monster's plate in step with PlateManager: SetCanvas binds the owner before the object
 * is activated, Start writes the texts and sets Ready, and then each pass calls either Place or
 * Offscreen. ShowHealth only refills a timer; those two run it down, and Place shows the bar while
 * time is left.
 */
using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Lumora.Game.Scenes;

namespace InGame;

/// <summary>A monster's overhead plate: its name, and a health bar shown for a while after a hit.</summary>
public class MobCanvas : Component, IOverheadPlate
{
    public const float HealthShownSeconds = 2f;

    public List<Component> turnOff = new();
    public Text? charName;
    public Image? health;
    public SceneObject? toHide;
    public IPlateOwner? character;
    public float timer;

    /// <summary>
    /// Only Enemy gets the foe colour; EnemyNormal shares the lit one with Normal and Party.
    /// </summary>
    public static Color ColorOf(ClientState state) => state == ClientState.Enemy ? Theme.Foe : Theme.Lit;

    public bool OwnerGone => character == null || !character.IsAlive;
    public bool Ready { get; private set; }
    public SceneObject? Shown => toHide;
    /// <summary>
    /// Throws while character is null, so read it only after OwnerGone has been found false, as
    /// PlateManager does.
    /// </summary>
    public Vector3 OwnerPosition => character!.Position;

    public void SetCanvas(IPlateOwner owner)
    {
        character = owner;
        toHide?.SetActive(true);
    }

    protected override void Start()
    {
        // Without an owner Ready stays false, and OwnerGone has the manager drop the plate.
        if (character == null) return;
        ChangeColor(character.State);
        if (charName != null)
        {
            charName.SceneObject.SetActive(true);
            charName.Value = character.PlateName;
        }
        StartRoutine(TurnOffAtEndOfFrame());
        Ready = true;
    }

    private System.Collections.IEnumerator TurnOffAtEndOfFrame()
    {
        yield return WaitEndOfFrame.Instance;
        foreach (var c in turnOff) if (c.IsAlive) c.Enabled = false;
    }

    public void ChangeColor(ClientState state)
    {
        var c = ColorOf(state);
        if (charName != null) charName.Color = c;
        if (health != null) health.Color = c;
    }

    public void ShowHealth() => timer = HealthShownSeconds;

    /// <summary>One placement: <paramref name="p"/> the screen point (y down) above the owner, <paramref name="f"/> its feet.</summary>
    public void Place(Vector3 p, Vector3 f, float dt)
    {
        p = RectTransformUtility.ScreenToOverlayWorld(Scene, p);
        f = RectTransformUtility.ScreenToOverlayWorld(Scene, f);
        if (character == null) return;
        if (p.Z <= 0f)
        {
            PlateMoves.Show(toHide, false);
            return;
        }
        PlateMoves.Show(toHide, true);
        if (charName != null)
        {
            var rt = (RectTransform)charName.Transform;
            PlateMoves.Move(rt, new Vector3(p.X, p.Y + rt.Rect.Height, 0f));
        }
        // A hit sets 2; with dt 0.5 the bar shows for three placements (1.5, 1, 0.5) and hides on
        // the fourth. Behind the camera the return above leaves the timer alone, as Offscreen
        // does.
        timer -= dt;
        // The bar is the parent of the fill image, so its background hides along with the fill.
        var bar = health?.Transform.Parent?.SceneObject;
        if (timer > 0f && health != null && bar != null)
        {
            PlateMoves.Show(bar, true);
            PlateMoves.Move(bar.Transform, new Vector3(f.X, f.Y, 0f));
            float max = character.MaxHealth;
            // 30 of 120 health fills 0.25; a maximum of 0 gives an empty bar instead of a division
            // by zero.
            float fill = max > 0f ? character.Health / max : 0f;
            if (health.FillAmount != fill) health.FillAmount = fill;
        }
        else PlateMoves.Show(bar, false);
    }

    void IOverheadPlate.Place(Vector3 p, Vector3 f, float dt, bool isLocal) => Place(p, f, dt);

    /// <summary>Off the screen the plate hides; its health time runs only while the monster is in front of the camera.</summary>
    public void Offscreen(float depth, float dt, bool isLocal)
    {
        if (character == null) return;
        PlateMoves.Show(toHide, false);
        if (depth > 0f) timer -= dt;
    }
}
