using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace InGame;

/// <summary>A vendor stall's overhead plate: its title on a background that glides after the stall.</summary>
public class VendorCanvas : Component, IOverheadPlate
{
    public List<Component> turnOff = new();
    public Text? charName;
    public SceneObject? toHide;
    public Image? bg;
    public VendorController? character;
    /// <summary>The stall's title; the stall feature hands it in.</summary>
    public string title = "";

    public bool OwnerGone => character == null || !character.IsAlive;
    public bool Ready { get; private set; }
    public SceneObject? Shown => toHide;
    public Vector3 OwnerPosition => character!.Transform.Position;

    public void SetCanvas(VendorController owner)
    {
        character = owner;
        PlateMoves.Show(toHide, true);
        PlateMoves.Show(charName?.Transform.Parent?.SceneObject, true);
    }

    /// <summary>A renamed stall's plate reads the new title (at once when it has started, else when it starts).</summary>
    public void SetTitle(string text)
    {
        title = text;
        if (Ready && charName != null) charName.Value = PlateNames.CanvasText(title, true);
    }

    /// <summary>The title of a stall the player has looked at.</summary>
    public void MarkVisited()
    {
        if (charName != null) charName.Color = Lumora.Game.Scenes.Theme.Friend;
    }

    protected override void Start()
    {
        if (charName != null) charName.Value = PlateNames.CanvasText(title, true);
        Ready = true;
    }

    public void Place(Vector3 p, float dt)
    {
        if (bg == null) return;
        p = RectTransformUtility.ScreenToOverlayWorld(Scene, p);
        if (p.Z <= 0f)
        {
            PlateMoves.Show(toHide, false);
            return;
        }
        PlateMoves.Show(toHide, true);
        var back = (RectTransform)bg.Transform;
        PlateMoves.Glide(back, new Vector3(p.X, p.Y + back.Rect.Height, 0f), CharacterCanvas.GlideRate * dt);
        PlateMoves.Show(charName?.Transform.Parent?.SceneObject, true);
    }

    void IOverheadPlate.Place(Vector3 p, Vector3 f, float dt, bool isLocal) => Place(p, dt);

    public void Offscreen(float depth, float dt, bool isLocal)
    {
        if (bg != null) PlateMoves.Show(toHide, false);
    }
}
