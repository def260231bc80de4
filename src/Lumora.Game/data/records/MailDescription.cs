using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "mailDescription" table (<c>Database.mailDescriptions</c>): a mail template.</summary>
public class MailDescription : GenericObject
{
    public const string TableName = "mailDescription";

    public DataAsset<Sprite> dlogo = new();
    public string? message;
    public Reward? reward;

    [JsonIgnore] public Sprite? logo => dlogo?.Value;
}
