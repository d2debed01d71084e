namespace Kestle.Game;

/// <summary>
/// A burst of debris: a small grid of pieces made at the spawner, then blown apart by an explosion; each
/// piece shrinks away by itself. The pieces live at the top of the scene, not under the spawner.
/// </summary>
public sealed class CrumbleSpawner : Component
{
    public Template?[] pieceTemplates = [];
    public int overlapMask;
    public bool randomizeRotation;

    /// <summary>Cells along x, y and z.</summary>
    public int[] dimension = [2, 2, 2];

    public Vector3 scale = new(0.5f);
    public float spacing = 0.025f;
    public float explosionForce = 35f;
    public float explosionUpForce = 0.1f;
    public float explosionTorqueForce = 1f;
    public float explosionRadius = 1f;
    public ForceMode explosionForceMode = ForceMode.Acceleration;
    public bool initialized;
    public Vector3 pivotOffset;

    private readonly List<Collider> _overlaps = [];
    private bool _reportedDimension;

    /// <summary>Raised once a burst has thrown its pieces; the trace marks the moment.</summary>
    public SceneEvent BurstEvent { get; } = new();

    /// <summary>Spawns a fresh grid if none is waiting and blows it apart.</summary>
    public void explode() => StartRoutine(crumble());

    public void initialize()
    {
        clear();
        var cells = cellCounts();
        var cell = new Vector3(scale.X + spacing, scale.Y + spacing, scale.Z + spacing);
        pivotOffset = new Vector3(cell.X * (cells.X - 1) / 2f, cell.Y * (cells.Y - 1) / 2f, cell.Z * (cells.Z - 1) / 2f);
        var origin = Transform.Position;
        for (int i = 0; i < cells.X; i++)
        {
            for (int j = 0; j < cells.Y; j++)
            {
                for (int k = 0; k < cells.Z; k++)
                {
                    var rotation = randomizeRotation ? randomRotation() : Quaternion.Identity;
                    var template = pieceTemplates.Length == 0 ? null : pieceTemplates[Runtime.Random.Range(0, pieceTemplates.Length)];
                    var piece = template?.Instantiate(Runtime, null, origin, rotation);
                    if (piece != null)
                    {
                        piece.Transform.Position = origin + new Vector3(cell.X * i, cell.Y * j, cell.Z * k) - pivotOffset;
                    }
                }
            }
        }
        initialized = true;
    }

    /// <summary>Destroys what was placed under the spawner itself (the pieces live elsewhere).</summary>
    public void clear()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Runtime.Destroy(Transform.GetChild(i).Owner);
        }
        initialized = false;
    }

    /// <summary>Lets every body in the blast sphere fall, without a push.</summary>
    public void activate()
    {
        foreach (var collider in query())
        {
            if (collider.AttachedRigidBody is { } body)
            {
                body.IsKinematic = false;
            }
        }
    }

    /// <summary>Pushes every body in the blast sphere by <paramref name="force"/> times a random half to whole.</summary>
    public void addForce(Vector3 force, ForceMode forceMode)
    {
        foreach (var collider in query())
        {
            if (collider.AttachedRigidBody is { } body)
            {
                body.IsKinematic = false;
                body.AddForce(force * Runtime.Random.Range(0.5f, 1f), forceMode);
            }
        }
    }

    /// <summary>The burst: a grid if none is waiting, then, a frame later, each body in the sphere blown away and spun.</summary>
    internal IEnumerator<object?> crumble()
    {
        if (!initialized)
        {
            initialize();
        }
        yield return Wait.Until(() => initialized);
        var centre = Transform.Position;
        foreach (var collider in query())
        {
            var body = collider.AttachedRigidBody;
            if (body == null)
            {
                continue;
            }
            body.IsKinematic = false;
            float r = Runtime.Random.Range(0.75f * explosionRadius, explosionRadius);
            float f = Runtime.Random.Range(0.75f * explosionForce, explosionForce);
            float s = Runtime.Random.Range(0.75f * explosionTorqueForce, explosionTorqueForce);
            float u = Runtime.Random.Range(0.75f * explosionUpForce, explosionUpForce);
            body.AddExplosionForce(f, centre, r, u, explosionForceMode);
            body.AddTorque(RandomDirections.OnSphere(Runtime.Random, r) * s, ForceMode.Force);
        }
        initialized = false;
        BurstEvent.Invoke();
    }

    private List<Collider> query()
    {
        _overlaps.Clear();
        if (overlapMask != 0 && explosionRadius > 0f)
        {
            Runtime.Physics.OverlapSphere(Transform.Position, explosionRadius, _overlaps, overlapMask);
        }
        return _overlaps;
    }

    private (int X, int Y, int Z) cellCounts()
    {
        if (dimension is { Length: 3 } d && d[0] >= 0 && d[1] >= 0 && d[2] >= 0)
        {
            return (d[0], d[1], d[2]);
        }
        if (!_reportedDimension)
        {
            _reportedDimension = true;
            Runtime.Log.Error($"{Transform.Path} ({nameof(CrumbleSpawner)}), field \"dimension\": must be three whole numbers of 0 or more; the grid is 2 × 2 × 2.");
        }
        return (2, 2, 2);
    }

    private Quaternion randomRotation()
    {
        float x = Runtime.Random.Range(0f, 360f);
        float y = Runtime.Random.Range(0f, 360f);
        float z = Runtime.Random.Range(0f, 360f);
        return Rotations.Euler(x, y, z);
    }
}
