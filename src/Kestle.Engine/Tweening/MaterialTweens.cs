using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tweening;

/// <summary>Colour tweens of a material's named colour properties.</summary>
public static class MaterialTweens
{
    /// <summary>
    /// Fades the colour property <paramref name="property"/> (the main colour by default) from its value
    /// when the tween begins to <paramref name="to"/>. The material is the tween's target.
    /// </summary>
    public static Tween TweenColor(this Material material, TweenEngine engine, Color to, float duration, string property = Material.MainColor)
    {
        bool valid = float.IsFinite(to.R) && float.IsFinite(to.G) && float.IsFinite(to.B) && float.IsFinite(to.A);
        var t = engine.NewValue(TweenValueKind.Color, duration, null, null, new Vector4(to.R, to.G, to.B, to.A), valid);
        t.Property = TweenProperty.MaterialColor;
        t.PropertyName = property;
        t.Target = material;
        return engine.Handle(t);
    }
}
