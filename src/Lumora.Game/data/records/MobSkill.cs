/*
 * Ties a monster skill's numbers to an animation record and a projectile asset.
 */
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>A monster skill (<c>Database.mobSkills</c>).</summary>
public class MobSkill : GenericObject
{
    public const string TableName = "mobSkill";

    public short animation_id;
    public DataAsset<object> dprojectile = new();
    public float projectile_delay;
    public short damage;
    public byte count;
    public float distance;

    /// <summary>
    /// Looked up by animation_id on every read, so a changed id takes effect at once; null without
    /// a database instance.
    /// </summary>
    [JsonIgnore] public Animation? animation => Database.Instance?.animations.Item(animation_id);
    [JsonIgnore] public object? projectile => dprojectile?.Template;
}
