namespace Lumora.Game;

/// <summary>One step down an element path: a child position, or the last child.</summary>
public class NarratorUIElementChild
{
    public int index;
    public bool isChild;
    public bool isLastIndex;
    public NarratorUIElementChild? child;

    public bool ShouldSerializechild() => isChild;
}
