using System.Numerics;

namespace Lumora.Engine.Rendering;

/// <summary>
/// Per-renderer values drawn over its materials' own, so that many renderers share one material.
/// A renderer keeps a copy (<see cref="Renderer.SetPropertyBlock"/>). Vector arrays carry per-instance
/// data of instanced draws, indexed by the instance's index in its whole list.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4[]> _arrays = new(StringComparer.Ordinal);

    /// <summary>Changes with every write, so the back-end knows when to upload again.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => _colors.Count == 0 && _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0 && _arrays.Count == 0;

    /// <summary>Holds nothing but a main colour, which instanced draws carry per instance.</summary>
    public bool OnlyMainColor => _colors.Count == 1 && _colors.ContainsKey(Material.ColorProperty)
        && _floats.Count == 0 && _vectors.Count == 0 && _textures.Count == 0 && _arrays.Count == 0;

    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public void SetTexture(string name, Texture? value) { _textures[name] = value; Version++; }

    /// <summary>Copies the values in; later changes to <paramref name="values"/> are not seen.</summary>
    public void SetVectorArray(string name, IReadOnlyList<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (!_arrays.TryGetValue(name, out var a) || a.Length != values.Count) _arrays[name] = a = new Vector4[values.Count];
        for (int i = 0; i < a.Length; i++) a[i] = values[i];
        Version++;
    }

    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);
    public bool TryGetVector(string name, out Vector4 value) => _vectors.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture? value) => _textures.TryGetValue(name, out value);
    /// <summary>The stored array (not a copy: read only).</summary>
    public Vector4[]? GetVectorArray(string name) => _arrays.GetValueOrDefault(name);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void Clear()
    {
        _colors.Clear(); _floats.Clear(); _vectors.Clear(); _textures.Clear(); _arrays.Clear();
        Version++;
    }

    /// <summary>Makes this block hold exactly the values of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        if (ReferenceEquals(source, this)) return;
        Clear();
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._arrays) _arrays[kv.Key] = (Vector4[])kv.Value.Clone();
    }

    /// <summary>The colour a renderer shows for <paramref name="name"/>: the block's when set, else the material's.</summary>
    public static Color ColorOf(Material material, MaterialPropertyBlock? block, string name) =>
        block != null && block._colors.TryGetValue(name, out var c) ? c : material.GetColor(name);

    public static float FloatOf(Material material, MaterialPropertyBlock? block, string name) =>
        block != null && block._floats.TryGetValue(name, out var f) ? f : material.GetFloat(name);

    public static Texture? TextureOf(Material material, MaterialPropertyBlock? block, string name) =>
        block != null && block._textures.TryGetValue(name, out var t) ? t : material.GetTexture(name);
}
