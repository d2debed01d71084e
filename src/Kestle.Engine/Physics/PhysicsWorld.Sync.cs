using System.Numerics;
using Jitter2.LinearMath;

namespace Kestle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Beyond this many units a kinematic body jumps to its transform instead of sweeping there.</summary>
    private const float KinematicTeleportDistance = 5f;

    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var owner = link.Owner;
            if (owner != null)
            {
                ApplyChanges(owner);
            }
            if (owner == null)
            {
                FollowTransform(link);
            }
            else if (owner.IsKinematic)
            {
                SweepKinematic(link, dt);
            }
            else
            {
                FollowTransform(link);
                ApplyPending(owner, link);
                if (owner.CollisionDetection != CollisionDetectionMode.Discrete && MightTunnel(link.Body, dt) != link.Body.EnableCcd)
                {
                    link.Body.EnableCcd = !link.Body.EnableCcd;
                }
            }
            link.VelocityBeforeStep = link.Body.Velocity.ToV();
        }
        // After the bodies took their transforms' poses: a joint's rest pose is where game code put them.
        ConnectJoints();
    }

    private void WriteBackAfterStep()
    {
        // Every link, in order: a body below another body is written after it (its pose is its parent's plus its own).
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (!link.Body.IsActive)
            {
                continue;
            }
            NoteAwake(link);
            if (!link.IsDynamic)
            {
                continue;
            }
            var position = link.Body.Position.ToV();
            var rotation = link.Body.Orientation.ToQ();
            if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
            {
                // Never let a blown-up body leak into the scene: put it back where it was, at rest.
                _runtime.Log.Warning($"RigidBody on '{link.Transform.Path}': the simulation gave a non-finite pose; the body was reset.");
                PlaceBody(link);
                link.Body.Velocity = JVector.Zero;
                link.Body.AngularVelocity = JVector.Zero;
                continue;
            }
            link.PreviousPosition = link.CurrentPosition;
            link.PreviousRotation = link.CurrentRotation;
            link.CurrentPosition = position;
            link.CurrentRotation = rotation;
            link.Transform.SetPositionAndRotation(position, rotation);
            link.SyncedPosition = link.Transform.Position;
            link.SyncedRotation = link.Transform.Rotation;
        }
    }

    /// <summary>
    /// Before drawing, bodies that ask for it are shown between their last two simulated poses, by how far
    /// game time has run past the last step; the next step starts from the simulated pose regardless.
    /// </summary>
    internal void InterpolateForDrawing()
    {
        var time = _runtime.Time;
        float alpha = Math.Clamp((float)((time.TimeAsDouble - time.FixedTimeAsDouble) / time.FixedDeltaTime), 0f, 1f);
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (!link.IsDynamic || link.Owner!.Interpolation != RigidBodyInterpolation.Interpolate || !link.Body.IsActive)
            {
                continue;
            }
            var position = Vector3.Lerp(link.PreviousPosition, link.CurrentPosition, alpha);
            var rotation = Quaternion.Slerp(link.PreviousRotation, link.CurrentRotation, alpha);
            link.Transform.SetPositionAndRotation(position, rotation);
            link.SyncedPosition = link.Transform.Position;
            link.SyncedRotation = link.Transform.Rotation;
        }
    }

    /// <summary>
    /// Continuous detection only matters in a step where the body could pass through something: when it
    /// moves more than half its smallest extent. Slower steps are caught by the discrete contacts, and
    /// skipping the sweeps keeps a body sliding over a triangle road cheap.
    /// </summary>
    private static bool MightTunnel(Jitter2.Dynamics.RigidBody body, float dt)
    {
        if (body.Velocity == JVector.Zero && body.AngularVelocity == JVector.Zero)
        {
            // Still (asleep, or resting): it reaches nothing this step, whatever its size.
            return false;
        }
        float smallest = float.MaxValue;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var box = shapes[i].WorldBoundingBox;
            var size = box.Max - box.Min;
            smallest = MathF.Min(smallest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        if (smallest == float.MaxValue)
        {
            return false;
        }
        float reach = body.Velocity.Length() * dt + body.AngularVelocity.Length() * dt * smallest;
        return reach > 0.5f * smallest;
    }

    private static void ApplyPending(RigidBody owner, BodyLink link)
    {
        var dv = owner.PendingVelocity;
        var dw = owner.PendingAngularVelocity;
        if (dv == Vector3.Zero && dw == Vector3.Zero)
        {
            return;
        }
        owner.PendingVelocity = Vector3.Zero;
        owner.PendingAngularVelocity = Vector3.Zero;
        float dt = owner.World!._lastStep;
        link.Body.Velocity = (link.Body.Velocity.ToV() + dv * dt).ToJ();
        link.Body.AngularVelocity = (link.Body.AngularVelocity.ToV() + dw * dt).ToJ();
    }

    /// <summary>Puts the body where game code moved its transform; a transform that has not moved since the last look is passed over unread.</summary>
    private static void FollowTransform(BodyLink link)
    {
        var t = link.Transform;
        if (t.WorldVersion == link.SyncedVersion)
        {
            return;
        }
        if (t.Position != link.SyncedPosition || t.Rotation != link.SyncedRotation)
        {
            PlaceBody(link);
        }
        link.SyncedVersion = t.WorldVersion;
    }

    private static void SweepKinematic(BodyLink link, float dt)
    {
        var t = link.Transform;
        if (t.WorldVersion == link.SyncedVersion && link.Body.Velocity == JVector.Zero && link.Body.AngularVelocity == JVector.Zero)
        {
            // Standing where its transform still is: nothing to sweep, and no velocity write to wake it.
            return;
        }
        var target = t.Position;
        var targetRotation = t.Rotation;
        link.SyncedVersion = t.WorldVersion;
        if (!JitterMath.IsFinite(target) || !JitterMath.IsFinite(targetRotation))
        {
            link.Body.Velocity = JVector.Zero;
            link.Body.AngularVelocity = JVector.Zero;
            return;
        }
        var position = link.Body.Position.ToV();
        var rotation = link.Body.Orientation.ToQ();
        var delta = target - position;
        if (delta.Length() > KinematicTeleportDistance)
        {
            PlaceBody(link);
            link.Body.Velocity = JVector.Zero;
            link.Body.AngularVelocity = JVector.Zero;
            return;
        }
        // Moving by velocity keeps contacts, so what the body carries or pushes reacts to it.
        link.Body.Velocity = (delta.LengthSquared() > 1e-12f ? delta / dt : Vector3.Zero).ToJ();
        var turn = Quaternion.Normalize(targetRotation * Quaternion.Inverse(rotation));
        if (turn.W < 0f)
        {
            turn = -turn;
        }
        float angle = 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f));
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        float axisLength = axis.Length();
        link.Body.AngularVelocity = (angle > 1e-6f && axisLength > 1e-9f ? axis / axisLength * (angle / dt) : Vector3.Zero).ToJ();
        link.SyncedPosition = target;
        link.SyncedRotation = targetRotation;
    }

    private static void PlaceBody(BodyLink link)
    {
        var position = link.Transform.Position;
        var rotation = link.Transform.Rotation;
        if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
        {
            return;
        }
        link.Body.Position = position.ToJ();
        link.Body.Orientation = Quaternion.Normalize(rotation).ToJ();
        link.SyncedPosition = position;
        link.SyncedRotation = rotation;
        link.PreviousPosition = link.CurrentPosition = position;
        link.PreviousRotation = link.CurrentRotation = rotation;
    }
}
