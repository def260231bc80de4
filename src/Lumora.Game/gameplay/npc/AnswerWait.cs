using Lumora.Engine;

namespace InGame;

/// <summary>
/// Waits a bounded time for the server's answer to a request that put the loading screen up (a bus
/// ride); without one it takes the screen down again and says so, so the player is never left behind it.
/// </summary>
public class AnswerWait : Component
{
    public const float DefaultSeconds = 15f;
    public const string NoAnswer = "The server did not answer. Please try again.";

    private Func<bool>? _answered;
    private Action? _giveUp;
    private float _left;

    public bool Waiting => _answered != null;

    public void Begin(Func<bool> answered, Action giveUp, float seconds = DefaultSeconds)
    {
        _answered = answered;
        _giveUp = giveUp;
        _left = seconds;
    }

    protected override void Update()
    {
        if (_answered == null) return;
        if (_answered()) { _answered = null; _giveUp = null; return; }
        _left -= Scene.Clock.UnscaledDeltaTime;
        if (_left > 0f) return;
        var giveUp = _giveUp;
        _answered = null;
        _giveUp = null;
        giveUp?.Invoke();
    }
}
