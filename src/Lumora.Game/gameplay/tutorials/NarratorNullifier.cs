using Lumora.Engine;

namespace InGame;

/// <summary>Placed on an interface object a step relies on: when the object goes away, the step's resolution runs.</summary>
public class NarratorNullifier : Component
{
    public NarratorManager? manager;

    protected override void OnDisable()
    {
        // A scene being torn down is not a step that failed.
        if (manager == null || !manager.IsAlive || !manager.isOnGoing) return;
        manager.StartResolutionTutorial();
        Destroy(this);
    }
}
