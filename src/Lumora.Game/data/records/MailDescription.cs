namespace Lumora.Game;

/// <summary>Static record of the "mailDescription" table (<c>Database.mailDescriptions</c>).</summary>
public class MailDescription : GenericObject
{
    public const string TableName = "mailDescription";
}
