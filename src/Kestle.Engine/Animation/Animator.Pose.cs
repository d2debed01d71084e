/*
 * Blends the clips playing on an animator's layers into one pose and writes it to the transforms.
 * WritePose drives it: the first call has BindBones give each animated transform a bone index,
 * then for each layer GatherContributions lists the weighted clips, SampleLayer mixes them, and
 * the result is laid over the output buffers. The sample, layer and output buffers are indexed by
 * bone and reused from call to call, each cleared or refilled before use. The animator's own
 * object is handled apart: RootMotion works out how far the clips moved it, and ApplyRoot adds
 * that to where it stands.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// The three bits combine in a mask per bone: 3 means position and rotation are animated and
    /// scale is not.
    /// </summary>
    private const byte PositionBit = 1;
    private const byte RotationBit = 2;
    private const byte ScaleBit = 4;

    private bool _bonesBound;
    private Transform[] _bones = [];
    private Vector3[] _bindPosition = [];
    private Quaternion[] _bindRotation = [];
    private Vector3[] _bindScale = [];
    /// <summary>
    /// For each bone, the values that any clip of the model animates, whether or not that clip is
    /// playing.
    /// </summary>
    private byte[] _channels = [];
    /// <summary>
    /// Bone index by clip and then track, or -1 for a track whose path was not found.
    /// </summary>
    private int[][] _trackBones = [];
    /// <summary>
    /// For each clip, the index of the track that moves the animator's own object, or -1 if it has
    /// none; the rotation array below works the same way.
    /// </summary>
    private int[] _rootPositionTrack = [];
    private int[] _rootRotationTrack = [];
    private int _rootBone = -1;
    private Vector3[] _samplePosition = [];
    private Quaternion[] _sampleRotation = [];
    private Vector3[] _sampleScale = [];
    private Vector3[] _layerPosition = [];
    private Quaternion[] _layerRotation = [];
    private Vector3[] _layerScale = [];
    private byte[] _layerMask = [];
    private Vector3[] _outPosition = [];
    private Quaternion[] _outRotation = [];
    private Vector3[] _outScale = [];
    private byte[] _outMask = [];

    /// <summary>Finds the transforms the clips' tracks name and takes their present values as the rest pose.</summary>
    private void BindBones()
    {
        // Runs once, so the rest pose is whatever the transforms hold at the first WritePose;
        // values set on them later do not change it.
        _bonesBound = true;
        var model = _model!;
        var bones = new List<Transform>();
        _trackBones = new int[model.Clips.Length][];
        _rootPositionTrack = new int[model.Clips.Length];
        _rootRotationTrack = new int[model.Clips.Length];
        var channels = new List<byte>();
        for (int c = 0; c < model.Clips.Length; c++)
        {
            var tracks = model.Tracks[c];
            _trackBones[c] = new int[tracks.Length];
            _rootPositionTrack[c] = _rootRotationTrack[c] = -1;
            for (int t = 0; t < tracks.Length; t++)
            {
                var target = tracks[t].Path.Length == 0 ? Transform : Transform.Find(tracks[t].Path);
                if (target == null)
                {
                    // The key mixes the path's hash with the clip's index, so a path missing from
                    // two clips is reported for each of them.
                    WarnOnce(StringToHash(tracks[t].Path) ^ c, $"clip {model.Clips[c]} animates \"{tracks[t].Path}\", which is not below this object; that track is left out");
                    _trackBones[c][t] = -1;
                    continue;
                }
                // Tracks that name the same transform share one bone, whichever clip they come
                // from, so a bone's buffers and mask cover them all.
                int b = bones.IndexOf(target);
                if (b < 0)
                {
                    bones.Add(target);
                    channels.Add(0);
                    b = bones.Count - 1;
                }
                _trackBones[c][t] = b;
                channels[b] |= Bit(tracks[t].Property);
                if (target == Transform && tracks[t].Property == TrackProperty.Position)
                {
                    _rootPositionTrack[c] = t;
                }
                else if (target == Transform && tracks[t].Property == TrackProperty.Rotation)
                {
                    _rootRotationTrack[c] = t;
                }
            }
        }
        int n = bones.Count;
        _bones = [.. bones];
        _channels = [.. channels];
        // Stays -1 when no track names the animator's own object; no bone then matches it and root
        // motion is skipped.
        _rootBone = bones.IndexOf(Transform);
        _bindPosition = new Vector3[n];
        _bindRotation = new Quaternion[n];
        _bindScale = new Vector3[n];
        for (int b = 0; b < n; b++)
        {
            _bindPosition[b] = _bones[b].LocalPosition;
            _bindRotation[b] = _bones[b].LocalRotation;
            _bindScale[b] = _bones[b].LocalScale;
        }
        _samplePosition = new Vector3[n];
        _sampleRotation = new Quaternion[n];
        _sampleScale = new Vector3[n];
        _layerPosition = new Vector3[n];
        _layerRotation = new Quaternion[n];
        _layerScale = new Vector3[n];
        _layerMask = new byte[n];
        _outPosition = new Vector3[n];
        _outRotation = new Quaternion[n];
        _outScale = new Vector3[n];
        _outMask = new byte[n];
    }

    private static byte Bit(TrackProperty property) => property switch
    {
        TrackProperty.Position => PositionBit,
        TrackProperty.Rotation => RotationBit,
        _ => ScaleBit,
    };

    private void WritePose()
    {
        if (!_bonesBound)
        {
            BindBones();
        }
        int n = _bones.Length;
        if (n == 0)
        {
            return;
        }
        // The output starts at the rest pose, not at last frame's result, so nothing builds up
        // from one call to the next.
        Array.Copy(_bindPosition, _outPosition, n);
        Array.Copy(_bindRotation, _outRotation, n);
        Array.Copy(_bindScale, _outScale, n);
        Array.Clear(_outMask);
        var rootMove = Vector3.Zero;
        var rootTurn = Quaternion.Identity;
        for (int l = 0; l < _layers.Length; l++)
        {
            var run = _layers[l];
            GatherContributions(l);
            // With nothing to play, the layer sets no mask bits, so the transforms keep their
            // values unless another layer writes them.
            if (run.ContributionCount == 0)
            {
                continue;
            }
            if (l > 0 && run.Weight <= 0f)
            {
                continue;
            }
            // The total is below 1 while a layer fades from or to a state without clips. With a
            // total of 0.3 and a layer weight of 0.8, a later layer is laid on at 0.24.
            float total = SampleLayer(run);
            // A later layer fading from a state that holds nothing lays its pose over the ones below as it fades in.
            float weight = l == 0 ? 1f : run.Weight * MathF.Min(1f, total);
            for (int b = 0; b < n; b++)
            {
                // The first layer sets every value any clip animates; later layers only what theirs animate.
                byte mask = l == 0 ? _channels[b] : _layerMask[b];
                if ((mask & PositionBit) != 0)
                {
                    _outPosition[b] = Vector3.Lerp(_outPosition[b], _layerPosition[b], weight);
                }
                if ((mask & RotationBit) != 0)
                {
                    _outRotation[b] = Quaternion.Slerp(_outRotation[b], _layerRotation[b], weight);
                }
                if ((mask & ScaleBit) != 0)
                {
                    _outScale[b] = Vector3.Lerp(_outScale[b], _layerScale[b], weight);
                }
                // Gathers what the layers have set. Values without a bit are not written back, so
                // other code can go on driving them.
                _outMask[b] |= mask;
            }
            // Root motion comes from the first layer alone; later layers do not move the object.
            if (l == 0 && ApplyRootMotion && _rootBone >= 0)
            {
                RootMotion(run, out rootMove, out rootTurn);
            }
        }
        for (int b = 0; b < n; b++)
        {
            byte mask = _outMask[b];
            var bone = _bones[b];
            if (b == _rootBone)
            {
                ApplyRoot(bone, mask, rootMove, rootTurn);
                continue;
            }
            if ((mask & PositionBit) != 0)
            {
                bone.LocalPosition = _outPosition[b];
            }
            if ((mask & RotationBit) != 0)
            {
                bone.LocalRotation = _outRotation[b];
            }
            if ((mask & ScaleBit) != 0)
            {
                bone.LocalScale = _outScale[b];
            }
        }
    }

    /// <summary>The animator's own object takes its clips' movement only as root motion, never as a pose.</summary>
    private void ApplyRoot(Transform root, byte mask, Vector3 move, Quaternion turn)
    {
        // Scale is the exception: it is set outright from the blended pose, with or without root
        // motion.
        if ((mask & ScaleBit) != 0)
        {
            root.LocalScale = _outScale[_rootBone];
        }
        if (!ApplyRootMotion)
        {
            return;
        }
        if ((mask & PositionBit) != 0)
        {
            // The move is in the object's own axes, so its rotation turns it into the parent's.
            // This comes before the turn below, so the step follows the heading the object had at
            // the start of the frame.
            root.LocalPosition += Vector3.Transform(move, root.LocalRotation);
        }
        if ((mask & RotationBit) != 0)
        {
            // Multiplied on the right, the turn is about the object's own axes. Normalising keeps
            // rounding errors from growing, since each frame builds on the last.
            root.LocalRotation = Quaternion.Normalize(root.LocalRotation * turn);
        }
    }

    /// <summary>
    /// Lists what the layer plays: the current state at its weight and, during a transition, the
    /// source state at the remainder, so 0.3 for one leaves 0.7 for the other.
    /// </summary>
    private void GatherContributions(int l)
    {
        var run = _layers[l];
        run.ContributionCount = 0;
        float current = run.CurrentWeight;
        AddState(run, _model!.Layers[l].States[run.Current], run.CurrentTime, run.CurrentPrevious, current);
        if (run.InTransition)
        {
            AddState(run, _model.Layers[l].States[run.Source], run.SourceTime, run.SourcePrevious, 1f - current);
        }
    }

    private void AddState(LayerRuntime run, ControllerModel.State state, float time, float previous, float weight)
    {
        if (weight <= 0f)
        {
            return;
        }
        if (state.Clips.Length == 0)
        {
            // A state with nothing to play holds the pose: it adds nothing, so a fade into it ends on the last pose.
            return;
        }
        if (state.Clips.Length == 1)
        {
            Add(run, state.Clips[0], time, previous, weight);
            return;
        }
        // Picks two clips and the second one's share. With a state weight of 0.5 and wb of 0.25
        // they get 0.375 and 0.125. Both take the same normalised time, so clips of different
        // lengths stay in step.
        BlendWeights(state, out int a, out int b, out float wb);
        Add(run, state.Clips[a], time, previous, weight * (1f - wb));
        if (wb > 0f)
        {
            Add(run, state.Clips[b], time, previous, weight * wb);
        }
    }

    private static void Add(LayerRuntime run, int clip, float time, float previous, float weight)
    {
        // Clips beyond the array's capacity are dropped silently, as are those without weight, so
        // each listed contribution has a weight above zero.
        if (run.ContributionCount == LayerRuntime.MaxContributions || weight <= 0f)
        {
            return;
        }
        // The slot is reused from earlier frames, so every field has to be set here.
        ref var c = ref run.Contributions[run.ContributionCount++];
        c.Clip = clip;
        c.Time = time;
        c.Previous = previous;
        c.Weight = weight;
    }

    /// <summary>The weighted blend of a layer's clips into the layer buffers, and which values they animate; returns the weight they had in all.</summary>
    private float SampleLayer(LayerRuntime run)
    {
        int n = _bones.Length;
        Array.Clear(_layerPosition);
        Array.Clear(_layerRotation);
        Array.Clear(_layerScale);
        Array.Clear(_layerMask);
        float total = 0f;
        for (int i = 0; i < run.ContributionCount; i++)
        {
            ref var c = ref run.Contributions[i];
            // Each clip is sampled over a fresh rest pose, so a value it does not animate counts
            // as the rest value. If one clip puts a bone at x = 2 with weight 0.25 and another at
            // 0.75 leaves it at rest on 0, the blend gives 0.5.
            Array.Copy(_bindPosition, _samplePosition, n);
            Array.Copy(_bindRotation, _sampleRotation, n);
            Array.Copy(_bindScale, _sampleScale, n);
            SampleClip(c.Clip, LocalTime(c.Clip, c.Time));
            float w = c.Weight;
            total += w;
            for (int b = 0; b < n; b++)
            {
                _layerPosition[b] += _samplePosition[b] * w;
                _layerScale[b] += _sampleScale[b] * w;
                var q = _sampleRotation[b];
                // q and -q are the same rotation, but adding them with opposite signs would cancel
                // out, so each is flipped to the side of the sum so far.
                if (Quaternion.Dot(_layerRotation[b], q) < 0f)
                {
                    q = -q;
                }
                _layerRotation[b] += q * w;
            }
        }
        // Dividing by the total gives a full-strength pose even when the weights add up to less
        // than 1; the caller uses the returned total to fade it.
        float inverse = total > 0f ? 1f / total : 1f;
        for (int b = 0; b < n; b++)
        {
            _layerPosition[b] *= inverse;
            _layerScale[b] *= inverse;
            // A sum close to zero has no direction to normalise, so the bone falls back to its
            // rest rotation.
            _layerRotation[b] = _layerRotation[b].LengthSquared() > 1e-12f ? Quaternion.Normalize(_layerRotation[b]) : _bindRotation[b];
        }
        return total;
    }

    private void SampleClip(int clip, float seconds)
    {
        var tracks = _model!.Tracks[clip];
        var bones = _trackBones[clip];
        for (int t = 0; t < tracks.Length; t++)
        {
            int b = bones[t];
            if (b < 0)
            {
                continue;
            }
            // Overwrites the sample buffers, which must already hold the rest pose. If two tracks
            // of a clip drive the same value of one bone, the later one wins.
            var value = tracks[t].Sample(seconds);
            switch (tracks[t].Property)
            {
                case TrackProperty.Position:
                    _samplePosition[b] = value;
                    _layerMask[b] |= PositionBit;
                    break;
                case TrackProperty.Rotation:
                    // The track is sampled as euler degrees and only then made a quaternion, so
                    // the keys' own angles decide which way round a turn goes.
                    _sampleRotation[b] = Rotations.Euler(value);
                    _layerMask[b] |= RotationBit;
                    break;
                default:
                    _sampleScale[b] = value;
                    _layerMask[b] |= ScaleBit;
                    break;
            }
        }
    }

    /// <summary>Seconds into a clip at a state's normalised time: wrapped for a looping clip, held at the end otherwise.</summary>
    private float LocalTime(int clip, float normalized)
    {
        var c = _model!.Clips[clip];
        // For a clip of 2 seconds at 2.25, looping gives 0.5 seconds and not looping gives 2. A
        // looping clip at exactly 1 is back at 0.
        float fraction = c.Loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0f, 1f);
        return fraction * c.Length;
    }

    /// <summary>How far the first layer's clips moved and turned the root since the last frame, weighted like the pose.</summary>
    private void RootMotion(LayerRuntime run, out Vector3 move, out Quaternion turn)
    {
        move = Vector3.Zero;
        // All zeros rather than the identity, which would count as an extra clip that does not
        // turn.
        var turnSum = new Quaternion(0f, 0f, 0f, 0f);
        float total = 0f;
        for (int i = 0; i < run.ContributionCount; i++)
        {
            ref var c = ref run.Contributions[i];
            total += c.Weight;
            var clip = _model!.Clips[c.Clip];
            var tracks = _model.Tracks[c.Clip];
            float now = LocalTime(c.Clip, c.Time);
            float before = LocalTime(c.Clip, c.Previous);
            // The whole part of the normalised time counts the loops, so a change in it means the
            // clip passed its end since the last frame.
            bool wrapped = clip.Loop && MathF.Floor(c.Time) != MathF.Floor(c.Previous);
            int p = _rootPositionTrack[c.Clip];
            if (p >= 0)
            {
                var track = tracks[p];
                // On a wrap, the way to the end and the way from the start are added. For a
                // looping clip that moves steadily from 0 to 4, going from 0.9 to 1.1 gives 4 -
                // 3.6 + 0.4 - 0 = 0.8, where the plain difference would jump back by 3.2.
                var delta = wrapped
                    ? track.Sample(clip.Length) - track.Sample(before) + track.Sample(now) - track.Sample(0f)
                    : track.Sample(now) - track.Sample(before);
                move += delta * c.Weight;
            }
            int r = _rootRotationTrack[c.Clip];
            // A clip without a root rotation track still adds the identity at its weight, so it
            // holds back the others: blended equally with a turn of 90 degrees, it leaves 45.
            var q = Quaternion.Identity;
            if (r >= 0)
            {
                var track = tracks[r];
                q = wrapped
                    ? Rotations.Euler(track.Sample(clip.Length)) * Quaternion.Inverse(Rotations.Euler(track.Sample(before)))
                        * Rotations.Euler(track.Sample(now)) * Quaternion.Inverse(Rotations.Euler(track.Sample(0f)))
                    : Quaternion.Inverse(Rotations.Euler(track.Sample(before))) * Rotations.Euler(track.Sample(now));
            }
            if (Quaternion.Dot(turnSum, q) < 0f)
            {
                q = -q;
            }
            turnSum += q * c.Weight;
        }
        // Divided by the same total as the pose, so a clip that is the only contribution moves the
        // object at its full speed whatever its weight.
        if (total > 0f)
        {
            move /= total;
        }
        turn = turnSum.LengthSquared() > 1e-12f ? Quaternion.Normalize(turnSum) : Quaternion.Identity;
    }
}
