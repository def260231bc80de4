namespace Lumora.Game;

/// <summary>One state of an event entry: what entering it does, what each step does in it, and when it moves on.</summary>
public abstract class InGameEventStateI
{
    public virtual void Start(InGameEventTime entry) { }
    public virtual void Tick(InGameEventTime entry, DateTime now) { }
    public virtual void Decision(InGameEventTime entry, DateTime now) { }
}
