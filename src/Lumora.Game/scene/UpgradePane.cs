/*
 * Builds the upgrade page of the equipment window, hidden, and stores its UpgradeManager on the
 * hub. A stage in the upper part holds two rings, the item and stone slots, and one label per
 * result, laid on top of each other; the checkboxes, the button and a hint follow below in the
 * page's column. The rings, result labels and audio source go to an UpgradeEffect, while the
 * slots, toggles and button go to the manager, which also holds that effect. Unlike the trade
 * page, this one places no tab of its own.
 */
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.Audio;
using Lumora.Engine.UI;
using UI;

namespace Lumora.Game.Scenes;

/// <summary>The equipment window's Upgrade tab in place of the worn slots: the item and stone slots, the two boxes, the button and the effect's rings and results.</summary>
public static class UpgradePane
{
    public const float RingSide = 200f;
    /// <summary>
    /// The position counts: entry 0 is coloured as the success and the others as failures, and the
    /// effect's list of labels keeps the same order. A change of order here must be matched
    /// wherever that list is indexed.
    /// </summary>
    public static readonly string[] Results = { "Success!", "Failed", "Destroyed" };

    public static UpgradeManager Build(Transform parent, EquipmentManager hub)
    {
        var page = Theme.Stretched(parent, "Upgrade");
        page.AddComponent<Image>().Color = Theme.Track;
        Theme.Column(page, Theme.Gap, 12, TextAnchor.UpperCenter).ChildForceExpandHeight = false;
        page.SetActive(false);
        var upgrade = page.AddComponent<UpgradeManager>();

        // The rings turn around the two slots; the result is written over them.
        var stage = Theme.Size(Theme.Node(page.Transform, "Stage"), RingSide + 80f, RingSide);
        var effect = stage.AddComponent<UpgradeEffect>();
        for (int i = 0; i < 2; i++)
        {
            // The outer ring has a side of 200 and the inner one 150.
            float side = RingSide - i * 50f;
            var ring = Theme.Place(Theme.Node(stage.Transform, "Ring" + i), Theme.Centre, new Vector2(side, side));
            // Taken out of automatic layout, so that the ring keeps the centre and size just given
            // to it.
            ring.AddComponent<LayoutElement>().IgnoreLayout = true;
            var image = ring.AddComponent<Image>();
            image.Color = i == 0 ? Theme.Highlight : Theme.Accent;
            image.Type = Image.ImageType.Filled;
            image.Method = Image.FillMethod.Radial360;
            // Seven tenths of the circle is 252 degrees; the open 108 degrees make the turning
            // visible.
            image.FillAmount = 0.7f;
            image.RaycastTarget = false;
            // The hole covers all but a rim 8 units wide, which turns the filled picture into a
            // ring. It is painted in the page's own background colour, so the two must be changed
            // together.
            var hole = Theme.Fill(Theme.Node(ring.Transform, "Hole"), 8f).AddComponent<Image>();
            hole.Color = Theme.Track;
            hole.RaycastTarget = false;
            effect.effects.Add(ring.Transform);
        }
        // Exactly wide enough for two slots and the gap between them.
        var slots = Theme.Place(Theme.Node(stage.Transform, "Slots"), Theme.Centre, new Vector2(2 * Theme.ItemSlotSide + Theme.Gap, Theme.ItemSlotSide));
        slots.AddComponent<LayoutElement>().IgnoreLayout = true;
        Theme.Line(slots, Theme.Gap, 0, TextAnchor.MiddleCenter).ChildForceExpandWidth = false;
        var template = Theme.ItemSlotTemplate();
        upgrade.itemImg = template.Instantiate(slots.Transform).GetComponent<EquipmentImage>();
        upgrade.itemImg!.SceneObject.Name = "Item";
        upgrade.upgradeImg = template.Instantiate(slots.Transform).GetComponent<EquipmentImage>();
        upgrade.upgradeImg!.SceneObject.Name = "Stone";
        // The markers are added in the order item, then stone, each as a child of the slot it
        // marks.
        upgrade.highlightObjects.Add(Theme.SlotMarker(upgrade.itemImg.Transform));
        upgrade.highlightObjects.Add(Theme.SlotMarker(upgrade.upgradeImg.Transform));
        for (int i = 0; i < Results.Length; i++)
        {
            var result = Theme.Label(stage.Transform, "Result" + i, Results[i], LabelKind.Title, TextAnchor.UpperCenter);
            // All the labels share one place, so no more than one should be visible at a time. The
            // positive offset lifts them 10 units above the top of the stage.
            Theme.Place(result.SceneObject, Theme.Top, new Vector2(RingSide + 80f, 50f), new Vector2(0f, 10f));
            result.SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
            result.Color = i == 0 ? Theme.Accent : Theme.Danger;
            result.SceneObject.AddComponent<Outline>();
            result.SceneObject.SetActive(false);
            effect.gos.Add(result.SceneObject);
        }
        effect.audioSource = stage.AddComponent<AudioSource>();
        // The source must stay silent when the page opens; a sound belongs to a running effect.
        effect.audioSource.PlayOnAwake = false;
        upgrade.upgradingUiEffect = effect;

        upgrade.useRadiationProtection = Box(page.Transform, "Protection", "Use a protection stone");
        upgrade.skipStartUpgradingEffect = Box(page.Transform, "Skip", "Skip the animation");
        upgrade.upgradeButton = Theme.Button(page.Transform, "UpgradeButton", "UPGRADE", ButtonKind.Primary, Theme.SmallButtonHeight).Button;
        Theme.Size(upgrade.upgradeButton.SceneObject, 220f, Theme.SmallButtonHeight);
        var hint = Theme.Label(page.Transform, "Hint", "Drop a wearable and a stone on the slots.", LabelKind.Muted, TextAnchor.MiddleCenter, oneLine: false);
        Theme.Size(hint.SceneObject, 300f, 64f);
        hub.upgradeManager = upgrade;
        return upgrade;
    }

    /// <summary>
    /// Makes a checkbox row of 300 by 32 and returns its toggle, which starts switched off. The
    /// toggle sits on the 28-unit box, and its tick is inset by 5 on each side, leaving a mark of
    /// 18.
    /// </summary>
    private static Toggle Box(Transform parent, string name, string caption)
    {
        var row = Theme.Strip(parent, name, 32f, Theme.Gap);
        Theme.Size(row, 300f, 32f);
        var face = Theme.Box(row.Transform, "Box", Theme.Secondary);
        Theme.Size(face.SceneObject, 28f, 28f);
        var mark = Theme.Box(face.Transform, "Tick", Theme.Primary);
        Theme.Fill(mark.SceneObject, 5f);
        var label = Theme.Label(row.Transform, "Caption", caption, LabelKind.Small, TextAnchor.MiddleLeft);
        Theme.Grow(label.SceneObject, 1f, 0f);
        var toggle = face.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        // The tick is the graphic that shows the state, so it is assigned before IsOn is set.
        toggle.Graphic = mark;
        toggle.IsOn = false;
        return toggle;
    }
}
