namespace Kestle.Engine.Cameras;

/// <summary>The axes a virtual camera's follow offset and position damping are measured in.</summary>
public enum FollowSpace
{
    /// <summary>The follow target's own axes: the camera keeps its place behind a target that turns.</summary>
    Target,

    /// <summary>The world's axes: the camera keeps its compass bearing whatever the target's heading.</summary>
    World,
}
