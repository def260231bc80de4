using Lumora.Engine.Rendering;
using Lumora.Engine.UI;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "powerUp" table (<c>Database.powerUps</c>).</summary>
public class PowerUp : GenericObject
{
    public const string TableName = "powerUp";

    public float ttl;
    public float attackSpeed;
    public float movementSpeed;
    public float damageMultiplier;
    public float expMultiplier;
    /// <summary>The label's colour as hexadecimal digits without "#".</summary>
    public string? Scolor;

    [JsonIgnore] private Color _color = Color.White;
    [JsonIgnore] private bool _parsed;

    /// <summary>Parsed on the first ask and kept; a text that does not parse stays white and is not parsed again.</summary>
    [JsonIgnore]
    public Color Color
    {
        get
        {
            if (_parsed) return _color;
            _parsed = true;
            if (RichText.TryParseColor("#" + Scolor, out var c)) _color = c;
            return _color;
        }
    }
}
