namespace Kestle.Engine.Physics;

/// <summary>
/// A component that hears solid contacts of the colliders on its object (or of the body it sits on).
/// The <see cref="Collision"/> passed is reused by the world: copy what must outlive the call.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collision collision);

    void OnCollisionStay(Collision collision);

    void OnCollisionExit(Collision collision);
}
