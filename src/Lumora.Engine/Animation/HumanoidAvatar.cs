namespace Lumora.Engine.Animation;

/// <summary>
/// Which bone of a model plays each humanoid role, by bone name. Shared by every instance of a model;
/// an animator resolves the names to its own bones once.
/// </summary>
public sealed class HumanoidAvatar
{
    internal const int RoleSlots = (int)HumanoidBone.UpperChest + 1;
    private readonly string?[] _names = new string?[RoleSlots];

    /// <param name="isHuman">False for a model that only has a generic skeleton: it answers no role.</param>
    public HumanoidAvatar(bool isHuman = true) { IsHuman = isHuman; }

    public bool IsHuman { get; }

    public HumanoidAvatar Map(HumanoidBone role, string boneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(boneName);
        _names[Slot(role)] = boneName;
        return this;
    }

    /// <summary>The bone name that plays the role, or null.</summary>
    public string? BoneName(HumanoidBone role) => (uint)role < RoleSlots ? _names[(int)role] : null;

    /// <summary>An avatar whose bones are named after their roles ("Hips", "UpperChest", "LeftHand"...), as the sample models are.</summary>
    public static HumanoidAvatar ByRoleNames()
    {
        var a = new HumanoidAvatar();
        foreach (var role in Enum.GetValues<HumanoidBone>()) a._names[(int)role] = role.ToString();
        return a;
    }

    private static int Slot(HumanoidBone role) =>
        (uint)role < RoleSlots && Enum.IsDefined(role) ? (int)role : throw new ArgumentOutOfRangeException(nameof(role));
}
