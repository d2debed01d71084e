using Kestle.Engine.Content;
using Kestle.Engine.Logging;

namespace Kestle.Engine.Animation;

/// <summary>
/// What an animator plays, loaded from content: its parameters and its layers of states, clips, blend
/// trees and transitions. Checked once on first use; every fault is reported with the file and the field,
/// and what is broken is left out while the rest plays.
/// </summary>
public sealed class AnimatorController : Asset
{
    private ControllerModel? _model;

    public List<AnimatorParameter> Parameters { get; set; } = [];

    public List<AnimatorLayer> Layers { get; set; } = [];

    /// <summary>Every clip the controller's states play, each once, in the order the states name them.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var layer in Layers)
            {
                foreach (var state in layer?.States ?? [])
                {
                    AddClip(clips, state?.Clip);
                    foreach (var child in state?.BlendTree?.Children ?? [])
                    {
                        AddClip(clips, child?.Clip);
                    }
                }
            }
            return clips;
        }
    }

    internal ControllerModel Compile(Log log) => _model ??= new ControllerModel(this, log);

    private static void AddClip(List<AnimationClip> clips, AnimationClip? clip)
    {
        if (clip != null && !clips.Contains(clip))
        {
            clips.Add(clip);
        }
    }
}
