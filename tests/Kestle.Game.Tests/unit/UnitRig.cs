/*
 * Builds the player unit that the tests in this namespace share and steps its runtime. The
 * constructor creates a dormant tree, fills the components' fields by name, lets the caller change
 * or extend it through beforeWake, and only then wakes the root. Tests afterwards reach the parts
 * through the properties and move time with Frames or Seconds; nothing advances by itself.
 */
using System.Numerics;
using Kestle.Engine;
using Kestle.Engine.Logging;
using Kestle.Engine.Paths;
using Kestle.Engine.Physics;
using Kestle.Engine.Scenes;
using Kestle.Game.Tests.spline;
using Kestle.Kit.Components;
using Kestle.Kit.SplineMovement;

namespace Kestle.Game.Tests.unit;

/// <summary>
/// A player unit built in code as the template lays it out: the root carries the body, walker, spline
/// follower and steering input; controllers sit on children; the visual holder turns. The road is a
/// straight line along +z; with <c>withBody</c> false the root has no rigid body, so nothing falls.
/// </summary>
internal sealed class UnitRig
{
    /// <summary>
    /// Null settings mean a default PlayerMovementSettings. What has to be in place when the
    /// components wake belongs in beforeWake; changes after the constructor meet a unit that is
    /// already awake.
    /// </summary>
    public UnitRig(bool withBody = false, PlayerMovementSettings? settings = null, Action<UnitRig>? beforeWake = null)
    {
        Runtime = SplineScene.NewRuntime();
        // Attached before anything is built, so that messages logged during the wake are kept too.
        Runtime.Log.AddSink(Log);
        Path = SplineScene.Line(Runtime, Vector3.Zero, new Vector3(0f, 0f, 200f));
        Movement = settings ?? new PlayerMovementSettings();
        Steering = new SplineInputSettings();

        // Dormant, so the components added below do not wake until their fields are set.
        Root = Runtime.CreateDormant("Player", Runtime.Scenes.ActiveScene);
        Root.Transform.Position = new Vector3(0f, 1f, 0f);
        // Controllers is created before Visual, and children made in beforeWake come after both;
        // the tests that check the switching order rely on this.
        var controllers = child("Controllers", Root);
        var visualObject = child("Visual", Root);
        Visual = visualObject.Transform;

        Player = Root.Add<Player>("_settings", new PlayerSettings { MovementSettings = Movement });
        if (withBody)
        {
            Root.AddComponent(new RigidBody { FreezeRotation = true });
            Root.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 2f });
        }
        // Walker, follower and input are added in this order because the follower is a field value
        // of the input, and the walker one of the direction provider below.
        Walker = Root.AddComponent<CharacterWalker>();
        Follower = Root.Add<SplineFollower>(("_splinePath", Path), ("_followAtStart", false));
        Input = Root.Add<MouseSplineInput>(("_splineFollower", Follower), ("_inputSettings", Steering));

        WalkerDirection = visualObject.Add<WalkerDirectionProvider>("_controller", Walker);
        TransformDirection = visualObject.Add<TransformDirectionProvider>();
        Turner = visualObject.Add<TurnTowardsDirection>("_directionProvider", WalkerDirection);
        // Starts disabled, so that a test can see the activation enable it.
        Turner.Enabled = false;

        Observer = child("Observer", controllers).Add<UnitObserverController>();
        InputController = child("Input", controllers).Add<UnitInputController>("_splineInput", Input);
        MovementController = child("Movement", controllers).Add<UnitMovementController>(
            ("_componentsHolder", Root.Transform),
            ("_turnTowardsDirection", Turner),
            ("_transformDirectionProvider", TransformDirection),
            ("_walkerDirectionProvider", WalkerDirection));
        LevelController = child("Level", controllers).Add<UnitLevelController>();
        // Every property is set by now but nothing is awake, so the callback can use the whole rig
        // and still replace a field.
        beforeWake?.Invoke(this);
        Runtime.Wake(Root);
    }

    /// <summary>
    /// Seconds divides by this step and rounds to whole frames: 1.05 s becomes 63 frames.
    /// </summary>
    public const float Dt = 1f / 60f;

    public Runtime Runtime { get; }

    public MemoryLogSink Log { get; } = new();

    public BezierPath Path { get; }

    /// <summary>
    /// The same instance the player's settings hold.
    /// </summary>
    public PlayerMovementSettings Movement { get; }

    public SplineInputSettings Steering { get; }

    public SceneObject Root { get; }

    public Transform Visual { get; }

    public Player Player { get; }

    public CharacterWalker Walker { get; }

    public SplineFollower Follower { get; }

    public MouseSplineInput Input { get; }

    public WalkerDirectionProvider WalkerDirection { get; }

    public TransformDirectionProvider TransformDirection { get; }

    public TurnTowardsDirection Turner { get; }

    public UnitObserverController Observer { get; }

    public UnitInputController InputController { get; }

    public UnitMovementController MovementController { get; }

    public UnitLevelController LevelController { get; }

    /// <summary>
    /// The step is real time: with a TimeScale of 0.5, game time advances by half of it.
    /// </summary>
    public void Frames(int count, float dt = Dt)
    {
        for (int i = 0; i < count; i++)
        {
            Runtime.Frame(dt);
        }
    }

    /// <summary>Frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// Made dormant and parented without keeping its world position, so it sits at its parent's
    /// origin. A child added in beforeWake wakes together with the root.
    /// </summary>
    public SceneObject child(string name, SceneObject parent)
    {
        var obj = Runtime.CreateDormant(name, null);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }
}
