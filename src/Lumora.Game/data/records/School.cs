using System.Numerics;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Static record of the "school" table (<c>Database.schools</c>): a player faction.</summary>
public class School : GenericObject
{
    public const string TableName = "school";

    /// <summary>Items a new character of the school starts with, worn.</summary>
    public List<short> defaultEquipment_ids = new();
    public short defaultMap_id;
    public Vector3 defaultLocation;
    /// <summary>The school colour as hexadecimal digits without "#".</summary>
    public string? Scolor;
    public DataAsset<Sprite> dEmblem = new();
    public DataAsset<Sprite> dIcon = new();
    /// <summary>The school's name in the second script of the label font.</summary>
    public string? baybayin;

    [JsonIgnore] public List<Equipment?> defaultEquipments = new();

    private Color? _color;
    private Material? _material;

    /// <summary>The shader of the school mark drawn over characters.</summary>
    public const string MarkShader = "GUI/Lumora Text Image";

    [JsonIgnore] public Map? defaultMap => Database.Instance?.maps.Item(defaultMap_id);
    [JsonIgnore] public Sprite? emblem => dEmblem?.Value;
    [JsonIgnore] public Sprite? icon => dIcon?.Value;

    /// <summary>
    /// The school icon as a material for drawing over characters; made on the first ask (the install may run
    /// where no bundle is open) and kept; none while the icon cannot be loaded.
    /// </summary>
    [JsonIgnore]
    public Material? material
    {
        get
        {
            if (_material != null) return _material;
            if (icon?.Texture is not { } texture) return null;
            // A flat picture over the world, see-through where the icon is.
            var shader = ShaderRegistry.Find(MarkShader) ?? ShaderRegistry.Register(MarkShader, ShaderLighting.Unlit, BlendMode.Transparent);
            return _material = new Material(shader) { MainTexture = texture };
        }
    }

    /// <summary>The school colour, parsed on the first ask and kept; text that does not parse gives white, also kept.</summary>
    [JsonIgnore]
    public Color Color
    {
        get
        {
            if (_color is { } c) return c;
            _color = Color.TryParseHex("#" + Scolor, out var parsed) ? parsed : Color.White;
            return _color.Value;
        }
    }

    public override void OnLoaded()
    {
        var db = Database.Instance;
        defaultEquipments = new List<Equipment?>();
        if (defaultEquipment_ids == null) return;
        foreach (var id in defaultEquipment_ids) defaultEquipments.Add(db?.equipments.Item(id));
    }
}
