using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Lumora.Game;
using Model;

namespace InGame;

/// <summary>
/// Shows what a character wears on its model: outfit pieces stitched to its skeleton by bone name,
/// styles and wings on body bones, weapons at their bones, a vehicle, a pet. A costume hides the
/// ordinary item of its slot; bare parts hide while an item covers them.
/// </summary>
public sealed class DefaultItem : Component
{
    public const string Brawler = "Brawler";
    public const string ArmatureName = "Armature";
    public const int WeaponLevel = 1;
    public const int VehicleLevel = 3;

    public List<Item> items = new();
    public readonly Dictionary<EquipableType, Item> itemDict = new();
    public readonly Dictionary<EquipmentType, Dictionary<EquipableType, EquipItem>> equipItems = new()
    {
        [EquipmentType.Equipable] = new Dictionary<EquipableType, EquipItem>(),
        [EquipmentType.Costume] = new Dictionary<EquipableType, EquipItem>(),
    };

    private BoneMap? _dictionaryBones;
    private Character? _character;
    private bool _woken;

    /// <summary>The hair piece on the head (not an item: it comes with the character's looks).</summary>
    public SceneObject? hair;

    /// <summary>The animation component; found on the model when not set.</summary>
    public IEquipmentAnimations? animations;

    /// <summary>Whether the character-selection screen shows; <c>StaticItems.main</c> unless set (tests).</summary>
    public Func<bool>? selectionShown;

    public BoneMap? Bones => _dictionaryBones;

    /// <summary>
    /// Adds the component to a body model. Its bare parts are found by name: an object named after the part
    /// ("Body", "Legs", "Feet", "Face", "BodyBraw"), or pieces named "Kind.anything" spread over the bones.
    /// </summary>
    public static DefaultItem AddTo(SceneObject model)
    {
        var d = model.GetComponent<DefaultItem>();
        if (d != null) return d;
        d = model.AddComponent<DefaultItem>();
        var found = new Dictionary<SkinType, Item>();
        Collect(model.Transform, found, d.items);
        d.Wake();
        return d;
    }

    private static void Collect(Transform t, Dictionary<SkinType, Item> found, List<Item> items)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var name = child.SceneObject.Name;
            int cut = name.IndexOf('.');
            var head = cut > 0 ? name.AsSpan(0, cut) : name.AsSpan();
            if (head.Length > 0 && char.IsLetter(head[0]) && Enum.TryParse<SkinType>(head, false, out var kind) && kind is not (SkinType.Set or SkinType.SetBraw))
            {
                if (found.TryGetValue(kind, out var item)) item.morePieces.Add(child.SceneObject);
                else
                {
                    item = new Item { skinType = kind, skinObject = child.SceneObject };
                    found[kind] = item;
                    items.Add(item);
                }
                continue;
            }
            Collect(child, found, items);
        }
    }

    protected override void Awake() => Wake();

    /// <summary>Builds the slot and bone maps once; a model without bare parts has neither.</summary>
    public void Wake()
    {
        if (_woken || items.Count == 0) return;
        _woken = true;
        foreach (var item in items)
        {
            EquipableType slot;
            switch (item.skinType)
            {
                case SkinType.Body: slot = EquipableType.Armor; break;
                case SkinType.Feet: slot = EquipableType.Shoes; break;
                case SkinType.Legs: slot = EquipableType.Pants; break;
                default: continue;
            }
            // Two parts of one kind are a fault of the model: the first stays.
            if (!itemDict.TryAdd(slot, item)) Debug.LogWarning("Model " + SceneObject.Name + " has two " + item.skinType + " parts");
        }
        Transform? armature = null;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).SceneObject.Name == ArmatureName) armature = Transform.GetChild(i);
        _dictionaryBones = new BoneMap(armature ?? Transform);
    }

    /// <summary>The character shown; writing it dresses the model from its description's list.</summary>
    public Character? character
    {
        get => _character;
        set
        {
            _character = value;
            SchoolChanged();
            var list = value?.character?.equipments;
            if (list == null) return;
            bool empty = list.Count == 0;
            bool weapon = false;
            foreach (var ce in list)
            {
                if (ce == null || !ce.isEquiped) continue;
                var eq = Catalogue(ce);
                if (eq == null || eq.canEquipUsable) continue;
                if (eq.equipmentType == EquipmentType.Equipable)
                {
                    // A second dressing replaces what the first showed instead of stacking it.
                    UnEquip(EquipmentType.Equipable, eq.equipable.type);
                    if (eq.equipable.type == EquipableType.Weapon) weapon = true;
                }
                else if (eq.equipmentType == EquipmentType.Costume) UnEquip(EquipmentType.Costume, eq.equipable.type);
                Equiping(ce);
            }
            if (!empty && !weapon)
            {
                NoWeapon();
                ResetAnimation(WeaponLevel);
            }
        }
    }

    private bool Crowded
    {
        get
        {
            var hub = InGameController.Instance;
            var c = _character;
            return hub != null && hub.crowded && c != null && !c.IsMyPlayer() && c.isIngame;
        }
    }

    private bool IsMine => _character != null && _character.IsMyPlayer();

    private IEquipmentAnimations? Animations => animations ??= SceneObject.GetComponent<IEquipmentAnimations>()
        ?? (SceneObject.GetComponent<DefaultAnimation>() is { } a ? new AnimationLink(a) : null);

    /// <summary>The fighter's animation component as the display uses it.</summary>
    private sealed class AnimationLink(DefaultAnimation a) : IEquipmentAnimations
    {
        public void AddAnimation(CharacterAnimationDescription? description, int level) => a.AddAnimation(description, level);
        public void RemoveAnimation(int level) => a.RemoveAnimation(level);
        public void ApplyAnimation(GenderType gender) => a.ApplyAnimation(gender);
    }

    public void Equip(CharacterEquipment ce) => Equiping(ce);

    private int _school = -1;

    /// <summary>True when the character's school differs from the one last dressed for (and remembers the new one).</summary>
    public bool SchoolChanged()
    {
        int now = (_character?.character as Model.Character)?.school_id ?? -1;
        bool changed = _school != -1 && now != _school;
        _school = now;
        return changed;
    }

    /// <summary>Shows one owned item in its slot; callers empty the slot first.</summary>
    public void Equiping(CharacterEquipment ce)
    {
        var record = Catalogue(ce);
        if (ce == null || record == null) return;
        var equipable = record.equipable;
        var level = (byte)Math.Clamp(ce.GetLevel(), 0, 255);
        var shown = new EquipItem();
        var description = _character?.character;
        switch (equipable?.type)
        {
            case EquipableType.Armor or EquipableType.Shoes or EquipableType.Pants:
                if (!ShowOutfit(equipable, shown, level)) return;
                break;
            case EquipableType.Style or EquipableType.Wings:
            {
                var style = equipable.equipmentStyle;
                var model = style == null ? null : style.isGender && Female ? style.gameObjectF : style.gameObject;
                var bone = BoneTransform(equipable.type == EquipableType.Style ? LumoraBodyBones.Head : LumoraBodyBones.UpperChest);
                if (model != null) Record(shown, model.Instantiate(bone ?? Transform));
                break;
            }
            case EquipableType.Weapon:
                ShowWeapon(ce, record, equipable, shown, level, description);
                break;
            case EquipableType.Vehicle:
            {
                _character?.Idle();
                AddAnimation(equipable);
                var v = equipable.Vehicle;
                var model = v?.GetGameObject(Female ? GenderType.female : GenderType.male);
                var o = model?.Instantiate(Transform) ?? new SceneObject(Scene, "Vehicle", Transform);
                Record(shown, o);
                if (_character != null) _character.equipedCtr = 0f;
                break;
            }
            case EquipableType.Pet:
            {
                var pet = equipable.Pet;
                var model = pet?.gameObject;
                if (model != null && _character != null)
                {
                    var o = model.Instantiate(Transform.Parent);
                    o.Transform.Position = Transform.Position;
                    FarBody.CullSmall(o);
                    var follower = o.AddComponent<Pet>();
                    follower.pet = pet;
                    follower.character = _character;
                    shown.currentObject.Add(o);
                }
                break;
            }
        }
        shown.equipment = ce;
        if (record.equipmentType == EquipmentType.Costume)
        {
            equipItems[EquipmentType.Costume][equipable!.type] = shown;
            if (equipItems[EquipmentType.Equipable].TryGetValue(equipable.type, out var plain)) SetShown(plain, false);
        }
        else if (record.equipmentType == EquipmentType.Equipable)
        {
            equipItems[EquipmentType.Equipable][equipable!.type] = shown;
            if (equipItems[EquipmentType.Costume].ContainsKey(equipable.type)) SetShown(shown, false);
        }
        if (IsMine)
            foreach (var o in shown.currentObject)
                foreach (var d in o.GetComponentsInChildren<Lumora.Engine.Rendering.Instancing.DrawerRegistrator>(true))
                    d.Convert();
        NearLevel(shown, true);
        DressFar();
    }

    /// <summary>
    /// The coarse body takes the worn outfit's colours; outfit pieces whose colours it does not take (a mantle's
    /// trim over a tunic) stay on while it is drawn with the extras, those it shows give way to it.
    /// </summary>
    private void DressFar()
    {
        var worn = WornOutfit();
        var taken = FarOutfit.Dress(SceneObject, worn);
        var group = SceneObject.GetComponent<LodGroup>();
        if (group == null || group.Lods.Count < 3) return;
        var middle = new List<Renderer>(group.Lods[1].Renderers);
        foreach (var o in worn)
            foreach (var r in o.GetComponentsInChildren<Renderer>(true))
            {
                middle.Remove(r);
                if (CoarseTwin.IsTwin(r)) continue;
                bool shown = false;
                foreach (var m in r.Materials) shown |= m != null && taken.Contains(m);
                // Not shown by the coarse body (a mantle's trim): its blocks stand in for it there.
                if (!shown) middle.Add(CoarseTwin.Of(r) ?? r);
            }
        var levels = group.Lods.ToArray();
        levels[1] = new Lod(levels[1].ScreenRelativeTransitionHeight, middle.ToArray());
        group.SetLods(levels);
    }

    /// <summary>The outfit pieces shown now, for the coarse body's colours.</summary>
    private List<SceneObject> WornOutfit()
    {
        var worn = new List<SceneObject>();
        foreach (var map in equipItems.Values)
            foreach (var (slot, item) in map)
                if (slot is EquipableType.Armor or EquipableType.Shoes or EquipableType.Pants)
                    foreach (var o in item.currentObject)
                        if (o != null && o.IsAlive && o.ActiveInHierarchy) worn.Add(o);
        return worn;
    }

    /// <summary>
    /// On a model with levels of detail, worn pieces belong to its nearer levels (<see cref="FarBody.LevelsFor"/>):
    /// a figure drawn by its coarse body alone in the distance draws no gear either. A pet lives in the world and keeps drawing.
    /// </summary>
    private void NearLevel(EquipItem item, bool add)
    {
        var group = SceneObject.GetComponent<LodGroup>();
        if (group == null || group.Lods.Count == 0 || item.currentObject.Count == 0) return;
        var pieces = new HashSet<Renderer>();
        foreach (var o in item.currentObject)
            if (o != null && o.Transform.IsChildOf(Transform))
                foreach (var r in o.GetComponentsInChildren<Renderer>(true)) pieces.Add(r);
        if (pieces.Count == 0) return;
        var type = Catalogue(item.equipment)?.equipable?.type;
        int joins = FarBody.LevelsFor(type is EquipableType.Armor or EquipableType.Shoes or EquipableType.Pants, group.Lods.Count);
        if (add && joins >= 2) FarBody.JoinExtras(group, pieces);
        else if (add) FarBody.Rejoin(group, [], pieces, joins);
        else FarBody.Rejoin(group, pieces, [], 0);
    }

    /// <summary>The catalogue record of an owned item.</summary>
    public static Equipment? Catalogue(CharacterEquipment? ce) => ce == null ? null : Database.Instance?.equipments.Item(ce.equipment_id);

    private bool Female => _character?.character?.gender?.genderType == GenderType.female;

    private bool ShowOutfit(Equipable equipable, EquipItem shown, byte level)
    {
        if (_character?.character is not Model.Character player) return false;
        EquipmentSet? set = equipable.isSchoolBase
            ? (player.school_id >= 0 && player.school_id < equipable.equipmentSets.Count ? equipable.equipmentSets[player.school_id] : null)
            : equipable.equipmentSet;
        var part = set == null ? null : player.gender_id != 0 ? set.femaleGender : set.maleGender;
        var children = part?.equipmentSetChildren;
        if (children == null) return false;
        bool brawler = player.hero?.name == Brawler;
        EquipmentSetChild? piece = null;
        if (Crowded)
        {
            if (equipable.type != EquipableType.Armor) return false;
            piece = First(children, SkinType.Set, brawler ? SkinType.SetBraw : SkinType.Set);
        }
        else if (equipable.type == EquipableType.Armor && brawler)
            piece = First(children, SkinType.BodyBraw, SkinType.BodyBraw) ?? First(children, SkinType.Body, SkinType.Body);
        else
        {
            var skin = equipable.type switch { EquipableType.Armor => SkinType.Body, EquipableType.Shoes => SkinType.Feet, _ => SkinType.Legs };
            piece = First(children, skin, skin);
        }
        if (piece == null) return false;
        TurnOffSkin(piece.skin, false);
        var template = part!.gameObject;
        List<SceneObject>? made = null;
        if (template != null && _dictionaryBones != null)
        {
            // The outfit model is a template: stitch from a throw-away copy of it.
            var source = template.Instantiate(null);
            // Hidden at once: the copy only lends its pieces and must not be drawn before it goes.
            source.SetActive(false);
            try { made = OutfitStitcher.Stitch(source, Transform, _dictionaryBones, piece.indeces); }
            finally { Destroy(source); }
        }
        if (made == null || made.Count == 0)
        {
            // Nothing to wear over it: the bare part shows again instead of leaving a hole.
            TurnOffSkin(piece.skin, true);
            return true;
        }
        foreach (var o in made) Record(shown, o, layer: true);
        EquipmentLevelManager.Instance.ChangeShader(made[0], level, ElementType.None, 0);
        return true;
    }

    private static EquipmentSetChild? First(List<EquipmentSetChild> children, SkinType a, SkinType b)
    {
        foreach (var c in children)
            if (c != null && (c.skin == a || c.skin == b)) return c;
        return null;
    }

    private void ShowWeapon(CharacterEquipment ce, Equipment record, Equipable equipable, EquipItem shown, byte level, CharacterDescription? description)
    {
        var weapon = equipable.equipableWeapon;
        bool plain = record.equipmentType == EquipmentType.Equipable;
        if (plain)
        {
            if (description != null && weapon != null) description.Range = weapon.range;
            AddAnimation(equipable);
        }
        if (weapon?.weaponObjects == null) return;
        foreach (var wo in weapon.weaponObjects)
        {
            if (wo == null) continue;
            var model = wo.isGender && Female ? wo.gameObjectF : wo.gameObject;
            var bone = BoneTransform(wo.equipedLocation) ?? Transform;
            if (model == null)
            {
                Record(shown, new SceneObject(Scene, "Weapon", bone));
                continue;
            }
            if (_character == null || !_character.IsAlive) return;
            var copy = model.Instantiate(bone);
            KeepHeldPose(copy);
            bool bare = _character is not MoveController && !SelectionShown;
            if (!bare && plain && ce is CharacterEquipmentWeapon w)
                EquipmentLevelManager.Instance.ChangeShader(copy, level, w.element, w.elementLevel);
            else if (!bare && plain)
                EquipmentLevelManager.Instance.ChangeShader(copy, level, ElementType.None, 0);
            // Recorded even without glow, so that removing the weapon takes its copy too.
            Record(shown, copy, layer: !bare);
        }
    }

    // Where each weapon copy sits in the hand, as it was made there; carrying it elsewhere and back keeps it.
    private readonly Dictionary<SceneObject, (Vector3 Position, Quaternion Rotation)> _heldPose = new();
    private readonly List<SceneObject> _gonePoses = new();

    private void KeepHeldPose(SceneObject copy)
    {
        _gonePoses.Clear();
        foreach (var o in _heldPose.Keys) if (!o.IsAlive) _gonePoses.Add(o);
        foreach (var o in _gonePoses) _heldPose.Remove(o);
        _heldPose[copy] = (copy.Transform.LocalPosition, copy.Transform.LocalRotation);
    }

    private EquipItem? ShownIn(EquipmentType kind, EquipableType slot) =>
        equipItems.TryGetValue(kind, out var map) && map.TryGetValue(slot, out var shown) ? shown : null;

    private static EquipableWeapon? WeaponOf(EquipItem? shown) =>
        shown?.equipment is { } ce ? Database.Instance?.equipments.Item(ce.equipment_id)?.equipable?.equipableWeapon : null;

    /// <summary>The projectile of the weapon shown: the costume weapon's when one is shown, else the equipable one's.</summary>
    public object? WeaponProjectile() =>
        WeaponOf(ShownIn(EquipmentType.Costume, EquipableType.Weapon) ?? ShownIn(EquipmentType.Equipable, EquipableType.Weapon))?.projectile;

    /// <summary>
    /// Puts the shown weapons in the hand (an attack, a skill, the in-hand stance; not while riding) or at the
    /// class's carry bone, in the pose their first child holds. A copy that is missing (or, for carrying, has
    /// no child) stops the whole move.
    /// </summary>
    public void PlaceWeapons(Hero hero, bool isAttack)
    {
        bool onVehicle = ShownIn(EquipmentType.Equipable, EquipableType.Vehicle) != null;
        foreach (var kind in LumoraStateMachine.Component.EquipedWeapon.Types)
        {
            var shown = ShownIn(kind, EquipableType.Weapon);
            var objects = WeaponOf(shown)?.weaponObjects;
            if (shown == null || objects == null) continue;
            for (int i = 0; i < objects.Count; i++)
            {
                var wo = objects[i];
                if (wo == null || (wo.isGender && Female ? wo.gameObjectF : wo.gameObject) == null) continue;
                var o = i < shown.currentObject.Count ? shown.currentObject[i] : null;
                if (o == null || !o.IsAlive) return;
                var t = o.Transform;
                if (isAttack && !onVehicle)
                {
                    var hand = BoneTransform(wo.equipedLocation) ?? Transform;
                    if (t.Parent != hand) t.SetParent(hand, false);
                    var pose = _heldPose.TryGetValue(o, out var p) ? p : (Vector3.Zero, Quaternion.Identity);
                    t.LocalPosition = pose.Item1;
                    t.LocalRotation = pose.Item2;
                }
                else
                {
                    if (t.ChildCount == 0) return;
                    var carry = t.GetChild(0);
                    var back = BoneTransform(hero.equipmentLocation) ?? Transform;
                    if (t.Parent != back) t.SetParent(back, false);
                    t.LocalPosition = carry.LocalPosition;
                    t.LocalRotation = carry.LocalRotation;
                }
            }
        }
    }

    private bool SelectionShown
    {
        get
        {
            if (selectionShown != null) return selectionShown();
            var main = global::UI.StaticItems.Instance?.main;
            return main != null && main.IsAlive && main.ActiveInHierarchy;
        }
    }

    private void Record(EquipItem shown, SceneObject o, bool layer = true)
    {
        shown.currentObject.Add(o);
        if (layer) UpdateLayer(o);
    }

    // The local player's pieces go on its own layer; other characters' take their model's.
    private void UpdateLayer(SceneObject o)
    {
        int target = IsMine ? InGameController.LocalPlayerLayer : SceneObject.Layer;
        SetLayer(o.Transform, target);
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    /// <summary>Removes the item of that kind from the slot; false when none is shown there.</summary>
    public bool UnEquip(EquipmentType kind, EquipableType slot)
    {
        if (!equipItems.TryGetValue(kind, out var map) || !map.TryGetValue(slot, out var shown)) return false;
        if (kind == EquipmentType.Equipable && slot == EquipableType.Weapon)
        {
            NoWeapon();
            if (_character?.character != null) _character.character.projectile = null;
            ResetAnimation(WeaponLevel);
        }
        if (slot == EquipableType.Vehicle) ResetAnimation(VehicleLevel);
        if (itemDict.TryGetValue(slot, out var part))
        {
            var other = kind == EquipmentType.Equipable ? EquipmentType.Costume : EquipmentType.Equipable;
            if (!equipItems[other].ContainsKey(slot))
            {
                var skin = part.skinType;
                if (slot == EquipableType.Armor && Crowded)
                    skin = _character?.character?.hero?.name == Brawler ? SkinType.SetBraw : SkinType.Set;
                TurnOffSkin(skin, true);
            }
        }
        DestroyGo(shown);
        map.Remove(slot);
        if (kind == EquipmentType.Costume && equipItems[EquipmentType.Equipable].TryGetValue(slot, out var plain)) SetShown(plain, true);
        DressFar();
        return true;
    }

    private static void SetShown(EquipItem item, bool on)
    {
        foreach (var o in item.currentObject)
            if (o != null && o.IsAlive) o.SetActive(on);
    }

    private void NoWeapon()
    {
        if (_character?.character != null) _character.character.Range = 1f;
    }

    /// <summary>Brings the model in line with a list of worn items; with force every slot is shown again.</summary>
    public void ReEquipDefault(List<CharacterEquipment> equipments, bool forceRequip)
    {
        var removals = new List<(EquipmentType, EquipableType)>();
        var shows = new List<CharacterEquipment>();
        if (forceRequip)
        {
            foreach (var kind in new[] { EquipmentType.Equipable, EquipmentType.Costume })
                foreach (var slot in equipItems[kind].Keys) removals.Add((kind, slot));
            foreach (var ce in equipments)
                if (Catalogue(ce) != null) shows.Add(ce);
        }
        else
        {
            var named = new HashSet<(EquipmentType, EquipableType)>();
            foreach (var ce in equipments)
            {
                var eq = Catalogue(ce);
                if (eq == null || !eq.IsEquipable()) continue;
                (EquipmentType, EquipableType) key = (eq.equipmentType, eq.equipable.type);
                named.Add(key);
                if (equipItems[key.Item1].TryGetValue(key.Item2, out var now) && now.equipment != null)
                {
                    if (Same(now.equipment, ce!)) continue;
                    removals.Add(key);
                }
                shows.Add(ce!);
            }
            foreach (var kind in new[] { EquipmentType.Equipable, EquipmentType.Costume })
                foreach (var slot in equipItems[kind].Keys)
                    if (!named.Contains((kind, slot))) removals.Add((kind, slot));
        }
        foreach (var kind in new[] { EquipmentType.Equipable, EquipmentType.Costume })
            foreach (var (k, slot) in removals)
                if (k == kind) UnEquip(k, slot);
        foreach (var ce in shows) Equiping(ce);
    }

    private static bool Same(CharacterEquipment a, CharacterEquipment b)
    {
        if (a.equipment_id != b.equipment_id || a.GetLevel() != b.GetLevel()) return false;
        var record = Catalogue(a);
        if (record?.equipmentType == EquipmentType.Equipable && record.equipable.type == EquipableType.Weapon)
            return (a as CharacterEquipmentWeapon)?.element == (b as CharacterEquipmentWeapon)?.element;
        return true;
    }

    public void ResetAnimation(int level)
    {
        var a = Animations;
        if (a == null) return;
        a.RemoveAnimation(level);
        a.ApplyAnimation(_character?.character?.gender?.genderType ?? GenderType.male);
    }

    /// <summary>Installs the animations a weapon or vehicle brings.</summary>
    public void AddAnimation(Equipable? equipable)
    {
        if (equipable == null) return;
        var a = Animations;
        if (equipable.type == EquipableType.Vehicle)
            a?.AddAnimation(equipable.Vehicle?.animationOverride, VehicleLevel);
        else if (equipable.type == EquipableType.Weapon)
        {
            var w = equipable.equipableWeapon;
            if (w != null && w.overrideAnimation && w.animationOverride != null) a?.AddAnimation(w.animationOverride, WeaponLevel);
            else if (w != null)
            {
                if (_character != null) _character.indexAnimation = w.animationIndex;
                var sets = _character?.character?.hero?.secondaryAnimations;
                var set = sets != null && w.animationIndex >= 0 && w.animationIndex < sets.Count ? sets[w.animationIndex] : null;
                a?.AddAnimation(set, WeaponLevel);
            }
        }
        else return;
        a?.ApplyAnimation(_character?.character?.gender?.genderType ?? GenderType.male);
    }

    /// <summary>Hides (<paramref name="isOn"/> false) or shows the bare parts a skin covers.</summary>
    public void TurnOffSkin(SkinType skin, bool isOn)
    {
        switch (skin)
        {
            case SkinType.BodyBraw: TurnOffSkinCall(SkinType.Body, isOn); break;
            case SkinType.Set or SkinType.SetBraw:
                TurnOffSkinCall(SkinType.Body, isOn);
                TurnOffSkinCall(SkinType.Feet, isOn);
                TurnOffSkinCall(SkinType.Legs, isOn);
                break;
            default: TurnOffSkinCall(skin, isOn); break;
        }
    }

    public void TurnOffSkinCall(SkinType skin, bool isOn)
    {
        foreach (var item in items)
            if (item.skinType == skin)
            {
                item.SetShown(isOn);
                return;
            }
    }

    public void DestroyGo(EquipItem? item)
    {
        if (item?.currentObject == null) return;
        NearLevel(item, false);
        foreach (var o in item.currentObject)
            if (o != null && o.IsAlive) Destroy(o);
        item.currentObject.Clear();
    }

    public void AddBones(Transform root)
    {
        if (_dictionaryBones == null) return;
        // The map is built once; bones added later are found through a fresh map of the same root.
        _dictionaryBones = new BoneMap(_dictionaryBones.Root);
    }

    /// <summary>A body bone by role, looked up by its name in the bone map.</summary>
    public Transform? BoneTransform(LumoraBodyBones bone)
    {
        var map = _dictionaryBones ?? new BoneMap(Transform);
        _dictionaryBones ??= map;
        return map[BoneName(bone)];
    }

    private static string BoneName(LumoraBodyBones bone) => bone switch
    {
        LumoraBodyBones.Hips => "Hips",
        LumoraBodyBones.LeftFoot => "LeftFoot",
        LumoraBodyBones.RightFoot => "RightFoot",
        LumoraBodyBones.Head => "Head",
        LumoraBodyBones.LeftLowerArm => "LeftLowerArm",
        LumoraBodyBones.RightLowerArm => "RightLowerArm",
        LumoraBodyBones.LeftHand => "LeftHand",
        LumoraBodyBones.RightHand => "RightHand",
        LumoraBodyBones.UpperChest => "UpperChest",
        _ => bone.ToString(),
    };
}
