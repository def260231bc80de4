/*
 * Builds the JSON text of the sample's effect templates and of the timed event lists that trigger
 * them. Files is the entry point: it pairs each asset path with its text, composing templates from
 * Burst, Template and Projectile, and event lists from Events. The assets refer to one another by
 * path alone, and SampleGear.Assets stores each text in the gear bundle as UTF-8.
 */
using Newtonsoft.Json.Linq;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample effect templates (hit, level-up, buff, two projectiles), each with its lifetime, and the
/// clips' timed effects that use them, as the JSON assets the gear bundle carries.
/// </summary>
public static class SampleEffects
{
    /// <summary>
    /// These paths are both the names the templates are stored under and the assetPath values in
    /// the events, so using the constant in both places keeps the references matched.
    /// </summary>
    public const string Hit = "effects/hit.prefab";
    public const string LevelUp = "effects/levelup.prefab";
    public const string Buff = "effects/buff.prefab";
    public const string Bolt = "effects/bolt.prefab";
    public const string Fireball = "effects/fireball.prefab";

    /// <summary>The hand bone (right hand) and the hips, as the body-bone numbers store them.</summary>
    private const int RightHand = 18, Hips = 0;

    /// <summary>
    /// Rebuilds the whole list on each call. The two model paths must equal those SampleGear.Assets
    /// gives its orbs.
    /// </summary>
    public static IReadOnlyList<(string Path, string Json)> Files() => new[]
    {
        (Hit, Template("Hit", 0.6, Burst(16, 0.45, 3.0, 0.18, new[] { 1.0, 0.85, 0.4, 1.0 }, new[] { 1.0, 0.3, 0.1, 0.0 })).ToString()),
        (LevelUp, Template("LevelUp", 1.5, Burst(40, 1.2, 1.5, 0.22, new[] { 1.0, 0.9, 0.3, 1.0 }, new[] { 1.0, 1.0, 0.6, 0.0 }, rate: 30, up: 2.0)).ToString()),
        (Buff, Template("Buff", 2.0, Burst(24, 1.0, 0.8, 0.16, new[] { 0.3, 1.0, 0.5, 1.0 }, new[] { 0.6, 1.0, 0.8, 0.0 }, rate: 20, up: 1.0)).ToString()),
        (Bolt, Projectile("Bolt", 1.2, "models/effects/bolt.glb", new[] { 0.5, 0.8, 1.0, 1.0 }).ToString()),
        (Fireball, Projectile("Fireball", 1.5, "models/effects/fireball.glb", new[] { 1.0, 0.5, 0.1, 1.0 }).ToString()),
        // Clip times follow the records' trigger frames (12 and 18 at 30 a second).
        ("effects/slash.asset", Events((0.4, 1, Hit, RightHand, 0), (0.4, 0, SampleScenery.HitSound, 0, 0), (0.6, 1, Hit, RightHand, 0), (0.6, 0, SampleScenery.HitSound, 0, 0))),
        ("effects/thrust.asset", Events((0.4, 1, Hit, RightHand, 0), (0.4, 0, SampleScenery.HitSound, 0, 0))),
        ("effects/cast.asset", Events((0.0, 1, Buff, RightHand, 1), (0.4, 3, Bolt, RightHand, 0))),
        ("effects/bite.asset", Events((0.4, 1, Hit, Hips, 0))),
        ("effects/stomp.asset", Events((0.0, 1, Buff, Hips, 2), (0.6, 3, Fireball, Hips, 0))),
        ("effects/skill.asset", Events((0.0, 1, Buff, Hips, 2), (0.3, 1, Hit, RightHand, 1), (0.5, 3, Bolt, RightHand, 0))),
    };

    private static JObject V(double x, double y, double z) => new() { ["x"] = x, ["y"] = y, ["z"] = z };

    /// <summary>
    /// A positive up narrows the spread from 180 to 25 and becomes the y of gravity, so LevelUp (up
    /// 2) gets spread 25 and gravity (0, 2, 0). Particles end at 0.3 of their size: 0.18 becomes
    /// 0.054 for Hit.
    /// </summary>
    private static JObject Burst(int burst, double lifetime, double speed, double size, double[] colour, double[] end, double rate = 0, double up = 0) => new()
    {
        ["burst"] = burst, ["rate"] = rate, ["lifetime"] = lifetime, ["speed"] = speed, ["spread"] = up > 0 ? 25.0 : 180.0,
        ["size"] = size, ["endSize"] = size * 0.3, ["gravity"] = V(0, up, 0), ["color"] = new JArray(colour), ["endColor"] = new JArray(end),
    };

    private static JObject Template(string name, double duration, JObject particles) => new()
    {
        ["name"] = name, ["duration"] = duration, ["position"] = V(0, 0, 0), ["rotation"] = V(0, 0, 0), ["scale"] = V(1, 1, 1),
        ["particles"] = particles,
    };

    private static JObject Projectile(string name, double duration, string model, double[] colour)
    {
        // The end colour repeats the first three channels with a fourth of 0, so colour needs at
        // least three entries.
        var t = Template(name, duration, Burst(6, 0.3, 0.5, 0.12, colour, new[] { colour[0], colour[1], colour[2], 0.0 }, rate: 40));
        t["model"] = new JObject { ["assetPath"] = model };
        // Replaces the zero position Template wrote; the projectile block below repeats the same
        // offset, so change both together.
        t["position"] = V(0, 1.2, 0.4);
        // It lands with the hit's burst where it strikes.
        t["projectile"] = new JObject
        {
            ["position"] = V(0, 1.2, 0.4), ["projectionType"] = 0, ["effectDuration"] = duration,
            ["effect"] = new JObject { ["assetPath"] = Hit },
        };
        return t;
    }

    /// <summary>
    /// Only type 1 entries set hasBones. A type 3 entry such as Bolt at 0.4 still writes bones 18,
    /// but with hasBones false.
    /// </summary>
    private static string Events(params (double Time, int Type, string Asset, int Bone, int Location)[] events)
    {
        var list = new JArray();
        foreach (var e in events)
            list.Add(new JObject
            {
                ["time"] = e.Time, ["type"] = e.Type, ["obj"] = new JObject { ["assetPath"] = e.Asset },
                ["bones"] = e.Bone, ["location"] = e.Location, ["hasBones"] = e.Type == 1,
            });
        return new JObject { ["animationEvents"] = list }.ToString();
    }
}
