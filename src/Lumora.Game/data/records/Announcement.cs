using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

public enum AnnouncementType { Normal = 0, Event = 1 }

/// <summary>Static record of the "announcement" table (<c>Database.announcements</c>).</summary>
public class Announcement : GenericObject
{
    public const string TableName = "announcement";

    public string? description;
    public DataAsset<Sprite> background = new();
    public short gameEvent_id;
    public NormalAnnouncement normalAnnouncement = new();
    public AnnouncementType announcementType;

    [JsonIgnore] public Sprite? backgroundG => background?.Value;
    [JsonIgnore] public GameEvent? gameEvent => Database.Instance?.gameEvents.Item(gameEvent_id);
}

/// <summary>When a normal announcement shows and what it gives.</summary>
public class NormalAnnouncement
{
    /// <summary>What the announcement gives (none when the document has none).</summary>
    public Reward? reward;
    public Scheduler scheduler = new();
}
