using Lumora.Engine;
using Lumora.Game;

namespace InGame;

/// <summary>
/// The task of a story step, on the object the step is about: it locks Next by the step's action and, for a
/// Character step, hangs a pointer over the player to tap. Removing it takes its pointer and aiming away.
/// </summary>
public class NarratorEvent : Component
{
    public NarratorManager? manager;
    public NarratorActionEnum action;
    public NarratorActionEnum elementAction;
    public SceneObject? pointer;
    public SceneObject? parentGO;
    public bool isDestroyable;

    /// <summary>Actions whose task must be done before Next is free.</summary>
    public static bool IsNextInteractableByAction(NarratorActionEnum action) => action switch
    {
        NarratorActionEnum.Click or NarratorActionEnum.Drag or NarratorActionEnum.Character or NarratorActionEnum.Rotate
            or NarratorActionEnum.Zoom or NarratorActionEnum.Move or NarratorActionEnum.PointClick => false,
        _ => true,
    };

    /// <summary>Applies a story step's action; only the Character step is set up from a story.</summary>
    public NarratorEvent SetPointers(NarratorStory story, NarratorUIElement? element, Dictionary<PointerEnum, ITemplate?> pointers)
    {
        manager?.SetNextInteractable(true);
        action = story.action;
        elementAction = element?.action ?? NarratorActionEnum.None;
        isDestroyable = false;
        manager?.SetNextInteractable(IsNextInteractableByAction(action));
        if (action != NarratorActionEnum.Character) return this;
        var template = pointers.GetValueOrDefault(PointerEnum.Pointer);
        var layer = manager?.pointerLayer;
        if (template == null || layer == null) return this;
        pointer = template.Instantiate(layer);
        pointer.SetActive(true);
        var aiming = SceneObject.GetComponent<NarratorCharacterAiming>() ?? SceneObject.AddComponent<NarratorCharacterAiming>();
        aiming.manager = manager;
        aiming.Aim(SceneObject.GetComponent<MoveController>(), pointer);
        return this;
    }

    /// <summary>Skip only hides the pointer; the event stays until Done.</summary>
    public void HidePointer()
    {
        if (pointer != null && pointer.IsAlive) pointer.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (parentGO != null && parentGO.IsAlive) Destroy(parentGO);
        if (pointer != null && pointer.IsAlive) Destroy(pointer);
        pointer = null;
        var aiming = SceneObject?.GetComponent<NarratorCharacterAiming>();
        if (aiming != null && aiming.IsAlive) Destroy(aiming);
    }
}
