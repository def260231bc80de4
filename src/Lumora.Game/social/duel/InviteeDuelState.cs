namespace InGame.DuelStates.StartDuelStates;

/// <summary>The invited player's step: the dialog with the inviter's options, read-only.</summary>
public sealed class InviteeDuelState : DuelState
{
    private readonly DuelInvitation? _dialog;
    public DuelState? nextState;

    public InviteeDuelState(DuelInvitation? dialog) => _dialog = dialog;

    public override DuelState? Next(DuelState state) => nextState = state;

    public override void Begin()
    {
        if (enemy != null && duelMessage != null) _dialog?.Invited(duelMessage, enemy);
        nextState?.Begin();
    }
}
