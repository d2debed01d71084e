namespace Kestle.Engine.Physics;

/// <summary>Two colliders that overlap (a trigger pair) or touch (a contact pair), tracked across steps.</summary>
internal sealed class ColliderPair
{
    public Collider A { get; private set; } = null!;

    public Collider B { get; private set; } = null!;

    public long Key { get; private set; }

    public bool IsTrigger { get; private set; }

    /// <summary>The step in which the pair was last seen overlapping or touching.</summary>
    public long SeenStep { get; set; }

    /// <summary>Set until the enter report has gone out.</summary>
    public bool IsNew { get; set; }

    /// <summary>Removed from the world; dropped without an exit report.</summary>
    public bool IsDead { get; set; }

    /// <summary>Both sides sleep or stand still: kept apart and not visited each step.</summary>
    public bool IsResting { get; set; }

    /// <summary>Where the pair sits among the resting ones while it rests.</summary>
    public int RestingIndex { get; set; }

    /// <summary>The contact as <see cref="A"/> hears it.</summary>
    public Collision ViewA { get; } = new(null!, null!);

    /// <summary>The contact as <see cref="B"/> hears it.</summary>
    public Collision ViewB { get; } = new(null!, null!);

    public static long MakeKey(Collider a, Collider b, bool trigger) =>
        ((long)Math.Min(a.Id, b.Id) << 32 | (uint)Math.Max(a.Id, b.Id)) ^ (trigger ? long.MinValue : 0L);

    public void Reset(Collider a, Collider b, bool trigger, long step)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
        }
        A = a;
        B = b;
        IsTrigger = trigger;
        Key = MakeKey(a, b, trigger);
        SeenStep = step;
        IsNew = true;
        IsDead = false;
        IsResting = false;
        ViewA.Set(a, b);
        ViewB.Set(b, a);
    }
}
