namespace InGame.DuelStates;

/// <summary>A step of the duel's start-up chain.</summary>
public interface IDuelState
{
    DuelState States(params DuelState[] states);
    void Do();
}
