using System.Numerics;
using Kestle.Engine.Logging;
using Kestle.Engine.Mathematics;

namespace Kestle.Engine.Rendering;

/// <summary>
/// The 3D labels to draw this frame: every enabled <see cref="Text3D"/> on an active object with some
/// text and some opacity, with its frame in world space scaled to one line of text. Given a view, it
/// leaves out labels wholly outside it; a label whose placement is not finite is left out and reported
/// once. Once the list has grown to the scene's size, gathering allocates nothing.
/// </summary>
public sealed class Text3DDrawList
{
    // A rough bound of a glyph's width in lines, for culling before the backend has measured the text.
    private const float GlyphWidthBound = 0.8f;

    private readonly List<Text3DDraw> _draws = [];
    private readonly HashSet<Text3D> _reportedBroken = [];

    public IReadOnlyList<Text3DDraw> Draws => _draws;

    public int CulledCount { get; private set; }

    public void Gather(Runtime runtime, Frustum? view)
    {
        _draws.Clear();
        CulledCount = 0;
        var labels = runtime.Labels3D.All;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.Text.Length == 0 || label.Color.A <= 0f || label.FontSize <= 0f || !label.IsActiveAndEnabled)
            {
                continue;
            }
            Consider(label, view, runtime.Log);
        }
    }

    private void Consider(Text3D label, Frustum? view, Log log)
    {
        float lineHeight = label.FontSize * Text3D.UnitsPerFontSize;
        var world = Matrix4x4.CreateScale(lineHeight) * label.LocalFrame * label.Transform.LocalToWorld;
        var origin = world.Translation;
        var across = new Vector3(world.M11, world.M12, world.M13);
        var up = new Vector3(world.M21, world.M22, world.M23);
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(across) || !MathUtil.IsFinite(up))
        {
            if (_reportedBroken.Add(label))
            {
                log.Warning($"'{label.Transform.Path}' (Text3D): its world position, rotation or scale is not a finite number; it is not drawn.");
            }
            return;
        }
        float maxWidthLines = label.MaxWidth > 0f && lineHeight > 0f ? label.MaxWidth / lineHeight : 0f;
        if (view.HasValue)
        {
            float lines = maxWidthLines > 0f ? maxWidthLines : label.Text.Length * GlyphWidthBound;
            float radius = MathF.Max(across.Length() * lines, up.Length());
            if (!view.Value.Intersects(origin, radius))
            {
                CulledCount++;
                return;
            }
        }
        _draws.Add(new Text3DDraw(label.Text, label.Color, world, label.Alignment, maxWidthLines));
    }
}
