/*
 * Keeps the values a shader is drawn with in one dictionary per value type, beside a keyword set
 * and a few draw settings. Names are compared ordinally, so case matters, and setters do not check
 * them against the shader. The dictionaries are independent: one name can hold a colour and a
 * number at once. Getters return a default for an unset name, and MaterialPropertyBlock falls back
 * to them for values its block lacks.
 */
using System.Numerics;

namespace Lumora.Engine.Rendering;

public enum BlendMode { Opaque, Cutout, Transparent, Additive }

/// <summary>A shader with its named properties (colours, numbers, vectors, textures) and keywords.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";
    public const string CutoffProperty = "_Cutoff";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no override, so RenderQueue follows whatever Shader is current; once set, the
    /// value survives a shader change.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader) { Shader = shader ?? throw new ArgumentNullException(nameof(shader)); Name = shader.Name; }
    public Material(string shaderName) : this(ShaderRegistry.FindOrDefault(shaderName)) { }

    /// <summary>A copy with the same shader, properties and keywords.</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        // Copies references, so both materials share the same textures, while later SetTexture
        // calls affect only one of them.
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        // Copies the field, not the property, so a source without an override gives a copy that
        // still follows its shader's queue.
        _renderQueue = source._renderQueue;
        DoubleSided = source.DoubleSided;
    }

    /// <summary>Orders and groups draws by material.</summary>
    internal int SortId { get; } = GpuReleaseQueue.NextId();
    public string Name { get; set; }
    public Shader Shader { get; set; }
    public bool DoubleSided { get; set; }
    public int RenderQueue { get => _renderQueue ?? Shader.RenderQueue; set => _renderQueue = value; }

    public Color Color { get => GetColor(ColorProperty); set => SetColor(ColorProperty, value); }
    public Texture? MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }

    /// <summary>
    /// True only for names set on this material; a texture set to null still counts, because its
    /// key is stored.
    /// </summary>
    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>The colour, white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetColor(string name, Color value) => _colors[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    /// <summary>
    /// Shares the float store, which is exact only up to 16777216 in magnitude: 16777217 reads back
    /// as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) => _vectors[name] = value;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture? value) => _textures[name] = value;

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    /// <summary>
    /// A live view of the set, not a snapshot.
    /// </summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    public override string ToString() => $"{Name} ({Shader.Name})";
}
