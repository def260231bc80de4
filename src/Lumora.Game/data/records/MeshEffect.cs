/*
 * Pairs a reference to an effect asset with its priority and indicator.
 */
using Newtonsoft.Json;

namespace Lumora.Game;

public enum MeshEffectPriority { Low = 0, Medium = 1, High = 2 }

/// <summary>A mesh effect of the effects kit (<c>Database.meshEffects</c>).</summary>
public class MeshEffect : GenericObject
{
    public const string TableName = "meshEffect";

    public DataAsset<object> deffect = new();
    public MeshEffectPriority priority;
    public string? indicator;

    /// <summary>
    /// Asks deffect on every read and stays out of the JSON; null when deffect is null.
    /// </summary>
    [JsonIgnore] public object? effect => deffect?.GetObject();
}
