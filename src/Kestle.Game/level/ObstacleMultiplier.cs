/*
 * Changes the rank of the first player or eligible cube that touches the gate, then uses the gate
 * up. awakeVirtual settles the multiplier, label, name and colour that later touches rely on.
 * onTriggerCollision first frees the gate's body, then hands a player to its collision controller
 * or changes a cube's rank itself. Both paths end in consume and the hit effect, and Consumed
 * blocks later touches. A cube that is too slow, or would drop below rank 1, leaves the gate
 * unspent for another touch.
 */
using System.Globalization;
using Kestle.Engine.Rendering;
using Kestle.Kit.Components;
using Kestle.Utility.FX.VFX;

namespace Kestle.Game;

/// <summary>
/// A gate labelled "X2", "X3" … or "/2", "/3" …: passing it adds (multiplier − 1) ranks to the player, or
/// takes them away for a dividing gate; a cube that slides into it fast enough changes the same way.
/// A multiplier below 1 is refused (reported) and read as 1, a gate that changes nothing.
/// </summary>
public sealed class ObstacleMultiplier : Obstacle
{
    private int _multiplier = 2;
    private bool _isPositiveMultiplier = true;
    private PlayerTrailSettings? _trailSettings;
    private MeshRenderer? _mesh;
    private Transform? _labelHolder;
    private Color _color = Color.White;
    private RigidBody? _body;
    private Text3D[] _labels = [];
    private string _label = "";

    public bool IsPositiveMultiplier => _isPositiveMultiplier;

    /// <summary>The ranks the gate moves: the number on it less one.</summary>
    public int Multiplier => _multiplier - 1;

    /// <summary>The ranks the gate adds (a multiplying gate) or, negative, takes away (a dividing one).</summary>
    public int SignedMultiplier => _isPositiveMultiplier ? _multiplier - 1 : 1 - _multiplier;

    /// <summary>The text on the gate, "X2" or "/3".</summary>
    public string Label => _label;

    public Color Color => _color;

    public RigidBody? Body => _body;

    public IReadOnlyList<Text3D> Labels => _labels;

    public override AutoDestroyVFX? spawnTriggerVFX(Vector3 position)
    {
        var effect = base.spawnTriggerVFX(position);
        // Replaces the default colour the base call has just applied; a null effect means nothing
        // was spawned.
        effect?.changeColor(_color, true);
        return effect;
    }

    public override void onTriggerCollision(TriggerCollisionBase triggerCollisionBase, SceneObject go)
    {
        if (Consumed)
        {
            return;
        }
        var point = contactPoint(triggerCollisionBase);
        // Runs before the other object is identified, so a touch by something that is neither
        // player nor cube still frees the gate without spending it.
        comeLoose();
        var player = go.GetComponent<Player>();
        if (player != null)
        {
            player.ObserverController?.CollisionController?.collideObstacleMultiplier(this);
            consume();
            spawnTriggerVFX(point);
            return;
        }
        var cube = go.GetComponent<ObstacleCube2048>();
        if (cube == null || cube.Consumed || cube.RankSettings == null)
        {
            return;
        }
        // Adds squared speeds rather than taking a closing speed: with a standing gate and a limit
        // of 5, a cube at speed 2 gives 4 and is refused, while speed 3 gives 9 and passes.
        float speed = (_body == null || _body.IsKinematic ? 0f : _body.Velocity.LengthSquared()) + cube.SqrSpeed;
        // A "/3" gate has a signed value of -2: a rank 3 cube drops to 1, but a rank 2 cube would
        // reach 0 and is refused below.
        int rank = cube.RankSettings.Rank + SignedMultiplier;
        if (speed <= (_settings?.ObstacleCollisionVelocityMin ?? 5f) || rank < 1)
        {
            return;
        }
        // Read before updateRank, which changes Value, because the report carries both the old and
        // the new value.
        int before = cube.Value;
        cube.updateRank(PlayerTrailRankSettings.convertRankToRank2048(rank));
        consume();
        spawnTriggerVFX(point);
        report(new RuleEvent(RuleEventKind.Gate, before, before, cube.Value, _label, ByCube: true));
    }

    private void comeLoose()
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null, worldPositionStays: true);
        }
        // A body that is already dynamic keeps its collision detection mode, so later touches
        // change nothing here.
        if (_body != null && _body.IsKinematic)
        {
            _body.IsKinematic = false;
            _body.CollisionDetection = CollisionDetectionMode.Continuous;
        }
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _body = GetComponent<RigidBody>();
        _mesh ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        _labels = [.. (_labelHolder ?? Transform).Owner.GetComponentsInChildren<Text3D>(includeInactive: true)];
        // Has to precede the name and label, which print the number. At 1 the signed value is 0
        // for either kind of gate.
        if (_multiplier < 1)
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(ObstacleMultiplier)}): _multiplier {_multiplier} must be 1 or more; the gate counts as 1 and changes nothing.");
            _multiplier = 1;
        }
        string sign = _isPositiveMultiplier ? "positive" : "negative";
        Owner.Name = string.Create(CultureInfo.InvariantCulture, $"{sign}_multiplier_{_multiplier}");
        _label = string.Create(CultureInfo.InvariantCulture, $"{(_isPositiveMultiplier ? "X" : "/")}{_multiplier}");
        foreach (var label in _labels)
        {
            label.Text = _label;
        }
        if (_trailSettings != null)
        {
            _color = _isPositiveMultiplier ? _trailSettings.PositiveMultiplierBlockColor : _trailSettings.NegativeMultiplierBlockColor;
        }
        else
        {
            Runtime.Log.Warning($"{Transform.Path} ({nameof(ObstacleMultiplier)}): _trailSettings is not set; the gate keeps its own colour.");
        }
        if (_mesh?.Material is { } material)
        {
            // A see-through material keeps its own alpha and takes the rest of the gate's colour.
            material.Color = material.Color.A < 1f ? _color.WithAlpha(material.Color.A) : _color;
        }
    }
}
