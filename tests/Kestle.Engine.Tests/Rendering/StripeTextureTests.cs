/*
 * Checks that StripeTexture gives its renderer a striped texture when the object wakes. The shared
 * material must stay untouched, and equal settings must yield the same texture object, so objects
 * that look alike do not each make their own.
 */
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;

namespace Kestle.Engine.Tests.Rendering;

public sealed class StripeTextureTests
{
    [Fact]
    public void The_renderers_own_material_gets_stripes_of_the_two_colours_made_once_per_look()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, RethrowErrors = true });
        var shared = new Material { Name = "belt" };
        Texture TextureOf(bool chevrons)
        {
            // The object is created dormant so that the renderer and the stripe settings are in
            // place before Wake runs the component.
            var obj = rt.CreateDormant("Belt", rt.Scenes.ActiveScene);
            var renderer = obj.AddComponent(new MeshRenderer { Mesh = BuiltinMeshes.Quad, SharedMaterial = shared });
            obj.AddComponent(new StripeTexture { ColorA = Color.Red, ColorB = Color.Blue, Stripes = 4, Chevrons = chevrons });
            rt.Wake(obj);
            return ((MeshRenderer)renderer).SharedMaterial!.GetTexture(Material.MainTexture)!;
        }
        var straight = TextureOf(false);
        Assert.Null(shared.GetTexture(Material.MainTexture));
        Assert.Same(straight, TextureOf(false));
        Assert.NotSame(straight, TextureOf(true));
        Assert.All(straight.Pixels, p => Assert.True(p == Color.Red || p == Color.Blue));
        // Four stripes over 64 rows: the colour changes every 8 rows, the same across each row.
        var column = Enumerable.Range(0, 64).Select(y => straight.Pixels[y * 64 + 10]).ToList();
        // Counts the changes between neighbouring rows; seven changes make eight bands, one of
        // each colour per stripe.
        Assert.Equal(8, column.Zip(column.Skip(1)).Count(pair => pair.First != pair.Second) + 1);
        // Pixels are stored row by row, 64 to a row, so this compares row 5 with its own first
        // pixel.
        Assert.All(Enumerable.Range(0, 64), x => Assert.Equal(straight.Pixels[5 * 64], straight.Pixels[5 * 64 + x]));
    }
}
