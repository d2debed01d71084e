using System.Numerics;

namespace Kestle.Engine.Content;

/// <summary>One object of a plan: its name, its parent's index (-1 for a root), its settings and components.</summary>
internal sealed class PlanNode(string name, int parent)
{
    public string Name { get; set; } = name;

    public int Parent { get; set; } = parent;

    public bool? Active { get; set; }

    public int? Layer { get; set; }

    public Vector3? Position { get; set; }

    public Vector3? Euler { get; set; }

    public Vector3? Scale { get; set; }

    public List<ComponentPlan> Components { get; } = [];

    /// <summary>A copy under <paramref name="parent"/> for a file that folds this plan in <paramref name="offset"/> places further on.</summary>
    public PlanNode Copy(int parent, int offset)
    {
        var copy = new PlanNode(Name, parent) { Active = Active, Layer = Layer, Position = Position, Euler = Euler, Scale = Scale };
        foreach (var c in Components)
        {
            copy.Components.Add(c.Copy(offset));
        }
        return copy;
    }
}
