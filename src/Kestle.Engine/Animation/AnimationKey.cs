using System.Numerics;
using Kestle.Engine.Tweening;

namespace Kestle.Engine.Animation;

/// <summary>
/// One key of a track: a time in seconds and a value. The way to the next key follows <see cref="Ease"/>
/// (straight when unset), or a smooth curve when this key has an <see cref="OutTangent"/> or the next one an
/// <see cref="InTangent"/> (slopes in units per second; a missing one counts as flat).
/// </summary>
public sealed class AnimationKey
{
    public float Time { get; set; }

    public Vector3 Value { get; set; }

    public Ease Ease { get; set; }

    public Vector3? InTangent { get; set; }

    public Vector3? OutTangent { get; set; }
}
