using System.Globalization;
using System.Numerics;
using InGame;
using Lumora.Engine;
using Lumora.Engine.UI;

namespace Lumora.Game.Scenes;

/// <summary>
/// The quick-use slots in both places: a strip of the equipment window where usable items are dropped, and
/// buttons on the HUD above the skill bar that use them, each with its cooldown veil and its key.
/// </summary>
public static class QuickUseSlots
{
    public const float HudSide = 64f;
    public const float WindowSide = 44f;
    public static readonly string[] Keys = { "Q", "E" };

    /// <summary>Builds the component on the HUD with its buttons, their right edge <paramref name="right"/> from the screen's; the window's strip is added by <see cref="BuildWindow"/>.</summary>
    public static PotionManager BuildHud(Transform hudRoot, InGameController world, float right, float bottom)
    {
        var potions = hudRoot.SceneObject.AddComponent<PotionManager>();
        int perPage = potions.maxPotionPage;
        var bar = Theme.Place(Theme.Node(hudRoot, "QuickUse"), Theme.BottomRight,
            new Vector2(perPage * (HudSide + Theme.Gap) + HudSide, HudSide), new Vector2(right, bottom));
        Theme.Line(bar, Theme.Gap, 0, TextAnchor.MiddleRight).ChildForceExpandWidth = false;
        var pagesNode = Theme.Size(Theme.Node(bar.Transform, "Pages"), perPage * (HudSide + Theme.Gap), HudSide);
        for (int p = 0; p < potions.maxPage; p++)
        {
            var hudPage = Theme.Fill(Theme.Node(pagesNode.Transform, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture)));
            Theme.Line(hudPage, Theme.Gap, 0, TextAnchor.MiddleRight).ChildForceExpandWidth = false;
            for (int i = 0; i < perPage; i++)
            {
                int x = p * perPage + i;
                var cooldown = Theme.CooldownSlot(hudPage.Transform, "Quick" + (x + 1).ToString(CultureInfo.InvariantCulture), HudSide);
                var slotObject = Theme.ItemSlotTemplate(HudSide - 8f).Instantiate(cooldown.Transform);
                Theme.Fill(slotObject, 4f);
                slotObject.Transform.SetSiblingIndex(0);
                var slot = slotObject.GetComponent<EquipmentImage>()!;
                slot.Reset();
                var key = Theme.Label(cooldown.Transform, "Key", Keys[i % Keys.Length], LabelKind.Small, TextAnchor.UpperLeft);
                Theme.Fill(key.SceneObject, 4f);
                key.RaycastTarget = false;
                key.SceneObject.AddComponent<Outline>();
                potions.potionClicks.Add(slot);
                potions.cooldowns.Add(cooldown);
            }
            potions.pages.Add((null, hudPage));
        }
        var turn = Theme.Button(bar.Transform, "QuickPage", "1", ButtonKind.Secondary, HudSide);
        Theme.Size(turn.Button.SceneObject, HudSide, HudSide);
        turn.Button.OnClick.AddListener(potions.NextPotion);
        potions.pageTexts.Add(turn.Caption);
        world.SceneObject.AddComponent<QuickUseKeys>().potions = potions;
        potions.NextPotion();
        return potions;
    }

    /// <summary>The window's strip: the pages of drop slots, as many as the HUD's, with the page number.</summary>
    public static void BuildWindow(Transform parent, PotionManager potions)
    {
        int perPage = potions.maxPotionPage;
        var strip = Theme.Size(Theme.Node(parent, "QuickUse"), 130f + perPage * (WindowSide + Theme.Gap) + 24f + 3 * Theme.Gap, Theme.SmallButtonHeight);
        Theme.Line(strip, Theme.Gap, 0, TextAnchor.MiddleRight).ChildForceExpandWidth = false;
        var caption = Theme.Label(strip.Transform, "Caption", "Quick use", LabelKind.Small, TextAnchor.MiddleRight, oneLine: true);
        Theme.Size(caption.SceneObject, 130f);
        var pagesNode = Theme.Size(Theme.Node(strip.Transform, "Pages"), perPage * (WindowSide + Theme.Gap), WindowSide);
        var template = Theme.ItemSlotTemplate(WindowSide);
        for (int p = 0; p < potions.pages.Count; p++)
        {
            var windowPage = Theme.Fill(Theme.Node(pagesNode.Transform, "Page" + (p + 1).ToString(CultureInfo.InvariantCulture)));
            Theme.Line(windowPage, Theme.Gap, 0, TextAnchor.MiddleLeft).ChildForceExpandWidth = false;
            for (int i = 0; i < perPage; i++)
            {
                int x = p * perPage + i;
                var o = template.Instantiate(windowPage.Transform);
                o.Name = "Quick" + (x + 1).ToString(CultureInfo.InvariantCulture);
                var slot = o.GetComponent<EquipmentImage>()!;
                slot.Reset();
                // An Inventory drop target: a slotted stack dragged back onto the backpack comes out of its slot there.
                var panel = o.AddComponent<DraggedPanel>();
                panel.highlightObjects.Add(Theme.SlotMarker(o.Transform));
                panel.OnDropped.AddListener(id => potions.Dropped(x, id));
                potions.potionSlots.Add(slot);
            }
            potions.pages[p] = (windowPage, potions.pages[p].Hud);
        }
        var label = Theme.Label(strip.Transform, "Page", "1", LabelKind.Small, TextAnchor.MiddleCenter);
        Theme.Size(label.SceneObject, 24f);
        potions.pageTexts.Add(label);
        // The window shows the page the HUD shows.
        potions.page--;
        if (potions.page < -1) potions.page = potions.maxPage - 2;
        potions.NextPotion();
    }
}
