using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Kestle.Engine.Physics;

/// <summary>
/// Decides per shape pair before contact: pairs on one body, disabled pairs, layers that do not collide
/// and bodies tied by a joint are skipped; a pair with a trigger is tested for overlap, noted, and never
/// touches. Refused pairs are noted too: a contact kept from before a layer or trigger change must not go
/// on holding.
/// </summary>
internal sealed class TriggerFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
        {
            return true;
        }
        var ca = world.ColliderOf(a);
        var cb = world.ColliderOf(b);
        if (ca == null || cb == null)
        {
            return false;
        }
        if (ca.Link == cb.Link || (ca.AttachedRigidBody == null && cb.AttachedRigidBody == null))
        {
            return false;
        }
        if (!world.Layers.Collide(ca.Owner.Layer, cb.Owner.Layer) || ca.Link!.JointPartners.Contains(cb.Link!))
        {
            world.NoteRefusedPair(a, b);
            return false;
        }
        if (!ca.IsTrigger && !cb.IsTrigger)
        {
            return true;
        }
        world.NoteRefusedPair(a, b);
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        var qa = bodyA.Orientation;
        var qb = bodyB.Orientation;
        var pa = bodyA.Position;
        var pb = bodyB.Position;
        if (NarrowPhase.Overlap(a, b, qa, qb, pa, pb))
        {
            world.NoteTriggerOverlap(ca, cb);
        }
        return false;
    }
}
