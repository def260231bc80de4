using System.Numerics;
using Lumora.Engine.Rendering;

namespace Lumora.Game;

public interface IGenericPreset { }

public enum WeatherType { Sunny = 0, Rain = 1 }

/// <summary>Base of the environment presets shipped in a bundle.</summary>
public class GenericPreset : IGenericPreset
{
    public bool isDeleted;
    public string? name;
}

public class PresetData : GenericPreset
{
    public DayNight? dayNight;
    public List<Announcer> announcers = new();
}

public class DayNight : GenericPreset
{
    public object? flare;
    public List<SkyTime> skyTimes = new();

    /// <summary>Runs when the asset is loaded.</summary>
    public void Awake()
    {
        Debug.Log("AWAKE DAYNIGHT");
        Debug.Log((skyTimes?.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Debug.Log(name ?? "");
    }
}

/// <summary>One period of the day; its schedule's start and end give the time of day.</summary>
public class SkyTime : GenericPreset
{
    public Scheduler Scheduler = new();
    public List<Weather> weathers = new();
    public Dictionary<WeatherType, Weather> weatherDict = new();

    /// <summary>Runs when the asset is loaded; a repeated weather type is an error.</summary>
    public void Awake()
    {
        Debug.Log("AWAKEN");
        Debug.Log(name ?? "");
        Debug.Log((weathers?.Count ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        weatherDict = new Dictionary<WeatherType, Weather>();
        if (weathers == null) return;
        foreach (var w in weathers)
        {
            if (w == null) continue;
            if (!weatherDict.TryAdd(w.weatherType, w))
                throw new DuplicateRecordException("weatherDict", w.weatherType.ToString());
        }
    }
}

public class Weather : GenericPreset
{
    /// <summary>The sky material, kept in a bundle.</summary>
    [Newtonsoft.Json.JsonProperty("material")] public DataAsset<Material> dmaterial = new();
    private Material? _material;

    [Newtonsoft.Json.JsonIgnore]
    public Material? material
    {
        get => _material ?? dmaterial?.Value;
        set => _material = value;
    }

    public bool hasLens;
    /// <summary>Euler angles of the flare, degrees.</summary>
    public Vector3 rotation;
    public float brightness;
    public WeatherType weatherType;
}

/// <summary>One entry of the kill-streak announcer.</summary>
public class Announcer : GenericPreset
{
    public Color color;
    public Lumora.Engine.Audio.AudioClip? clip;
}
