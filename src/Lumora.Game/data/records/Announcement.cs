namespace Lumora.Game;

/// <summary>Static record of the "announcement" table (<c>Database.announcements</c>).</summary>
public class Announcement : GenericObject
{
    public const string TableName = "announcement";
}
