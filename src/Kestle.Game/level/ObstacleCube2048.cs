using Kestle.Engine.Rendering;
using Kestle.Kit.Components;
using Kestle.Utility.FX.VFX;

namespace Kestle.Game;

/// <summary>
/// A numbered cube standing on the road. The player takes it when it shows the player's value and punches
/// it away otherwise; two loose cubes of one value that knock together fast enough merge, the faster
/// doubling and the slower vanishing. At its first touch it comes loose: no parent, a dynamic body.
/// </summary>
public sealed class ObstacleCube2048 : Obstacle
{
    private int _rank2048 = 2;
    private PlayerTrailSettings? _trailSettings;
    private PlayerTrailRankSettings? _rankSettings;
    private MeshRenderer? _mesh;
    private Transform? _labelHolder;
    private int[] _AvailableRanks = [.. PlayerTrailRankSettings.AvailableRanks];
    private RigidBody? _body;
    private Text3D[] _labels = [];
    private bool _loose;

    public int Rank2048 => _rank2048;

    public PlayerTrailRankSettings? RankSettings => _rankSettings;

    public RigidBody? Body => _body;

    public IReadOnlyList<Text3D> Labels => _labels;

    public IReadOnlyList<int> AvailableRanks => _AvailableRanks;

    /// <summary>The value the cube shows and counts with: its rank settings' value, or 0 without settings.</summary>
    public int Value => _rankSettings?.Rank2048 ?? 0;

    /// <summary>Whether a touch has set the cube free.</summary>
    public bool Loose => _loose;

    /// <summary>The cube's squared speed, 0 while it stands.</summary>
    public float SqrSpeed => _body == null || _body.IsKinematic ? 0f : _body.Velocity.LengthSquared();

    /// <summary>Gives the cube a new value: its rank settings, labels and colour follow (a value without settings keeps the old look).</summary>
    public void updateRank(int rank2048)
    {
        _rank2048 = rank2048;
        selectRankSettings();
        updateVisual();
        applyColor();
    }

    public override AutoDestroyVFX? spawnTriggerVFX(Vector3 position)
    {
        var effect = base.spawnTriggerVFX(position);
        if (effect != null && _rankSettings != null)
        {
            effect.changeColor(_rankSettings.RankColor, true);
        }
        return effect;
    }

    public override void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (Consumed)
        {
            return;
        }
        var point = contactPoint(triggerCollisionBase);
        comeLoose();
        var player = go.GetComponent<Player>();
        if (player != null)
        {
            touchedByPlayer(player, point);
            return;
        }
        var other = go.GetComponent<ObstacleCube2048>();
        if (other != null && other != this && !other.Consumed)
        {
            touchedByCube(other, point);
        }
    }

    /// <summary>Pushes the cube away along <paramref name="direction"/> (flattened) and up, with a random spin.</summary>
    public void punch(Vector3 direction)
    {
        var settings = _settings;
        if (settings == null || !settings.UsePunchSettings || _body == null)
        {
            return;
        }
        var flat = new Vector3(direction.X, 0f, direction.Z);
        float strength = settings.PunchStrength?.Value ?? 0f;
        float up = settings.PunchUpStrength?.Value ?? 0f;
        float radius = settings.PunchTorqueRadius?.Value ?? 0f;
        float torque = settings.PunchTorqueStrength?.Value ?? 0f;
        _body.AddForce(flat * strength + Vector3.UnitY * up, settings.PunchForceMode);
        _body.AddTorque(Runtime.Random.OnUnitSphere() * radius * torque, settings.PunchForceMode);
    }

    /// <summary>Frees the cube where it stands: off its parent, its body dynamic with continuous collision detection.</summary>
    internal void comeLoose()
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, worldPositionStays: true);
        }
        if (_body != null && !_loose)
        {
            _body.IsKinematic = false;
            _body.CollisionDetection = CollisionDetectionMode.Continuous;
        }
        _loose = true;
    }

    private void touchedByPlayer(Player player, Vector3 point)
    {
        var collision = player.ObserverController?.CollisionController;
        if (collision == null)
        {
            return;
        }
        int playerValue = player.Value;
        collision.collideObstacleCube2048(this, out bool picked);
        if (picked)
        {
            consume();
            spawnTriggerVFX(point);
            return;
        }
        var direction = Transform.Position - player.Transform.Position;
        punch(direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.UnitZ);
        report(new RuleEvent(RuleEventKind.Punch, Value, playerValue, player.Value));
    }

    private void touchedByCube(ObstacleCube2048 other, Vector3 point)
    {
        float min = _settings?.ObstacleCollisionVelocityMin ?? 5f;
        if (!PlayerTrailRankSettings.RankSettingsIsEqual(_rankSettings, other._rankSettings) || SqrSpeed + other.SqrSpeed <= min)
        {
            return;
        }
        int before = Value;
        if (SqrSpeed > other.SqrSpeed)
        {
            updateRank(other._rank2048 * 2);
            other.consume();
        }
        else
        {
            other.updateRank(other._rank2048 * 2);
            consume();
        }
        spawnTriggerVFX(point);
        report(new RuleEvent(RuleEventKind.Merge, before * 2, before, before * 2, ByCube: true));
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _body = GetComponent<RigidBody>();
        _mesh ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        findLabels();
        if (_trailSettings == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(ObstacleCube2048)}): _trailSettings is not set; the cube has no rank settings and cannot be taken.");
        }
        selectRankSettings();
        if (_rankSettings == null)
        {
            Runtime.Log.Error($"Can't find rank settings by rank: {_rank2048} ({Transform.Path}, {nameof(ObstacleCube2048)}._rank2048)");
        }
        updateVisual();
        applyColor();
    }

    private void selectRankSettings()
    {
        _rankSettings = null;
        var ranks = _trailSettings?.PlayerTrailRankDataDictionary;
        if (ranks != null && _rank2048 >= 1 && ranks.TryGetValue(PlayerTrailRankSettings.convertRank2048ToRank(_rank2048), out var found))
        {
            _rankSettings = found;
        }
    }

    private void updateVisual()
    {
        var settings = _rankSettings;
        if (settings == null)
        {
            return;
        }
        string text = settings.LabelText;
        if (Owner.Name != text)
        {
            Owner.Name = text;
        }
        if (_labels.Length == 0)
        {
            findLabels();
        }
        foreach (var label in _labels)
        {
            label.Text = text;
            label.Color = settings.FontColor;
            label.FontSize = settings.FontSize;
        }
    }

    private void applyColor()
    {
        if (_mesh != null && _rankSettings != null && _mesh.Material is { } material)
        {
            material.Color = _rankSettings.RankColor;
        }
    }

    private void findLabels() => _labels = [.. (_labelHolder ?? Transform).Owner.GetComponentsInChildren<Text3D>(includeInactive: true)];

}
