/*
 * Places markers as children of a holder object, so the holder's child list is the only record of
 * them. Spawning clears the holder, copies the template at equal distances from the start of the
 * path, and leaves each marker posed on the path. When the path changes, PathUpdated sends the
 * existing children through the same place step. A marker's child index times the spacing gives
 * its distance, so the children must stay in spawn order.
 */
using Kestle.Engine.Paths;
using Kestle.Engine.Rendering;
using Kestle.Kit.Utility;

namespace Kestle.Kit.SplineMovement;

/// <summary>
/// A row of direction markers along a path: copies of a template every <c>_visualSpacing</c> units,
/// over the first <c>_distanceFillPercent</c> of the path, kept in place when the path changes.
/// </summary>
public sealed class SplineDirectionRenderer : PathSceneTool
{
    private const float MinSpacing = 0.1f;

    private float _visualSpacing = 3f;
    private float _distanceFillPercent = 1f;
    private bool _rotateTowardsPath = true;
    private SceneObject? _visualHolder;
    private SceneObject? _visualTemplate;

    public float VisualSpacing => _visualSpacing;

    /// <summary>Levels are written as text, with no editor to run the spawn command: an empty holder is filled when the level starts.</summary>
    protected override void Start()
    {
        if (_visualHolder != null && _visualHolder.Transform.ChildCount == 0)
        {
            spawnVisualTemplates();
        }
    }

    public void spawnVisualTemplates()
    {
        if (Path == null || _visualTemplate == null || _visualHolder == null)
        {
            return;
        }
        destroyVisualTemplates();
        // Keeps the loop below finite: a zero or negative spacing would never reach the end, so it
        // becomes 0.1, as does NaN or infinity. The corrected value is stored, because
        // updatePositions multiplies by the same field.
        _visualSpacing = MathF.Max(MinSpacing, float.IsFinite(_visualSpacing) ? _visualSpacing : MinSpacing);
        var vertexPath = Path.Path;
        float end = vertexPath.Length * _distanceFillPercent;
        // With a length of 10, a fill of 0.5 and a spacing of 3, the end is 5 and markers stand at
        // 0 and 3; a marker exactly at the end is left out.
        for (int i = 0; i * _visualSpacing < end; i++)
        {
            var marker = copyOf(_visualTemplate, _visualHolder.Transform);
            place(vertexPath, marker.Transform, i * _visualSpacing);
        }
    }

    /// <summary>
    /// Destroys every child of the holder, whoever put it there, so the template must not be kept
    /// under it.
    /// </summary>
    public void destroyVisualTemplates()
    {
        if (_visualHolder == null)
        {
            return;
        }
        var holder = _visualHolder.Transform;
        // Runs from last to first so that removing a child cannot shift the ones still to be
        // visited.
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            UtilityMethods.destroy(holder.GetChild(i).Owner);
        }
    }

    public void updatePositions()
    {
        if (Path == null || _visualHolder == null)
        {
            return;
        }
        var vertexPath = Path.Path;
        var holder = _visualHolder.Transform;
        // Moves the markers already there and adds or removes none; a different count needs
        // spawnVisualTemplates.
        for (int i = 0; i < holder.ChildCount; i++)
        {
            place(vertexPath, holder.GetChild(i), i * _visualSpacing);
        }
    }

    protected override void PathUpdated()
    {
        if (Path != null)
        {
            updatePositions();
        }
    }

    private void place(VertexPath vertexPath, Transform marker, float distance)
    {
        marker.Position = vertexPath.GetPointAtDistance(distance, EndOfPathInstruction.Loop);
        // The right-hand factor applies first: the marker is rolled 90 degrees about its own z
        // axis, then turned to the path.
        marker.Rotation = _rotateTowardsPath
            ? vertexPath.GetRotationAtDistance(distance, EndOfPathInstruction.Loop) * Rotations.Euler(0f, 0f, 90f)
            : Quaternion.Identity;
    }

    /// <summary>A live copy of the template's tree: names, local transforms and mesh renderers.</summary>
    private SceneObject copyOf(SceneObject template, Transform parent)
    {
        var copy = Runtime.CreateObject(template.Name, parent);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        copy.Layer = template.Layer;
        foreach (var renderer in template.GetComponents<MeshRenderer>())
        {
            var copied = copy.AddComponent<MeshRenderer>();
            copied.Mesh = renderer.Mesh;
            copied.SharedMaterial = renderer.SharedMaterial;
        }
        // Recurses through the whole tree; place later overrides position and rotation on the root
        // copy only, so children keep their local pose.
        foreach (var child in template.Transform.Children)
        {
            copyOf(child.Owner, copy.Transform);
        }
        return copy;
    }
}
