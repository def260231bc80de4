namespace InGame.DuelStates.StartDuelStates;

/// <summary>The inviter's step: the invitation dialog with the options to choose.</summary>
public sealed class InviterDuelState : DuelState
{
    private readonly DuelInvitation? _dialog;
    public DuelState? nextState;

    public InviterDuelState(DuelInvitation? dialog) => _dialog = dialog;

    public override DuelState? Next(DuelState state) => nextState = state;

    public override void Begin()
    {
        if (enemy != null) _dialog?.Invite(enemy);
        nextState?.Begin();
    }
}
