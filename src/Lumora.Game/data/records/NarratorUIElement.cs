namespace Lumora.Game;

/// <summary>An interface element a story step points at: an element id and a path of child positions below it.</summary>
public class NarratorUIElement
{
    public string? id;
    public bool isChild;
    public bool isDestroyable;
    public bool isInteractable;
    public bool isThereAction;
    public bool shouldSkipIfEmpty;
    public NarratorActionEnum action;
    public NarratorUIElementChild? child;

    // The path below is written only when there is one.
    public bool ShouldSerializechild() => isChild;
}
