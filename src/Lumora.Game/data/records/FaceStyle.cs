namespace Lumora.Game;

/// <summary>Static record of the "faceStyle" table (<c>Database.faceStyles</c>).</summary>
public class FaceStyle : GenericObject
{
    public const string TableName = "faceStyle";
}
