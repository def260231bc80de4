namespace Lumora.ContentBuilder;

/// <summary>The sample world's records for what the gear bundle holds: the vehicle and the skill and riding animations.</summary>
public static class SampleGearRecords
{
    public const int SkillAnimation = 14;
    public const int RideAnimation = 15;

    private static object A(string path) => new { assetPath = path };

    /// <summary>Animation records after the base ones (ids from 14).</summary>
    public static object[] Animations() => new object[]
    {
        new
        {
            id = SkillAnimation, name = "Skill", isDeleted = false,
            danimationClip = A("anims/skill.anim"), dgirlAnimationClip = A("anims/skill_f.anim"),
            animationEffect = A("effects/skill.asset"), girlanimationEffect = A(""), daudioClip = A(""),
            frameLength = 1.0 / 30, triggerFrames = new[] { 9.0, 15.0 },
        },
        new
        {
            id = RideAnimation, name = "Ride", isDeleted = false,
            danimationClip = A("anims/idle.anim"), dgirlAnimationClip = A("anims/idle_f.anim"),
            animationEffect = A(""), girlanimationEffect = A(""), daudioClip = A(""),
            frameLength = 1.0 / 30, triggerFrames = System.Array.Empty<double>(),
        },
    };

    // Riding: the rider stands still on the deck whether it idles, walks or runs.
    private static object RideSet() => new
    {
        Idle_id = RideAnimation, Walk_id = RideAnimation, Run_id = RideAnimation, Dying_id = 4, Idle2_id = RideAnimation,
        Walk2_id = RideAnimation, Run2_id = RideAnimation, Victory_id = 5, Loser_id = 6, Idle_Selection_id = 7, Attack_ids = new[] { 8 },
    };

    public static object[] Vehicles() => new object[]
    {
        new { id = 1, name = "Scooter", isDeleted = false, animationOverride = RideSet(), isGender = false, dgameObject = A("models/vehicles/scooter.glb"), dgameObjectF = A("") },
        // No model yet: riding shows an empty placeholder.
        new { id = 2, name = "Cloud", isDeleted = false, animationOverride = RideSet(), isGender = false, dgameObject = A(""), dgameObjectF = A("") },
        new { id = 3, name = "Old Cart", isDeleted = true, animationOverride = RideSet(), isGender = false, dgameObject = A(""), dgameObjectF = A("") },
    };
}
