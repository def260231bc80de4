using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>A bone hierarchy: names, parents and rest placement (local to the parent).</summary>
public sealed class Skeleton
{
    public sealed class Bone
    {
        public required string Name { get; init; }
        /// <summary>Index of the parent bone, -1 at the root.</summary>
        public int Parent { get; init; } = -1;
        public Vector3 Position { get; init; }
        public Quaternion Rotation { get; init; } = Quaternion.Identity;
        public Vector3 Scale { get; init; } = Vector3.One;
    }

    public Skeleton(IReadOnlyList<Bone> bones)
    {
        for (int i = 0; i < bones.Count; i++)
            if (bones[i].Parent >= i) throw new ArgumentException($"Bone '{bones[i].Name}' must come after its parent.");
        Bones = bones;
    }

    /// <summary>Parents before children.</summary>
    public IReadOnlyList<Bone> Bones { get; }

    public int IndexOf(string name)
    {
        for (int i = 0; i < Bones.Count; i++) if (Bones[i].Name == name) return i;
        return -1;
    }

    /// <summary>Builds the bones as objects under <paramref name="parent"/>, at rest; returns them in bone order.</summary>
    public Transform[] Instantiate(Transform parent)
    {
        var result = new Transform[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            var o = new SceneObject(parent.SceneObject.Scene, b.Name, b.Parent < 0 ? parent : result[b.Parent]);
            o.Layer = parent.SceneObject.Layer;
            o.Transform.LocalPosition = b.Position;
            o.Transform.LocalRotation = b.Rotation;
            o.Transform.LocalScale = b.Scale;
            result[i] = o.Transform;
        }
        return result;
    }
}
