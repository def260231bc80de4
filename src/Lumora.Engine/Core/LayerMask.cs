namespace Lumora.Engine;

/// <summary>A set of layers, one bit each; names become masks through the scene's <see cref="LayerTable"/>.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);
    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
