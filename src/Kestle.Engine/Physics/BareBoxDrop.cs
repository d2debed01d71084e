using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kestle.Engine.Physics;

/// <summary>
/// Boxes over a floor on a bare simulation world, with the surface and damping values our world gives
/// them: the yardstick that shows what the adapter adds to a step. It solves as our world does, unless
/// asked for the regular solver (to show what the deterministic one costs).
/// </summary>
internal sealed class BareBoxDrop : IDisposable
{
    private readonly World _world = new();
    private readonly float _dt;

    public BareBoxDrop(IEnumerable<(Vector3 Position, Quaternion Rotation)> boxes, Vector3 floorSize, float dt, bool regularSolver = false)
    {
        _dt = dt;
        _world.SolveMode = regularSolver ? SolveMode.Regular : PhysicsWorld.Solver;
        var floor = _world.CreateRigidBody();
        floor.AddShape(new BoxShape(floorSize.ToJ()));
        floor.Position = new JVector(0f, -floorSize.Y / 2f, 0f);
        floor.MotionType = MotionType.Static;
        floor.Friction = 0.6f;
        float angularDamping = 1f - 1f / (1f + 0.05f * dt);
        foreach (var (p, q) in boxes)
        {
            var body = _world.CreateRigidBody();
            body.AddShape(new BoxShape(1f));
            body.Position = p.ToJ();
            body.Orientation = Quaternion.Normalize(q).ToJ();
            body.Friction = 0.6f;
            body.Damping = (0f, angularDamping);
            body.SetMassInertia(1f);
        }
    }

    public int ActiveBodies => _world.RawData.ActiveRigidBodies.Length;

    public void Step() => _world.Step(_dt, multiThread: false);

    public void Dispose() => _world.Dispose();
}
