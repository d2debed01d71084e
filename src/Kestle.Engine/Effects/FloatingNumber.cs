using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Kestle.Engine.Content;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Effects;

/// <summary>
/// A number shown in the world for a moment: it appears where it is spawned, keeps its place beside the
/// object it follows, rises, swells and settles, fades out, and goes back to the runtime's template
/// pools (or is destroyed when it came from none). It turns to face the main camera and is drawn by the
/// <see cref="Text3D"/> on its object or below it. Each number's text is made once and kept.
/// </summary>
public sealed class FloatingNumber : Component
{
    /// <summary>Written before the number ("+" gives "+8").</summary>
    public string Prefix = "";

    /// <summary>Seconds of game time from appearing to vanishing.</summary>
    public float Duration = 0.9f;

    /// <summary>How far it rises over its life.</summary>
    public float RiseHeight = 1.6f;

    public float StartScale = 0.5f;
    public float PeakScale = 1.25f;
    public float EndScale = 1f;

    /// <summary>Fraction of the life at which the swell peaks.</summary>
    public float PeakTime = 0.2f;

    /// <summary>Fraction of the life after which it fades.</summary>
    public float FadeStart = 0.55f;

    public Color Color = Color.White;

    // The texts are pure functions of prefix and number, shared by every popup of every runtime; the cap keeps a runaway count of numbers from growing it without end.
    private const int MaxCachedTexts = 4096;
    private static readonly ConcurrentDictionary<(string Prefix, int Value), string> s_texts = new();

    private Text3D? _label;
    private Transform? _follow;
    private Vector3 _offset;
    private Vector3 _anchor;
    private float _age;
    private bool _showing;

    public bool IsShowing => _showing;

    public float Age => _age;

    public Transform? Following => _follow;

    public Text3D? Label => _label;

    /// <summary>
    /// Shows a copy of <paramref name="template"/> with <paramref name="value"/> at <paramref name="position"/>,
    /// following <paramref name="follow"/> when given; the copy, or null (logged) when the template makes no popup.
    /// </summary>
    public static FloatingNumber? Spawn(Runtime runtime, Template template, int value, Vector3 position, Transform? follow = null)
    {
        var obj = runtime.Pools.Spawn(template, position, Quaternion.Identity);
        if (obj == null)
        {
            return null;
        }
        var popup = obj.GetComponent<FloatingNumber>();
        if (popup == null)
        {
            runtime.Log.Warning($"Template {template} has no FloatingNumber on its root; no number is shown.");
            runtime.Pools.Release(obj);
            return null;
        }
        popup.Show(value, position, follow);
        return popup;
    }

    /// <summary>Starts showing <paramref name="value"/> at <paramref name="position"/>, beside <paramref name="follow"/> when given.</summary>
    public void Show(int value, Vector3 position, Transform? follow)
    {
        string text = TextOf(Prefix ?? "", value);
        _label ??= Owner.GetComponentInChildren<Text3D>(includeInactive: true);
        if (_label != null)
        {
            _label.Text = text;
        }
        _follow = follow;
        _anchor = position;
        _offset = follow != null ? position - follow.Position : Vector3.Zero;
        _age = 0f;
        _showing = true;
        Place();
    }

    private static string TextOf(string prefix, int value)
    {
        if (s_texts.TryGetValue((prefix, value), out string? text))
        {
            return text;
        }
        text = prefix + value.ToString(CultureInfo.InvariantCulture);
        if (s_texts.Count < MaxCachedTexts)
        {
            s_texts.TryAdd((prefix, value), text);
        }
        return text;
    }

    protected internal override void Awake() => _label ??= Owner.GetComponentInChildren<Text3D>(includeInactive: true);

    protected internal override void OnDisable()
    {
        _showing = false;
        _follow = null;
    }

    protected internal override void LateUpdate()
    {
        if (!_showing)
        {
            return;
        }
        _age += Runtime.Time.DeltaTime;
        if (_age >= Duration || !float.IsFinite(_age))
        {
            _showing = false;
            _follow = null;
            Runtime.Pools.Release(Owner);
            return;
        }
        Place();
    }

    /// <summary>Position, size, opacity and facing for the present age.</summary>
    private void Place()
    {
        float t = Duration > 0f ? Math.Clamp(_age / Duration, 0f, 1f) : 1f;
        if (_follow != null && _follow.Owner.IsDestroyed)
        {
            _anchor = _follow.Position + _offset;
            _follow = null;
        }
        var basePosition = _follow != null ? _follow.Position + _offset : _anchor;
        float rise = 1f - (1f - t) * (1f - t);
        Transform.Position = basePosition + Vector3.UnitY * (RiseHeight * rise);
        float peak = Math.Clamp(PeakTime, 1e-3f, 1f);
        float scale = t < peak
            ? StartScale + (PeakScale - StartScale) * (t / peak)
            : PeakScale + (EndScale - PeakScale) * ((t - peak) / MathF.Max(1e-3f, 1f - peak));
        // The label swells, not the popup: a label set above the popup's point keeps its height.
        (_label?.Transform ?? Transform).LocalScale = new Vector3(MathF.Max(0f, scale));
        float fadeFrom = Math.Clamp(FadeStart, 0f, 1f);
        float alpha = t <= fadeFrom ? 1f : 1f - (t - fadeFrom) / MathF.Max(1e-3f, 1f - fadeFrom);
        if (_label != null)
        {
            _label.Color = Color.WithAlpha(Color.A * Math.Clamp(alpha, 0f, 1f));
        }
        var camera = Runtime.Cameras.Main;
        if (camera != null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }
}
