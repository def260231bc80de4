namespace InGame.DuelStates.StartDuelStates;

/// <summary>The head of a chain: it only begins the step after it.</summary>
public sealed class StartDuelState : DuelState
{
    public DuelState? nextState;

    public override DuelState? Next(DuelState state) => nextState = state;

    public override void Begin() => nextState?.Begin();
}
