using Lumora.Engine;

namespace InGame;

/// <summary>The one drag of a scene, shared by every item panel and the skill icons; a service of the scene.</summary>
public sealed class DragState
{
    public DragInstance? instance;
    public bool isDragging;

    /// <summary>The current scene's drag state; none when no scene is current.</summary>
    public static DragState? Current => Scene.Current is { } scene ? Of(scene) : null;

    public static DragState Of(Scene scene)
    {
        var state = scene.GetService<DragState>();
        if (state == null) scene.SetService(state = new DragState());
        return state;
    }

    /// <summary>Forgets the drag: nothing is dragged any more, and a later drop finds nothing.</summary>
    public void Clear()
    {
        instance = null;
        isDragging = false;
    }
}
