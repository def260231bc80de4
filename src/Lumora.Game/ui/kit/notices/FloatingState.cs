namespace UI;

/// <summary>One state of a toast; the base is the first state, which completes at once.</summary>
public class FloatingState
{
    public virtual void Tick(float deltaTime) { }
    public virtual bool IsComplete() => true;
    public virtual void Start() { }
    public virtual void End() { }
}
