namespace Lumora.Engine;

/// <summary>The 32 layer names; empty slots are free for the game to name.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers() => Reset();

    internal static void Reset()
    {
        Array.Fill(Names, "");
        Names[0] = "Default"; Names[1] = "TransparentFX"; Names[2] = "Ignore Raycast"; Names[4] = "Water"; Names[5] = "UI";
    }

    public static void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static int NameToLayer(string name) => Array.IndexOf(Names, name) is var i && name.Length > 0 ? i : -1;
    public static string LayerToName(int layer) => (uint)layer < 32 ? Names[layer] : "";
}

public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;
    public static LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names) { int l = Layers.NameToLayer(n); if (l >= 0) v |= 1 << l; }
        return new LayerMask(v);
    }
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>Builds a fresh hierarchy with its references wired; screens, rows and models all come from one.</summary>
public interface ITemplate
{
    SceneObject Instantiate(Transform? parent);
}

/// <summary>A template from a build function.</summary>
public sealed class Template(Func<Transform?, SceneObject> build) : ITemplate
{
    public SceneObject Instantiate(Transform? parent) => build(parent);
}

/// <summary>A template whose instances carry a component of a known type.</summary>
public sealed class Template<T>(Func<Transform?, T> build) : ITemplate where T : Component
{
    public T Create(Transform? parent) => build(parent);
    public SceneObject Instantiate(Transform? parent) => build(parent).SceneObject;
}
