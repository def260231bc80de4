/*
 * Builds the HUD's row of loot buttons and the object that stands for a drop on the ground. Build
 * places the panel, gives LootManager the Button method as its factory, and fills hub.loot from
 * Template if nothing is there yet. Both sides meet in InGame.Loot: Button reads its id and logo,
 * while Template creates the component and gives it a billboard.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The HUD's loot panel above the joystick, and the template the drops on the ground are made from.</summary>
public static class LootPanel
{
    public static LootManager Build(Transform hud, StaticItems hub)
    {
        var panel = Theme.Place(Theme.Node(hud, "LootPanel"), Theme.BottomLeft, Theme.LootPanelSize, new Vector2(40f, 60f + WorldHud.JoystickSize + 16f));
        Theme.Line(panel, 8f, 4, TextAnchor.MiddleLeft);
        var manager = panel.AddComponent<LootManager>();
        manager.buttonFactory = Button;
        // A template already in hub.loot is kept, so building the panel again does not replace it.
        hub.loot ??= Template();
        return manager;
    }

    /// <summary>The item's picture with its number under it, as a button.</summary>
    public static SceneObject Button(Transform panel, InGame.Loot loot, string caption)
    {
        var face = Theme.Box(panel, "Loot " + loot.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Card);
        Theme.Size(face.SceneObject, Theme.LootButtonSide, Theme.LootButtonSide);
        var button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var picture = Theme.Node(face.Transform, "Picture").AddComponent<Image>();
        Theme.Fill(picture.SceneObject, 6f);
        // A loot without data gives a null sprite; the button and its caption are still made.
        picture.Sprite = loot.loot?.logo;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        var text = Theme.Label(face.Transform, "Caption", caption, LabelKind.Small, TextAnchor.LowerRight);
        text.Color = Theme.LootCaption;
        Theme.Fill(text.SceneObject, 4f);
        text.SceneObject.AddComponent<Outline>();
        return face.SceneObject;
    }

    /// <summary>A loot on the ground: its picture floats over the spot, facing the camera.</summary>
    public static ITemplate Template() => new Template(parent =>
    {
        // Without a parent the drop goes into the current scene, so there must be one by then.
        var o = new SceneObject(parent?.SceneObject.Scene ?? Scene.Current!, "Loot", parent);
        var loot = o.AddComponent<InGame.Loot>();
        var picture = new SceneObject(o.Scene, "Picture", o.Transform);
        loot.image = picture.AddComponent<Lumora.Engine.Rendering.Billboard>();
        loot.image.Size = new Vector2(0.6f, 0.6f);
        // Each drop gets a material of its own, so recolouring one leaves the others alone.
        loot.image.Material = new Lumora.Engine.Rendering.Material("Unlit/Color") { Color = Theme.LootCaption };
        return o;
    });
}
