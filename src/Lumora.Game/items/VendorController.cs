using System.Numerics;
using Lumora.Engine;

namespace InGame;

/// <summary>A player's vendor stall standing in the world.</summary>
public class VendorController : NPC
{
    public int ownerId;
    public Model.Vendor? vendor;
    /// <summary>The title plate over another player's stall, when it has one.</summary>
    public VendorCanvas? nameTag;

    /// <summary>Stalls stand in rows of ten, 2.5 units apart.</summary>
    public const float Spacing = 2.5f;

    /// <summary>The height a click picks the stall over, from the ground up: its keeper's figure, not only its feet.</summary>
    public const float PickHeight = 2f;

    /// <summary>A pick box standing on the stall's ground point, a figure's width and <see cref="PickHeight"/> tall.</summary>
    public static Lumora.Engine.Physics.BoxCollider Pickable(SceneObject o)
    {
        var s = o.Transform.LocalScale;
        var box = o.AddComponent<Lumora.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1f / Safe(s.X), PickHeight / Safe(s.Y), 1f / Safe(s.Z));
        box.Center = new Vector3(0f, PickHeight / 2f / Safe(s.Y), 0f);
        return box;
    }

    private static float Safe(float v) => v == 0f ? 1f : v;

    /// <summary>Shows the stall again, its title marked when the player has looked at it.</summary>
    public void ReActivate()
    {
        SetOpened();
        SceneObject.SetActive(true);
    }

    /// <summary>A stall the player has looked at this run keeps its title marked as visited.</summary>
    public void SetOpened()
    {
        if (nameTag != null && nameTag.IsAlive && InGameController.Instance?.equipmentManager?.vendorManager?.openedVendors.Contains(ownerId) == true)
            nameTag.MarkVisited();
    }

    /// <summary>Where stall number <paramref name="s"/> stands from the stall area's base point: ten to a row, a new row every ten.</summary>
    public static Vector3 SlotOffset(int s)
    {
        int m = s <= 10 ? s : s % 10;
        if (m == 0) m = 10;
        return new Vector3(Spacing * m, 0f, Spacing * (int)MathF.Ceiling(s / 10f));
    }

    /// <summary>The stall's position: its slot from the stall area of the vendor map. Names the stall after its title.</summary>
    public Vector3 slot
    {
        get
        {
            var map = Lumora.Game.Database.Instance?.vendor?.map;
            var basePoint = map == null ? Vector3.Zero : map.position + map.spawnVendor;
            if (vendor != null) SceneObject.Name = vendor.title;
            return basePoint + SlotOffset(vendor?.slot ?? 0);
        }
    }

    /// <summary>A new title: kept in the stall record, shown as the stall's name and on its plate.</summary>
    public void UpdateTitle(string title)
    {
        if (vendor != null) vendor.title = title;
        SceneObject.Name = title;
        if (nameTag != null && nameTag.IsAlive) nameTag.SetTitle(title);
    }

    /// <summary>Takes a sold or withdrawn item off the stall; nothing when the stall does not hold it.</summary>
    public void RemoveSell(int itemId)
    {
        if (vendor == null || !vendor.vendorItems.Remove(itemId, out var item)) return;
        item.vendor_price = 0;
        vendor.prices.Remove(itemId);
    }
}
