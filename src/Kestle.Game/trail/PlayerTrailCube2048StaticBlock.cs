using Kestle.Engine.Pools;
using Kestle.Engine.Rendering;
using Kestle.Kit.Components;

namespace Kestle.Game;

/// <summary>
/// A cube standing in a column. It comes from the trail's static-block pool invisible, pops in with a
/// scale animation, fades to its column's colour, and when it leaves the trail a flying cube takes its
/// place and it goes back to the pool. Labels below its label holder show the trail's value.
/// </summary>
public class PlayerTrailCube2048StaticBlock : KestleBehaviour, IAttachableTrailPart, IPoolable
{
    private Transform? _visual;
    private MeshRenderer? _mesh;
    private bool _attached;
    private Tween _colorTween;
    private Tween _attachTween;
    // The rank settings' font size is the cube obstacles'; the trail's cubes show their value at half of it.
    private const float LabelScale = 0.5f;

    private Color _color = Color.White;
    private PlayerTrail? _trail;
    private PlayerTrailRankSettings? _rankSettings;
    private Action? _onAttached;
    private Transform? _labelHolder;
    private Text3D[] _labels = [];
    private string _text = "";

    public Color Color => _color;

    public PlayerTrail? Trail => _trail;

    public PlayerTrailRankSettings? RankSettings => _rankSettings;

    /// <summary>The pop-in has finished.</summary>
    public bool Attached => _attached;

    /// <summary>The child that is scaled (and, on the value cube, spun).</summary>
    public Transform Visual => _visual ?? Transform;

    public MeshRenderer? Mesh => _mesh;

    public IReadOnlyList<Text3D> Labels => _labels;

    /// <summary>The text the labels show.</summary>
    public string Text => _text;

    public void setTrail(PlayerTrail? trail) => _trail = trail;

    public virtual void setRank(int rank)
    {
        if (_trail == null)
        {
            Runtime.Log.Error("ERROR: _trail not initialized");
            return;
        }
        if (_trail.selectRankSettings(rank, out var rankSettings))
        {
            _rankSettings = rankSettings;
        }
        showValue();
    }

    /// <summary>Writes the trail's value on every label: its rank text, else the value.</summary>
    private void showValue()
    {
        var settings = _rankSettings;
        if (settings == null || _labels.Length == 0)
        {
            return;
        }
        _text = settings.LabelText;
        for (int i = 0; i < _labels.Length; i++)
        {
            var label = _labels[i];
            label.Text = _text;
            label.Color = settings.FontColor;
            label.FontSize = settings.FontSize * LabelScale;
        }
    }

    public virtual void animate()
    {
    }

    /// <summary>Pops the cube in from scale 0 unless it has finished popping in already.</summary>
    public virtual void attach()
    {
        if (_attached)
        {
            return;
        }
        _attachTween.Kill();
        _attached = false;
        var visual = Visual;
        visual.LocalScale = Vector3.Zero;
        var settings = _trail?.Settings;
        _attachTween = visual.TweenScale(1f, settings?.AttachDuration ?? 0.5f)
            .SetEase(settings?.AttachEase ?? Ease.Linear)
            .OnComplete(_onAttached!);
    }

    /// <summary>A flying cube of the same colour takes this one's place; this one goes back to its pool.</summary>
    public virtual void detach()
    {
        _attached = false;
        if (_trail == null)
        {
            Runtime.Log.Error("ERROR: _trail not initialized");
            return;
        }
        var flying = _trail.DynamicBlocksPool?.Spawn(Transform.Position, Transform.Rotation);
        flying?.GetComponent<PlayerTrailCube2048DynamicBlock>()?.detach(this);
        killTweens();
        var pool = _trail.StaticBlocksPool;
        if (pool == null || !pool.IsSpawned(Owner))
        {
            // A cube that did not come from the pool (or whose pool is gone) simply ends.
            Runtime.Destroy(Owner);
            return;
        }
        pool.Despawn(Owner);
    }

    public void setColor(Color color, float duration)
    {
        _color = color;
        var material = _mesh?.Material;
        if (material == null)
        {
            return;
        }
        if (duration > 0f && float.IsFinite(duration))
        {
            _colorTween.Kill();
            _colorTween = material.TweenColor(Runtime.Tweens, color, duration);
        }
        else
        {
            _colorTween.Kill();
            material.Color = color;
        }
    }

    public void OnSpawn() => Visual.LocalScale = Vector3.Zero;

    public void OnDespawn()
    {
    }

    protected override void awakeVirtual()
    {
        base.awakeVirtual();
        _onAttached = onAttached;
        _mesh ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);
        // The cube's own copy of its material is made now, while its pool builds it, not at its first colour in play.
        _ = _mesh?.Material;
        _labels = _labelHolder == null ? [] : [.. _labelHolder.Owner.GetComponentsInChildren<Text3D>(includeInactive: true)];
        if (_visual == null)
        {
            Runtime.Log.Warning($"{Transform.Path} ({GetType().Name}): _visual is not set; the cube scales itself.");
        }
    }

    protected override void destroyVirtual()
    {
        killTweens();
        base.destroyVirtual();
    }

    /// <summary>Back to not attached, for a cube that leaves the trail without the throw (the value cube).</summary>
    protected void markDetached() => _attached = false;

    protected void killTweens()
    {
        _colorTween.Kill();
        _colorTween = Tween.None;
        _attachTween.Kill();
        _attachTween = Tween.None;
    }

    private void onAttached()
    {
        _attached = true;
        _attachTween = Tween.None;
    }
}
