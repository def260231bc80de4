namespace Lumora.Engine.Physics;

/// <summary>
/// A component told when a collider comes into or leaves a trigger. Components on the trigger's object hear of
/// the other collider; components on the other's object hear of the trigger.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
