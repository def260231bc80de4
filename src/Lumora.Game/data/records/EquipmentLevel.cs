/*
 * Holds upgrade display data and turns it into two derived values, both cached on first use.
 * GetElementData indexes the element rows by type, and ColorStr turns a level's float channels
 * into hex text. Neither cache is ever reset, so the lists and colours must be final before the
 * first read.
 */
using System.Globalization;
using Lumora.Engine.Rendering;
using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>The upgrade display table, one per database.</summary>
public class EquipmentLevel
{
    public DataAsset<Texture> texture = new();
    public DataAsset<Texture> element = new();
    public List<EquipmentLevelData> EquipmentLevelDatas = new();
    public List<EquipmentElementData> EquipmentElementDatas = new();

    private Dictionary<ElementType, EquipmentElementData>? _byElement;

    /// <summary>The lookup is built on the first call; a repeated element type is an error.</summary>
    public EquipmentElementData? GetElementData(ElementType type)
    {
        if (_byElement == null)
        {
            var map = new Dictionary<ElementType, EquipmentElementData>();
            if (EquipmentElementDatas != null)
                foreach (var d in EquipmentElementDatas)
                {
                    // Null rows are skipped, so a gap in the data does not stop the build.
                    if (d == null) continue;
                    if (!map.TryAdd(d.elementType, d))
                        throw new DuplicateRecordException("EquipmentElementDatas", d.elementType.ToString());
                }
            // Stored only after the whole list passes; a duplicate leaves the field null, so the
            // next call scans and throws again.
            _byElement = map;
        }
        return _byElement.TryGetValue(type, out var r) ? r : null;
    }
}

public class LevelColor
{
    public float x, y, z, w;
}

public class EquipmentLevelData
{
    public LevelColor Color = new();

    private string? _colorStr;

    /// <summary>RRGGBB in upper-case hex, alpha left out; computed once.</summary>
    [JsonIgnore]
    public string ColorStr => _colorStr ??= Hex(Color?.x ?? 0) + Hex(Color?.y ?? 0) + Hex(Color?.z ?? 0);

    private static string Hex(float channel)
    {
        // Channels run 0 to 1 and out-of-range values are clamped: 0.5 gives 127.5, rounds to the
        // even 128 and prints as 80; 1.2 gives 306, is cut to 255 and prints as FF.
        var v = Math.Clamp(Math.Round(channel * 255d, MidpointRounding.ToEven), 0d, 255d);
        return ((int)v).ToString("X2", CultureInfo.InvariantCulture);
    }
}

public class EquipmentElementData
{
    public ElementType elementType;
    public List<EquipmentElementLevel> EquipmentLevelDatas = new();
}

public class EquipmentElementLevel
{
    public string? name;
    public EquipmentLevelData EquipmentLevelData = new();
}
