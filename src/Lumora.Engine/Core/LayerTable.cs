namespace Lumora.Engine;

/// <summary>The 32 layer names of a scene; empty slots are free for the game to name.</summary>
public sealed class LayerTable
{
    private readonly string[] _names = new string[32];

    public LayerTable()
    {
        Array.Fill(_names, "");
        _names[0] = "Default"; _names[1] = "TransparentFX"; _names[2] = "Ignore Raycast"; _names[4] = "Water"; _names[5] = "UI";
    }

    public void Define(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        _names[layer] = name;
    }

    public int NameToLayer(string name) => Array.IndexOf(_names, name) is var i && name.Length > 0 ? i : -1;
    public string LayerToName(int layer) => (uint)layer < 32 ? _names[layer] : "";

    /// <summary>The mask of the named layers; names that no layer has are left out.</summary>
    public LayerMask GetMask(params string[] names)
    {
        int v = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) v |= 1 << l; }
        return new LayerMask(v);
    }
}
