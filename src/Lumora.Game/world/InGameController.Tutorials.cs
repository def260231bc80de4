namespace InGame;

public partial class InGameController
{
    /// <summary>The narrator tutorials and NPC stories; absent in a world built without them.</summary>
    public NarratorManager? narratorManager;

    /// <summary>While a tutorial runs the hub's own taps on players do nothing; a step that wants one takes it itself.</summary>
    private bool TutorialHoldsTaps => narratorManager is { isOnGoing: true };
}
