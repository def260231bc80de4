namespace Lumora.Game;

/// <summary>Static record of the "hairStyle" table (<c>Database.hairStyles</c>).</summary>
public class HairStyle : GenericObject
{
    public const string TableName = "hairStyle";
}
