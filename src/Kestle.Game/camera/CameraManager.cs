/*
 * Registers cameras by view type and drives whichever one is held in `_currentVcam`. Registration
 * stores a camera together with its field of view at that moment, and a later switch or `zoomBack`
 * returns to that recorded value. Levels register first and then call `switchToVcam`, because
 * batch registration leaves its cameras disabled and picks no current one. Zooms and shakes run
 * over time through tweens and a routine, starting from the current camera and doing nothing when
 * it is missing or destroyed. `setTarget` reaches only the cameras known when it is called, so it
 * belongs after registration.
 */
using Kestle.Engine.Cameras;
using Kestle.Engine.Rendering;

namespace Kestle.Game;

/// <summary>
/// The camera manager "camera": keeps the virtual cameras by view type (each level re-registers its
/// own), switches the one that is enabled (the brain on the real camera blends to it), points them at a
/// target, and offers field-of-view zooms and noise shakes on the current camera.
/// </summary>
public sealed class CameraManager : Manager
{
    public enum VCAMType
    {
        DefaultView = 0,
        InitialView = 1,
        EndLevelView = 2,
        DeathView = 3,
        Rank2View = 4,
        Rank4View = 5,
        Rank8View = 6,
        Rank16View = 7,
        Rank32View = 8,
        Rank64View = 9,
        Rank128View = 10,
        Rank256View = 11,
        Rank512View = 12,
        Rank1024View = 13,
        Rank2048View = 14,
        Rank4KView = 15,
        Rank8KView = 16,
        Rank16KView = 17,
        Rank32KView = 18,
        Rank65KView = 19,
        EndLevel2View = 20,
        EndLevel3View = 21,
    }

    public enum ZoomType
    {
        Default = 0,
        ZoomOut = 1,
        ZoomBack = 2,
        ZoomOutBack = 3,
    }

    internal Camera? _mainCamera;
    private VCAMDictionary _vcams = new();
    internal Transform? _localVcamTarget;
    private VirtualCamera? _currentVcam;
    /// <summary>
    /// The resting field of view per type, taken at registration. Zooms change the camera but not
    /// this record, which is what makes a return possible.
    /// </summary>
    private readonly Dictionary<VCAMType, float> _vcamsFOV = [];
    private Tween _zoomSequence;
    private Tween _zoomTween;
    private RoutineHandle _shakeRoutine;
    /// <summary>
    /// Null until a switch is given a duration; until then the brain keeps its own blend time.
    /// </summary>
    private float? _blendTime;

    public VirtualCamera? Vcam => _currentVcam;

    /// <summary>The first type registered for the current camera; DefaultView when none is.</summary>
    public VCAMType VcamType => _currentVcam != null && _vcams.TryGetKey(_currentVcam, out var type) ? type : VCAMType.DefaultView;

    /// <summary>
    /// The real camera: the one set on the manager, or, while that is unset or gone, the main camera of
    /// the loaded scenes (each level carries its own).
    /// </summary>
    public Camera? MainCamera => _mainCamera is { IsDestroyed: false } ? _mainCamera : Runtime.Cameras.Main;

    public Transform? LocalVcamTarget => _localVcamTarget;

    /// <summary>The registry as it stands (for tools and tests; change it through the operations).</summary>
    public VCAMDictionary Vcams => _vcams;

    public override void initializeVirtual()
    {
        base.initializeVirtual();
        // Must run before the entries are read: the loop below dereferences each camera without a
        // null check.
        _vcams.Tidy((entry, problem) => Runtime.Log.Warning(
            $"CameraManager on \"{Transform.Path}\": a _vcams entry for {entry?.type.ToString() ?? "no type"} {problem}; it is left out."));
        if (_vcams.Count > 0)
        {
            // The first entry becomes current without being enabled here; its enabled state is
            // left as it was.
            _currentVcam = _vcams.Entries[0].vcam;
            foreach (var e in _vcams.Entries)
            {
                _vcamsFOV[e.type] = e.vcam!.FieldOfView;
            }
            resetPerlin();
        }
        CurrentStatus = Status.Ready;
    }

    public void initializeVcam(VCAMType vcamType, VirtualCamera? vcam)
    {
        if (vcam == null)
        {
            return;
        }
        Runtime.Log.Info($"{vcamType} ({vcam.Transform.Path})");
        register(vcamType, vcam);
        resetPerlin();
    }

    /// <summary>
    /// Registers a batch and disables each camera in it, the current one included if it is among
    /// them. Entries without a camera are skipped. A `switchToVcam` call afterwards brings one of
    /// them into view.
    /// </summary>
    public void initializeVcams(VCAMDictionary? vcams)
    {
        if (vcams == null)
        {
            return;
        }
        foreach (var e in vcams.Entries)
        {
            if (e?.vcam == null)
            {
                continue;
            }
            register(e.type, e.vcam);
            e.vcam.Enabled = false;
        }
        resetPerlin();
    }

    /// <summary>
    /// Forgets the type only. If its camera is the current one it stays current and enabled, and
    /// `VcamType` then reports another type it is registered under, or DefaultView.
    /// </summary>
    public void removeVcam(VCAMType vcamType)
    {
        _vcams.Remove(vcamType);
        _vcamsFOV.Remove(vcamType);
    }

    public void setTarget(Transform? target)
    {
        foreach (var e in _vcams.Entries)
        {
            if (e.vcam is { IsDestroyed: false } v)
            {
                v.Follow = target;
                v.LookAt = target;
            }
        }
        // The current camera may have been removed or replaced in the registry, so the loop above
        // can miss it.
        if (_currentVcam is { IsDestroyed: false } current)
        {
            current.Follow = target;
            current.LookAt = target;
        }
    }

    public void switchToVcam(VCAMType vcamType)
    {
        if (!_vcams.TryGetValue(vcamType, out var vcam) || vcam == null || vcam.IsDestroyed)
        {
            Runtime.Log.Warning($"CameraManager: no virtual camera is registered for {vcamType}; the view stays as it is.");
            return;
        }
        // Applied at each switch, before the early return, since the main camera and its brain can
        // change with the level.
        applyBlendTime();
        // A current camera that something disabled (a level's registration does) is switched to afresh.
        if (vcam == _currentVcam && vcam.Enabled)
        {
            return;
        }
        if (_zoomSequence.IsActive)
        {
            _zoomSequence.Kill();
        }
        if (_currentVcam is { IsDestroyed: false } previous)
        {
            previous.Enabled = false;
        }
        // Assigned before `resetVcam`, whose helpers act on `_currentVcam`. The camera is enabled
        // last, so it comes into view with its field of view already restored.
        _currentVcam = vcam;
        resetVcam(vcamType);
        vcam.Enabled = true;
    }

    /// <summary>Sets the blend time of this and every later switch to <paramref name="duration"/> seconds, then switches.</summary>
    public void switchToVcam(VCAMType vcamType, float duration)
    {
        // Stored before the type is checked, so the new blend time holds even when the switch
        // finds no camera.
        _blendTime = duration;
        applyBlendTime();
        switchToVcam(vcamType);
    }

    public void zoom(ZoomType zoomType, float delta, float duration)
    {
        switch (zoomType)
        {
            case ZoomType.ZoomOut:
                zoomOut(delta, duration);
                break;
            case ZoomType.ZoomBack:
                zoomBack(duration);
                break;
            case ZoomType.ZoomOutBack:
                zoomOutBack(delta, duration);
                break;
            case ZoomType.Default:
            default:
                break;
        }
    }

    /// <summary>
    /// The delta adds to the live field of view, so finished calls accumulate: from 60, two calls
    /// with 10 end at 80. A negative delta narrows the view.
    /// </summary>
    public void zoomOut(float delta, float duration)
    {
        if (_currentVcam is not { IsDestroyed: false } vcam)
        {
            return;
        }
        tweenFieldOfView(vcam, vcam.FieldOfView + delta, duration);
    }

    /// <summary>
    /// Looks the value up under `VcamType`, so a camera registered under several types returns to
    /// the value recorded for the first of them.
    /// </summary>
    public void zoomBack(float duration)
    {
        if (_currentVcam is not { IsDestroyed: false } vcam || !_vcamsFOV.TryGetValue(VcamType, out float recorded))
        {
            return;
        }
        tweenFieldOfView(vcam, recorded, duration);
    }

    public void zoomOutBack(float delta, float duration)
    {
        // Ignoring calls during a running zoom keeps `f` below a resting value; a start halfway
        // would make the widened view the one returned to.
        if (_zoomSequence.IsActive && !_zoomSequence.IsComplete)
        {
            return;
        }
        _zoomSequence.Kill();
        if (_currentVcam is not { IsDestroyed: false } vcam)
        {
            return;
        }
        // With a field of view of 60, a delta of 10 and a duration of 1, the view goes from 60 to
        // 70 in half a second and back to 60 in the next.
        float f = vcam.FieldOfView;
        void set(float v) => vcam.FieldOfView = v;
        var tweens = Runtime.Tweens;
        _zoomSequence = tweens.CreateSequence()
            .Append(tweens.TweenFloat(f, f + delta, duration / 2f, set).SetEase(Ease.OutQuad))
            .Append(tweens.TweenFloat(f + delta, f, duration / 2f, set).SetEase(Ease.Linear))
            .SetTarget(vcam);
    }

    public void shake(float duration, float amplitude, float frequency, bool damping)
    {
        StopRoutine(_shakeRoutine);
        _shakeRoutine = StartRoutine(shakeRoutine(duration, amplitude, frequency, damping));
    }

    public void shakeOnce(float amplitude, float frequency, float duration, bool damping) => shake(duration, amplitude, frequency, damping);

    private IEnumerator<object?> shakeRoutine(float duration, float amplitude, float frequency, bool damping)
    {
        var noise = _currentVcam is { IsDestroyed: false } vcam ? vcam.Noise : null;
        if (noise == null)
        {
            yield break;
        }
        noise.AmplitudeGain = amplitude;
        noise.FrequencyGain = frequency;
        if (!damping)
        {
            yield return Wait.ForSeconds(duration);
            resetPerlin();
            yield break;
        }
        // The step is fixed by the frame the shake starts in, so the fall-off counts frames from then on.
        float frame = Runtime.Time.DeltaTime > 0f ? Runtime.Time.DeltaTime : 1f / 60f;
        // The share of the shake one frame uses up: 0.5 seconds at 60 frames a second gives 1/30,
        // about 30 passes, and an amplitude of 3 drops by 0.1 each pass. A zero, negative or
        // non-finite duration gives 1, a single frame at full strength.
        float step = duration > 0f && float.IsFinite(duration) ? frame / duration : 1f;
        float a = amplitude;
        float f = frequency;
        float elapsed = 0f;
        while (elapsed < 1f)
        {
            noise.AmplitudeGain = a;
            noise.FrequencyGain = f;
            elapsed += step;
            a -= amplitude * step;
            f -= frequency * step;
            yield return Wait.NextFrame;
        }
        resetPerlin();
    }

    /// <summary>
    /// Registering a type again overwrites both records, so the camera should be at its resting
    /// field of view when this is called.
    /// </summary>
    private void register(VCAMType vcamType, VirtualCamera vcam)
    {
        _vcams.Set(vcamType, vcam);
        _vcamsFOV[vcamType] = vcam.FieldOfView;
    }

    private void tweenFieldOfView(VirtualCamera vcam, float to, float duration)
    {
        // Only one such tween runs at a time; the new one reads its start from the camera, so an
        // interrupted zoom continues from where it stood.
        _zoomTween.Kill();
        _zoomTween = Runtime.Tweens.TweenFloat(() => vcam.FieldOfView, v => vcam.FieldOfView = v, to, duration).SetTarget(vcam);
    }

    private void applyBlendTime()
    {
        if (_blendTime is float time && MainCamera?.GetComponent<CameraBrain>() is { } brain)
        {
            brain.DefaultBlendTime = time;
        }
    }

    private void resetVcam(VCAMType vcamType)
    {
        resetFOV(vcamType);
        resetPerlin();
        if (_localVcamTarget != null)
        {
            _localVcamTarget.LocalPosition = Vector3.Zero;
            _localVcamTarget.LocalRotation = Quaternion.Identity;
        }
    }

    private void resetFOV(VCAMType vcamType)
    {
        if (_currentVcam != null && _vcamsFOV.TryGetValue(vcamType, out float fov))
        {
            _currentVcam.FieldOfView = fov;
        }
    }

    /// <summary>
    /// Zeroes the gains only if the current camera has a `VCAMCameraSlot` with `ResetPerlin` set;
    /// otherwise the noise keeps its present gains.
    /// </summary>
    private void resetPerlin()
    {
        if (_currentVcam is not { IsDestroyed: false } vcam
            || vcam.GetComponent<VCAMCameraSlot>() is not { ResetPerlin: true }
            || vcam.Noise is not { } noise)
        {
            return;
        }
        noise.AmplitudeGain = 0f;
        noise.FrequencyGain = 0f;
    }

    protected override void OnDestroy()
    {
        _zoomSequence.Kill();
        _zoomTween.Kill();
        StopRoutine(_shakeRoutine);
    }
}
