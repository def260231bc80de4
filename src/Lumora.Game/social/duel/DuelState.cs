using Multiplayer;

namespace InGame.DuelStates;

/// <summary>
/// One step of the checks and dialogs before a duel. A state that holds a chain links its steps afresh on every
/// run, hands each the same players and message, and begins the first; a step goes on to the next only when it passes.
/// </summary>
public class DuelState : IDuelState
{
    public DuelState[] states = [];
    public MoveController? character;
    public MoveController? enemy;
    public DuelResult result = DuelResult.none;
    public DuelMessage? duelMessage;

    public virtual DuelState States(params DuelState[] chain)
    {
        states = chain;
        return this;
    }

    public virtual void Do()
    {
        for (int i = 0; i < states.Length; i++)
        {
            if (i < states.Length - 1) states[i].Next(states[i + 1]);
            states[i].character = character;
            states[i].enemy = enemy;
            states[i].result = result;
            states[i].duelMessage = duelMessage;
        }
        if (states.Length > 0) states[0].Begin();
    }

    public virtual DuelState? Next(DuelState state) => null;

    public virtual void Begin() { }

    public DuelState SetCharacter(MoveController? c) { character = c; return this; }
    public DuelState SetEnemy(MoveController? e) { enemy = e; return this; }
    public DuelState SetResult(DuelResult r) { result = r; return this; }
    public DuelState SetDuelMessage(DuelMessage? m) { duelMessage = m; return this; }
}
