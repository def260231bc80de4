using Lumora.Engine;

namespace InGame;

/// <summary>What a step has placed for itself: the elements it named and the pointers it may use.</summary>
public class NarratorSettings : Component
{
    public readonly Dictionary<string, SceneObject> elementsDict = new(StringComparer.Ordinal);
    public readonly List<Transform> instantiatedElements = new();
    public Dictionary<PointerEnum, ITemplate?>? pointers;

    /// <summary>A new step starts empty, with the runner's pointers.</summary>
    public void Clear(Dictionary<PointerEnum, ITemplate?> runnerPointers)
    {
        instantiatedElements.Clear();
        elementsDict.Clear();
        pointers = runnerPointers;
    }
}
