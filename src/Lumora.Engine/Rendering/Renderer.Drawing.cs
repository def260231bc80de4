namespace Lumora.Engine.Rendering;

public abstract partial class Renderer
{
    private MaterialPropertyBlock? _block;

    /// <summary>The renderer's own values over its materials (a copy of what was set), or null.</summary>
    internal MaterialPropertyBlock? PropertyBlock => _block;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies <paramref name="block"/>'s values onto this renderer; null or an empty block clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's values into <paramref name="into"/> (emptied when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (_block == null) into.Clear(); else into.CopyFrom(_block);
    }

    /// <summary>The level-of-detail group this renderer belongs to, and the levels (bits) it is drawn at.</summary>
    internal LodGroup? LodOwner;
    internal uint LodLevels;
}
