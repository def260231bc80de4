/*
 * Joins a dance's thumbnail to its animation; both are resolved when read, the animation by id
 * through the installed database, so it is null while none is installed.
 */
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "dance" table (<c>Database.dances</c>).</summary>
public class Dance : GenericObject
{
    public const string TableName = "dance";

    public DataAsset<Sprite> thumbnail = new();
    public short animation_id;

    [JsonIgnore] public Sprite? sprite => thumbnail?.Value;
    [JsonIgnore] public Animation? animation => Database.Instance?.animations.Item(animation_id);
}
