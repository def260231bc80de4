using System.Numerics;
using Lumora.Engine;
using Lumora.Engine.Animation;
using Lumora.Engine.Rendering;
using Lumora.Game;
using ModelCharacter = Model.Character;

namespace UI;

/// <summary>A character's model standing outside the world, on a selection or creation screen.</summary>
public class SelectionCharacter : InGame.Character
{
    public new ModelCharacter? character;
    public Transform? head;
    public ClipPlayer? clips;

    /// <summary>The head bone's world position, or the root's when the model has none.</summary>
    public Vector3 HeadPosition => head != null && head.IsAlive ? head.Position : Transform.Position + new Vector3(0f, 1.6f, 0f);
}

/// <summary>Builds the previews both screens show: body, face, hair, idle pose, on the player layer.</summary>
public static class CharacterPreview
{
    public const int PlayerLayer = 8;
    public const string IdleClip = "idle";

    /// <summary>The character's model, bound and posed; a body that isn't loaded gets an empty stand-in so the cards still work.</summary>
    public static SelectionCharacter Build(ModelCharacter character, Transform holder)
    {
        character.Initialize();
        var model = character.Instantiate() ?? new SceneObject(holder.SceneObject.Scene, "Character");
        model.Transform.SetParent(holder, true);
        var preview = model.AddComponent<SelectionCharacter>();
        preview.character = character;
        preview.multiplayerId = character.id;
        preview.head = FindBone(model.Transform, nameof(LumoraBodyBones.Head));

        // The body came with its face and hair; binding the record dresses it in the worn items.
        preview.SetInGame(false);
        ((InGame.Character)preview).character = character;
        HoldIdle(preview, character);
        SetLayer(model.Transform, PlayerLayer);
        return preview;
    }

    /// <summary>The idle pose without weapons drawn: the class's selection idle, else its idle, looped.</summary>
    private static void HoldIdle(SelectionCharacter preview, ModelCharacter character)
    {
        var set = character.animations;
        var genderType = character.gender?.genderType ?? GenderType.male;
        var clip = Clip(set?.Idle_Selection, genderType) ?? Clip(set?.Idle, genderType);
        if (clip == null) return;
        var player = preview.SceneObject.AddComponent<ClipPlayer>();
        var state = player.AddClip(clip, IdleClip);
        state.WrapMode = WrapMode.Loop;
        player.Play(IdleClip);
        preview.clips = player;
    }

    /// <summary>
    /// The record's clip for the gender. A bundle may hold a clip as a model whose animation it is: the
    /// one named like the file (without the female "_f"), else its first.
    /// </summary>
    public static AnimationClip? Clip(Lumora.Game.Animation? record, GenderType gender)
    {
        if (record == null) return null;
        var asset = record.GetAnimationClip(gender);
        if (asset is AnimationClip clip) return clip;
        if (asset is not Lumora.Engine.Assets.GltfModel model || model.Clips.Count == 0) return null;
        var reference = gender == GenderType.female && record.girlAnimationClip != null ? record.dgirlAnimationClip : record.danimationClip;
        var name = reference?.name ?? "";
        if (name.EndsWith("_f", StringComparison.Ordinal)) name = name[..^2];
        return model.FindClip(name) ?? model.Clips[0];
    }

    public static Transform? FindBone(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = FindBone(root.GetChild(i), name);
            if (found != null) return found;
        }
        return null;
    }

    public static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public static SceneObject Holder(Transform parent, string name)
    {
        var o = new SceneObject(parent.SceneObject.Scene, name, parent);
        o.Transform.LocalPosition = Vector3.Zero;
        o.Transform.LocalRotation = Quaternion.Identity;
        o.Transform.LocalScale = Vector3.One;
        return o;
    }

    public static readonly Quaternion HalfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
}
