/*
 * Animates one value by blending between a start and an end held as four floats. Startup must run
 * before a pass is shown, because it reads the start if none was given and works out Change.
 * ProcessPass then turns a pass number and a time into an eased fraction plus whole repeats;
 * EvaluateNested derives both from sequence time and calls Startup itself. Both end in Apply,
 * which computes the value by Kind and hands it to Write. Read and Write choose the target member
 * by Property, and only delegates look at Kind to know their type.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tweening;

/// <summary>
/// A pooled tween of one value. Every kind keeps its start, end and change in four floats, so one
/// class serves floats, vectors, colours, counters, rotations and jumps without boxing.
/// </summary>
internal sealed class Tweener(TweenEngine engine) : TweenBase(engine)
{
    /// <summary>
    /// The number last sent to an integer setter; int.MinValue stands for none yet, so the next
    /// write goes through.
    /// </summary>
    private int _lastInteger;

    public override bool IsSequence => false;

    public TweenValueKind Kind { get; set; }

    public TweenProperty Property { get; set; }

    public Delegate? Getter { get; set; }

    public Delegate? Setter { get; set; }

    public string? PropertyName { get; set; }

    public float Duration { get; set; }

    public Ease Ease { get; set; }

    public Func<float, float>? CustomEase { get; set; }

    public Vector4 Start { get; set; }

    /// <summary>
    /// Holds Euler angles in X, Y and Z for RotateBy. For a relative tween without a given start it
    /// is an offset until Startup makes it absolute.
    /// </summary>
    public Vector4 End { get; set; }

    /// <summary>The start was given when the tween was made, so nothing is read at start-up.</summary>
    public bool HasStart { get; set; }

    public bool Relative { get; set; }

    public bool StartupDone { get; private set; }

    public float JumpPower { get; set; }

    public int Jumps { get; set; }

    /// <summary>A turn by Euler angles is about the target's own axes rather than the world's.</summary>
    public bool LocalAxes { get; set; }

    public override double PassDuration => Duration;

    /// <summary>
    /// Set only by Startup and Reset, so a later edit of Start or End does not reach it. RotateBy
    /// keeps its angles here, and Rotation works from Start and End instead.
    /// </summary>
    private Vector4 Change { get; set; }

    /// <summary>
    /// Clears what the last use left behind, so a property added to this class needs a line here
    /// too. Some defaults are not the type's own: one jump, local axes and the engine's ease.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        Kind = TweenValueKind.None;
        Property = TweenProperty.Delegates;
        Getter = null;
        Setter = null;
        PropertyName = null;
        Duration = 0f;
        Ease = Engine.DefaultEase;
        CustomEase = null;
        Start = default;
        End = default;
        Change = default;
        HasStart = false;
        Relative = false;
        StartupDone = false;
        JumpPower = 0f;
        Jumps = 1;
        LocalAxes = true;
        _lastInteger = int.MinValue;
    }

    /// <summary>
    /// Drops the delegates so that an idle pooled tween does not keep alive the objects they
    /// captured.
    /// </summary>
    public override void ReleaseReferences()
    {
        base.ReleaseReferences();
        Getter = null;
        Setter = null;
        CustomEase = null;
    }

    public override void Startup()
    {
        // Runs once per use; a second read would take a half-animated value as the start.
        if (StartupDone)
        {
            return;
        }
        StartupDone = true;
        if (!HasStart && Kind != TweenValueKind.None)
        {
            Start = Read();
            // RotateBy stays out because its End is a set of angles, which cannot be combined with
            // a start quaternion here.
            if (Relative && Kind != TweenValueKind.RotateBy)
            {
                End = Offset(Start, End);
            }
        }
        Change = Kind == TweenValueKind.RotateBy ? End : End - Start;
    }

    /// <summary>Turns a "to" tween around: it now runs from the given value to the present one, and shows the given value at once.</summary>
    public void MakeFrom(bool relative)
    {
        if (Kind == TweenValueKind.None || Kind == TweenValueKind.RotateBy)
        {
            return;
        }
        // With a present value of 5 and an End of 2, a relative tween runs from 7 to 5, and an
        // absolute one from 2 to 5.
        var present = HasStart ? Start : Read();
        Start = relative ? Offset(present, End) : End;
        End = present;
        HasStart = true;
        Relative = false;
        // Lets Startup run again to recompute Change from the swapped ends. HasStart is now true,
        // so it reads nothing and leaves End alone.
        StartupDone = false;
        Startup();
        Write(Start);
    }

    public override void ProcessPass(int pass, double local, bool final)
    {
        if (Kind == TweenValueKind.None)
        {
            return;
        }
        // A zero duration counts as finished, which also avoids dividing by zero.
        float u = Duration > 0f ? (float)(local / Duration) : 1f;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1)
        {
            // Odd passes run backwards. Mirroring before the ease makes the way back retrace the
            // same curve.
            u = 1f - u;
        }
        float eased = CustomEase != null ? CustomEase(u) : Easing.Evaluate(Ease, u);
        // Each finished incremental pass adds one whole Change: from 0 to 10, halfway through pass
        // 2 with a linear ease and no parent increment, the value is 25.
        int increments = (LoopType == LoopType.Incremental ? pass : 0) + ParentIncrement;
        Apply(eased, increments);
    }

    /// <summary>Shows the tween <paramref name="time"/> seconds into its span inside a sequence (its delay first).</summary>
    public void EvaluateNested(double time)
    {
        if (time < Delay)
        {
            // Before its delay is over, a tween that has not started leaves the target alone; one
            // that has started shows its first value.
            if (!StartupDone)
            {
                return;
            }
            time = 0;
        }
        else
        {
            // Starting only now means the start value is read when the delay ends, after whatever
            // moved the target earlier.
            Startup();
            time -= Delay;
        }
        // Loop counts of zero or below play as a single pass here.
        int loops = Math.Max(Loops, 1);
        // The cap keeps the end of the span inside the last pass. With a duration of 2 and 3
        // loops, time 5 gives pass 2 at local 1, and time 6 gives pass 2 at local 2 rather than a
        // fourth pass.
        int pass = Duration > 0f ? (int)Math.Min(Math.Floor(time / Duration), loops - 1) : 0;
        double local = Duration > 0f ? Math.Min(time - pass * (double)Duration, Duration) : 0;
        ProcessPass(pass, local, final: false);
    }

    /// <summary>
    /// Shows the eased value at fraction 0 without any increments, but only if the tween has
    /// started, since there is no start to show before that. Forgetting the last integer afterwards
    /// makes the next pass write its first number even if it is unchanged.
    /// </summary>
    protected override void Rewind()
    {
        if (StartupDone)
        {
            int increment = ParentIncrement;
            ParentIncrement = 0;
            Apply(CustomEase != null ? CustomEase(0f) : Easing.Evaluate(Ease, 0f), 0);
            ParentIncrement = increment;
        }
        _lastInteger = int.MinValue;
    }

    /// <summary>Rewinds a tween inside a sequence that starts a new pass.</summary>
    public void RewindNested() => Rewind();

    private void Apply(float eased, int increments)
    {
        var value = Kind switch
        {
            TweenValueKind.Rotation => RotationValue(eased, increments),
            TweenValueKind.RotateBy => RotateByValue(eased + increments),
            TweenValueKind.Jump => JumpValue(eased, increments),
            _ => Start + Change * (eased + increments),
        };
        Write(value);
    }

    private Vector4 RotationValue(float eased, int increments)
    {
        var from = AsQuaternion(Start);
        var to = AsQuaternion(End);
        var q = Quaternion.Slerp(from, to, eased);
        // Whole repeats cannot be put into the slerp, so the full turn from start to end is raised
        // to that power and applied on top. From 0 to 90 degrees, halfway with 2 increments, gives
        // 45 + 180 = 225 degrees.
        if (increments != 0)
        {
            var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
            q = Power(delta, increments) * q;
        }
        return AsVector(Quaternion.Normalize(q));
    }

    /// <summary>
    /// Scales the angles before building the quaternion, so a turn and a half at amount 0.5 really
    /// is three quarters of a turn; a slerp would take the short way. Multiplying on the right
    /// turns about the target's own axes, on the left about the world's.
    /// </summary>
    private Vector4 RotateByValue(float amount)
    {
        var start = AsQuaternion(Start);
        var turn = Rotations.Euler(new Vector3(Change.X, Change.Y, Change.Z) * amount);
        return AsVector(Quaternion.Normalize(LocalAxes ? start * turn : turn * start));
    }

    private Vector4 JumpValue(float eased, int increments)
    {
        var value = Start + Change * (eased + increments);
        // The clamp keeps an ease that overshoots from beginning an extra hop, while the straight
        // move may still overshoot.
        float progress = Math.Clamp(eased, 0f, 1f) * Math.Max(Jumps, 1);
        float hop = progress - MathF.Floor(progress);
        // A parabola that is 0 at both ends of a hop and JumpPower at its middle. With 2 jumps,
        // eased 0.25 gives hop 0.5 and full height; eased 1 gives hop 0, so the move lands exactly
        // on its end.
        value.Y += JumpPower * 4f * hop * (1f - hop);
        return value;
    }

    /// <summary>
    /// Repeats a unit rotation n times by multiplying its angle: 90 degrees with n = 3 gives 270. W
    /// is clamped because rounding can push it just past 1, where Acos returns NaN. A tiny s means
    /// there is no usable axis to divide out, so the result is no turn.
    /// </summary>
    private static Quaternion Power(Quaternion q, int n)
    {
        float w = Math.Clamp(q.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float s = MathF.Sqrt(1f - w * w);
        if (s < 1e-6f)
        {
            return Quaternion.Identity;
        }
        var axis = new Vector3(q.X, q.Y, q.Z) / s;
        return Quaternion.CreateFromAxisAngle(axis, angle * n);
    }

    /// <summary>
    /// A rotation offset is multiplied on the right, so it turns about the start's own axes; other
    /// kinds add component by component.
    /// </summary>
    private Vector4 Offset(Vector4 start, Vector4 by) => Kind == TweenValueKind.Rotation
        ? AsVector(Quaternion.Normalize(AsQuaternion(start) * AsQuaternion(by)))
        : start + by;

    private static Quaternion AsQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private static Vector4 AsVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Packs the present value the way Write unpacks it, so a property added to one switch needs
    /// its match in the other. The casts require Target to be of the type the property belongs to.
    /// </summary>
    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.Position:
                return new Vector4(((Transform)Target!).Position, 0f);
            case TweenProperty.LocalPosition:
                return new Vector4(((Transform)Target!).LocalPosition, 0f);
            case TweenProperty.LocalScale:
                return new Vector4(((Transform)Target!).LocalScale, 0f);
            case TweenProperty.Rotation:
                return AsVector(((Transform)Target!).Rotation);
            case TweenProperty.LocalRotation:
                return AsVector(((Transform)Target!).LocalRotation);
            case TweenProperty.MaterialColor:
                var c = ((Material)Target!).GetColor(PropertyName!);
                return new Vector4(c.R, c.G, c.B, c.A);
            default:
                return ReadDelegate();
        }
    }

    /// <summary>
    /// The delegate's type must match Kind exactly, or the cast throws. Integers pass through a
    /// float, which holds each whole number exactly up to 16,777,216.
    /// </summary>
    private Vector4 ReadDelegate()
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
            case TweenValueKind.Integer:
                return new Vector4(((Func<int>)Getter!)(), 0f, 0f, 0f);
            case TweenValueKind.Vector2:
                var v2 = ((Func<Vector2>)Getter!)();
                return new Vector4(v2, 0f, 0f);
            case TweenValueKind.Vector3:
            case TweenValueKind.Jump:
                return new Vector4(((Func<Vector3>)Getter!)(), 0f);
            case TweenValueKind.Color:
                var c = ((Func<Color>)Getter!)();
                return new Vector4(c.R, c.G, c.B, c.A);
            case TweenValueKind.Rotation:
            case TweenValueKind.RotateBy:
                return AsVector(((Func<Quaternion>)Getter!)());
            default:
                return default;
        }
    }

    private void Write(Vector4 value)
    {
        switch (Property)
        {
            case TweenProperty.Position:
                ((Transform)Target!).Position = AsVector3(value);
                break;
            case TweenProperty.LocalPosition:
                ((Transform)Target!).LocalPosition = AsVector3(value);
                break;
            case TweenProperty.LocalScale:
                ((Transform)Target!).LocalScale = AsVector3(value);
                break;
            case TweenProperty.Rotation:
                ((Transform)Target!).Rotation = AsQuaternion(value);
                break;
            case TweenProperty.LocalRotation:
                ((Transform)Target!).LocalRotation = AsQuaternion(value);
                break;
            case TweenProperty.MaterialColor:
                ((Material)Target!).SetColor(PropertyName!, new Color(value.X, value.Y, value.Z, value.W));
                break;
            default:
                WriteDelegate(value);
                break;
        }
    }

    private void WriteDelegate(Vector4 value)
    {
        switch (Kind)
        {
            case TweenValueKind.Float:
                ((Action<float>)Setter!)(value.X);
                break;
            case TweenValueKind.Integer:
                // A counter writes only when the shown number changes, so a label is not rebuilt every frame.
                int n = (int)MathF.Round(value.X);
                // Halves round to the even number, so 2.5 shows as 2 and 3.5 as 4.
                if (n != _lastInteger)
                {
                    _lastInteger = n;
                    ((Action<int>)Setter!)(n);
                }
                break;
            case TweenValueKind.Vector2:
                ((Action<Vector2>)Setter!)(new Vector2(value.X, value.Y));
                break;
            case TweenValueKind.Vector3:
            case TweenValueKind.Jump:
                ((Action<Vector3>)Setter!)(AsVector3(value));
                break;
            case TweenValueKind.Color:
                ((Action<Color>)Setter!)(new Color(value.X, value.Y, value.Z, value.W));
                break;
            case TweenValueKind.Rotation:
            case TweenValueKind.RotateBy:
                ((Action<Quaternion>)Setter!)(AsQuaternion(value));
                break;
            default:
                break;
        }
    }
}
