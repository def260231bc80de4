using Lumora.Game;
using Model;

namespace InGame;

public partial class Character
{
    /// <summary>Shows what the fighter wears; players' models carry one, monsters' none.</summary>
    public DefaultItem? defaultItem;

    /// <summary>The weapon's entry in the class's secondary animation sets.</summary>
    public int indexAnimation;

    /// <summary>Parts with animators of their own that follow the animation state.</summary>
    public readonly HashSet<AssetBundler.AnimationInvoker> animationInvokers = new();

    /// <summary>The version of the newest clip start with effects; older effect routines stop at it.</summary>
    public int animationEffectVersion;

    // Dressing follows the description: the model is dressed whenever the record is bound, before anything else reads it.
    private void BindGear()
    {
        if (_character == null) return;
        defaultItem ??= SceneObject.GetComponent<DefaultItem>();
        if (defaultItem == null) return;
        defaultItem.character = this;
        // What the server later says the fighter wears, and a new face or hair, show on the same model.
        EquipmentChanged -= WornChanged;
        EquipmentChanged += WornChanged;
        LooksChanged -= CharacterLooks.Refresh;
        LooksChanged += CharacterLooks.Refresh;
    }

    // A new school shows every school item's set again (the same items, another look).
    private static void WornChanged(Character c)
    {
        var d = c.defaultItem;
        var list = c._character?.equipments;
        if (d == null || list == null) return;
        var worn = new List<CharacterEquipment>(list.Count);
        foreach (var ce in list)
            if (ce != null && ce.isEquiped) worn.Add(ce);
        d.ReEquipDefault(worn, d.SchoolChanged());
    }

    /// <summary>Shows the worn school-based items again, in the look of the character's school now.</summary>
    public void ResetDefaultItems() => WornChanged(this);

    /// <summary>
    /// Another player's worn items changed (the equipment listener calls this with the server's list): the
    /// model is brought in line, every slot again with <paramref name="force"/> (school, gender or class changed).
    /// </summary>
    public void ShowWornItems(List<CharacterEquipment> worn, bool force = false) => defaultItem?.ReEquipDefault(worn, force);
}
