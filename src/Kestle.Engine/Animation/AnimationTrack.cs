namespace Kestle.Engine.Animation;

/// <summary>Keys for one value of one transform, found by its path of names below the animator's object ("" is that object).</summary>
public sealed class AnimationTrack
{
    public string Path { get; set; } = "";

    public TrackProperty Property { get; set; }

    public List<AnimationKey> Keys { get; set; } = [];
}
