namespace Kestle.Engine.Physics;

/// <summary>
/// A component that hears trigger overlaps of the colliders on its object (or of the body it sits on).
/// Calls arrive after the physics step, one pair at a time in a fixed order.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerStay(Collider other);

    void OnTriggerExit(Collider other);
}
