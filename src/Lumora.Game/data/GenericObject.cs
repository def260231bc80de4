using Newtonsoft.Json;

namespace Lumora.Game;

/// <summary>Base of every static record with an id (and of the database itself).</summary>
public class GenericObject
{
    public short id;
    public bool isDeleted;
    public string? name;

    /// <summary>The record as JSON, for log lines.</summary>
    public override string ToString()
    {
        try { return LumoraJson.Serialize(this); }
        catch (JsonException) { return GetType().Name + " " + id; }
    }

    /// <summary>Post-load step, run once per record after every table of the database is filled.</summary>
    public virtual void OnLoaded() { }
}
