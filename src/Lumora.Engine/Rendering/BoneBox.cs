namespace Lumora.Engine.Rendering;

/// <summary>The mesh-space box of the vertices one skin palette slot moves (see <see cref="SkinPalette.BoneBoxes"/>).</summary>
public readonly record struct BoneBox(int Slot, Bounds Box);
