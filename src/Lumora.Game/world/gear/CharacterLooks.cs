using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Rendering;
using Lumora.Game;

namespace InGame;

/// <summary>What every player body gets from its character, wherever it stands: face, hair and the equipment display.</summary>
public static class CharacterLooks
{
    public const string SkinObject = "Skin";

    /// <summary>Dresses a freshly made body: face material on its skin, hair on its head, a <see cref="DefaultItem"/>.</summary>
    public static DefaultItem Apply(SceneObject body, Model.Character character, Material? face)
    {
        if (face != null) Face(body, face);
        var items = DefaultItem.AddTo(body);
        Hair(items, character);
        return items;
    }

    /// <summary>Shows a changed face or hair style on the same body: the old hair piece goes, the new one comes.</summary>
    public static void Refresh(Character fighter)
    {
        if (fighter.character is Model.Character record) Show(fighter, record.faceId, record.hairStyleId);
    }

    /// <summary>Shows a face and hair on the body without touching its character's record (the appearance panel's preview).</summary>
    public static void Show(Character fighter, short faceId, short hairId)
    {
        var items = fighter.defaultItem ?? fighter.SceneObject.GetComponent<DefaultItem>();
        if (items == null || fighter.character is not Model.Character record) return;
        var face = Database.Instance?.faceStyles.Item(faceId)?.GetByGender(record.gender).Material;
        if (face != null) Face(items.SceneObject, face);
        Hair(items, hairId, record.gender);
    }

    private static void Hair(DefaultItem items, Model.Character character) => Hair(items, character.hairStyleId, character.gender);

    private static void Hair(DefaultItem items, short hairId, Lumora.Game.Gender? gender)
    {
        if (items.hair != null && items.hair.IsAlive)
        {
            FarBody.WearHair(items.SceneObject, items.hair, null);
            Component.Destroy(items.hair);
        }
        items.hair = null;
        var hair = Database.Instance?.hairStyles.Item(hairId)?.GetByGender(gender)?.gameObject;
        if (hair == null) return;
        var head = items.BoneTransform(LumoraBodyBones.Head) ?? items.Transform;
        var piece = hair.Instantiate(head);
        piece.Transform.LocalRotation = Quaternion.Identity;
        piece.Transform.LocalScale = Vector3.One;
        piece.Transform.LocalPosition = Vector3.Zero;
        items.hair = piece;
        FarBody.WearHair(items.SceneObject, null, piece);
    }

    private static void FarSkin(SkinnedMeshRenderer far, Material old, Material face)
    {
        var mats = far.Materials;
        bool changed = false;
        for (int i = 0; i < mats.Length; i++)
            if (mats[i] != null && (ReferenceEquals(mats[i], old) || mats[i].Name == old.Name)) { mats[i] = face; changed = true; }
        if (changed) { far.Materials = mats; FarPaint.Refresh(far); }
    }

    // The face style dresses the skin; a body without a part named "Skin" takes it on every skinned mesh.
    private static void Face(SceneObject body, Material face)
    {
        var all = body.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        bool named = false;
        Material? old = null;
        foreach (var r in all)
            if (r.SceneObject.Name == SkinObject) { old ??= r.Material; r.Material = face; named = true; }
        if (named)
        {
            // The coarse body draws its skin with the same material as a sub-mesh of its own.
            foreach (var r in all)
                if (FarBody.IsCoarse(r.SceneObject) && old != null) FarSkin(r, old, face);
            return;
        }
        foreach (var r in all) r.Material = face;
    }
}
