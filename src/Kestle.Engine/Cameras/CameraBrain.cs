using System.Numerics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Cameras;

/// <summary>
/// Sits on the real camera and, once a frame after late update and body interpolation, places that camera at the live virtual
/// camera's state. When the live camera changes it blends over <see cref="DefaultBlendTime"/> seconds
/// along <see cref="DefaultBlendEase"/>, starting from wherever the real camera is at that moment (so a
/// switch in the middle of a blend goes on smoothly from the half-blended view). The start of a blend
/// travels with the new camera's follow target, so the view does not fall behind a moving subject
/// while it blends. The first view after the brain wakes is a cut. Blends and damping count game time,
/// so they slow and pause with the game, unless <see cref="IgnoreTimeScale"/> is set.
/// </summary>
public sealed class CameraBrain : Component
{
    private Camera? _camera;
    private VirtualCamera? _live;
    private CameraState _from;
    private Transform? _anchor;
    private Vector3 _anchorStart;
    private float _blendDuration;
    private float _blendElapsed;
    private bool _placed;
    private bool _warnedCamera;
    private bool _warnedBlendTime;

    /// <summary>Seconds a blend to a newly live camera takes; 0 cuts.</summary>
    public float DefaultBlendTime { get; set; } = 1f;

    public Ease DefaultBlendEase { get; set; } = Ease.InOutSine;

    /// <summary>Count real time instead of game time, so slow motion neither stretches blends nor slows damping.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>The virtual camera being shown (or blended to).</summary>
    public VirtualCamera? ActiveCamera => _live;

    public bool IsBlending => _live != null && Blending;

    /// <summary>How far the present blend has gone, 0 to 1 before easing; 1 when not blending.</summary>
    public float BlendProgress => _blendDuration > 0f ? Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f) : 1f;

    protected internal override void OnEnable()
    {
        _placed = false;
        _live = null;
        Runtime.VirtualCameras.AddBrain(this);
    }

    protected internal override void OnDisable() => Runtime.VirtualCameras.RemoveBrain(this);

    internal void PlaceCamera()
    {
        var camera = RealCamera();
        if (camera == null)
        {
            return;
        }
        var live = Runtime.VirtualCameras.Live;
        if (live == null)
        {
            _live = null;
            return;
        }
        float dt = IgnoreTimeScale ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime;
        live.UpdateCamera(dt);
        if (live != _live)
        {
            BeginBlend(camera, live);
        }
        else
        {
            _blendElapsed += dt;
        }
        var state = live.State;
        if (Blending)
        {
            var start = _from;
            if (_anchor != null && !_anchor.Owner.IsDestroyed)
            {
                start = start with { Position = start.Position + _anchor.Position - _anchorStart };
            }
            float t = Easing.Evaluate(DefaultBlendEase, _blendElapsed / _blendDuration);
            state = CameraState.Blend(start, state, t);
        }
        camera.Transform.SetPositionAndRotation(state.Position, state.Rotation);
        camera.FieldOfView = state.FieldOfView;
        _placed = true;
    }

    /// <summary>Frame times summed in floats fall a hair short of the duration; that hair is not a frame of blend.</summary>
    private bool Blending => _blendElapsed < _blendDuration - 1e-5f;

    private void BeginBlend(Camera camera, VirtualCamera live)
    {
        _live = live;
        _blendElapsed = 0f;
        _blendDuration = _placed ? CheckedBlendTime() : 0f;
        _from = new CameraState(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        _anchor = live.Follow;
        _anchorStart = _anchor?.Position ?? Vector3.Zero;
        if (_blendDuration > 0f)
        {
            // The switch frame already counts: the first blended view is one frame along.
            _blendElapsed = IgnoreTimeScale ? Runtime.Time.UnscaledDeltaTime : Runtime.Time.FrameDeltaTime;
        }
    }

    private float CheckedBlendTime()
    {
        float time = DefaultBlendTime;
        if (float.IsFinite(time) && time >= 0f)
        {
            return time;
        }
        if (!_warnedBlendTime)
        {
            _warnedBlendTime = true;
            Runtime.Log.Warning($"CameraBrain on \"{Transform.Path}\": DefaultBlendTime {time} is not a finite number of seconds of at least 0; cutting instead.");
        }
        return 0f;
    }

    private Camera? RealCamera()
    {
        if (_camera is { IsDestroyed: false })
        {
            return _camera;
        }
        _camera = GetComponent<Camera>();
        if (_camera == null && !_warnedCamera)
        {
            _warnedCamera = true;
            Runtime.Log.Warning($"CameraBrain on \"{Transform.Path}\" has no Camera on its object; it places nothing.");
        }
        return _camera;
    }
}
