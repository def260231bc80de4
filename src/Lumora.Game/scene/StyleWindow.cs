/*
 * Builds the appearance dialog, with a column for the choices at the left and a portrait above the
 * chosen style's label at the right, and returns its StyleManager. The dialog is left inactive,
 * and Build installs a handler as hub.openStyles. Opening goes through that handler, which passes
 * the player's character to the portrait and the manager, then calls Open with the id.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>The appearance panel over the window: the card's choices at the left, the player's self-portrait with the preview at the right.</summary>
public static class StyleWindow
{
    public static readonly Vector2 Size = new(760f, 520f);

    public static StyleManager Build(Transform parent, EquipmentManager hub, InGameController world)
    {
        var root = Theme.Dialog(parent, "Styles", Size, out var body);
        var style = root.AddComponent<StyleManager>();
        style.caption = Theme.Label(body, "Caption", "STYLES", LabelKind.Title);
        var content = Theme.Grow(Theme.Node(body, "Content"), 1f, 1f);
        Theme.Line(content, Theme.Spacing, 0, TextAnchor.UpperLeft).ChildForceExpandWidth = false;
        var list = Theme.Size(Theme.Node(content.Transform, "Choices"), 260f);
        Theme.Grow(list, 0f, 1f);
        Theme.Column(list, 4f, 0, TextAnchor.UpperLeft).ChildForceExpandHeight = false;
        style.choices = list.Transform;
        style.choiceTemplate = new Template(p => Theme.Size(Theme.Button(p!, "Choice", "", ButtonKind.Secondary, Theme.SmallButtonHeight).Button.SceneObject, 250f));
        var right = Theme.Grow(Theme.Node(content.Transform, "Preview"), 1f, 1f);
        Theme.Column(right, Theme.Gap, 0, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        // The portrait grows to fill its parent, so this box is what bounds it.
        var portraitBox = Theme.Size(Theme.Node(right.Transform, "PortraitBox"), 420f, 330f);
        Theme.Line(portraitBox, 0f);
        var portrait = Theme.SelfPortrait(portraitBox.Transform, 1.2f);
        style.label = Theme.Label(right.Transform, "Chosen", "", LabelKind.Accent);
        var buttons = Theme.Strip(body, "Buttons", Theme.SmallButtonHeight, Theme.Gap);
        style.confirmButton = Theme.Button(buttons.Transform, "Confirm", "Confirm", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Grow(style.confirmButton.SceneObject, 1f, 0f);
        var close = Theme.Button(buttons.Transform, "Close", "Close", ButtonKind.Secondary, Theme.SmallButtonHeight).Button;
        Theme.Grow(close.SceneObject, 1f, 0f);
        style.confirmButton.OnClick.AddListener(style.confirmSelectedStyle);
        close.OnClick.AddListener(style.Close);
        root.SetActive(false);
        // Reads world.moveController at each opening, not while building, so both receive the
        // current character, and before Open runs. Being a plain assignment, it replaces a handler
        // set earlier.
        hub.openStyles = id =>
        {
            portrait.character = world.moveController;
            style.character = world.moveController;
            style.Open(id);
        };
        return style;
    }
}
