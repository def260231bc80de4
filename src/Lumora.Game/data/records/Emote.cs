using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum EmoteType { Action = 0, Dance = 1, Sticker = 2, Spray = 3 }

/// <summary>Static record of the "emote" table (<c>Database.emotes</c>).</summary>
public class Emote : GenericObject
{
    public const string TableName = "emote";

    public DataAsset<Sprite> thumbnail = new();
    public short animation_id;
    /// <summary>The animation repeats until something else starts.</summary>
    public bool is_loop;
    public EmoteType emote_type;

    [JsonIgnore] public Sprite? sprite => thumbnail?.Value;
    [JsonIgnore] public Animation? animation => Database.Instance?.animations.Item(animation_id);
}
