namespace Lumora.Engine.Animation;

/// <summary>
/// Humanoid roles set by hand on a model that has no avatar. Each role asked for is remembered, also
/// when it is absent, so later lookups cost nothing; entries are meant to be set before the first lookup.
/// </summary>
public sealed class HumanoidBoneTable : Component
{
    private readonly List<(HumanoidBone Role, Transform Bone)> _entries = new();
    private readonly Transform?[] _lookUp = new Transform?[HumanoidAvatar.RoleSlots];
    private readonly bool[] _asked = new bool[HumanoidAvatar.RoleSlots];

    public IReadOnlyList<(HumanoidBone Role, Transform Bone)> Entries => _entries;

    public void Add(HumanoidBone role, Transform bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        _entries.Add((role, bone));
    }

    /// <summary>The first entry's transform for the role, or null.</summary>
    public Transform? GetBone(HumanoidBone role)
    {
        if ((uint)role >= HumanoidAvatar.RoleSlots) return null;
        int i = (int)role;
        if (!_asked[i])
        {
            _asked[i] = true;
            foreach (var (r, bone) in _entries)
                if (r == role) { _lookUp[i] = bone; break; }
        }
        return _lookUp[i];
    }
}
