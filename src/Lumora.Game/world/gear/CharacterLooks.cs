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
        var hair = Database.Instance?.hairStyles.Item(character.hairStyleId)?.GetByGender(character.gender)?.gameObject;
        if (hair != null)
        {
            var head = items.BoneTransform(LumoraBodyBones.Head) ?? body.Transform;
            var piece = hair.Instantiate(head);
            piece.Transform.LocalRotation = Quaternion.Identity;
            piece.Transform.LocalScale = Vector3.One;
            piece.Transform.LocalPosition = Vector3.Zero;
        }
        return items;
    }

    // The face style dresses the skin; a body without a part named "Skin" takes it on every skinned mesh.
    private static void Face(SceneObject body, Material face)
    {
        var all = body.GetComponentsInChildren<SkinnedMeshRenderer>(true);
        bool named = false;
        foreach (var r in all)
            if (r.SceneObject.Name == SkinObject) { r.Material = face; named = true; }
        if (named) return;
        foreach (var r in all) r.Material = face;
    }
}
