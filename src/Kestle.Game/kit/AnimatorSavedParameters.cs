/*
 * Copies an animator's parameter values into three dictionaries, one for each kind, when
 * constructed, and writes them back in Apply. The snapshot keeps no reference to the animator, so
 * Apply can also serve another one whose parameters share names and types.
 */
namespace Kestle.Kit.Components;

/// <summary>A snapshot of an animator's float, int and bool parameters (not its triggers), to put back later.</summary>
public sealed class AnimatorSavedParameters
{
    public AnimatorSavedParameters(Animator animator)
    {
        foreach (var p in animator.Parameters)
        {
            // Values are read by hash but stored by name, the key that Apply looks up. Triggers
            // match no case and are skipped.
            switch (p.Type)
            {
                case AnimatorParameterType.Float:
                    FloatParameters[p.Name] = animator.GetFloat(p.NameHash);
                    break;
                case AnimatorParameterType.Int:
                    IntParameters[p.Name] = animator.GetInteger(p.NameHash);
                    break;
                case AnimatorParameterType.Bool:
                    BoolParameters[p.Name] = animator.GetBool(p.NameHash);
                    break;
            }
        }
    }

    public Dictionary<string, int> IntParameters { get; } = [];

    public Dictionary<string, bool> BoolParameters { get; } = [];

    public Dictionary<string, float> FloatParameters { get; } = [];

    /// <summary>Sets each parameter of <paramref name="animator"/> the snapshot knows, by name and kind; the others stay.</summary>
    public void Apply(Animator animator)
    {
        foreach (var p in animator.Parameters)
        {
            switch (p.Type)
            {
                // The guard needs both the type and the name to match: a "Speed" saved as a float
                // is not written to an int parameter called "Speed".
                case AnimatorParameterType.Float when FloatParameters.TryGetValue(p.Name, out float f):
                    animator.SetFloat(p.NameHash, f);
                    break;
                case AnimatorParameterType.Int when IntParameters.TryGetValue(p.Name, out int i):
                    animator.SetInteger(p.NameHash, i);
                    break;
                case AnimatorParameterType.Bool when BoolParameters.TryGetValue(p.Name, out bool b):
                    animator.SetBool(p.NameHash, b);
                    break;
            }
        }
    }
}
