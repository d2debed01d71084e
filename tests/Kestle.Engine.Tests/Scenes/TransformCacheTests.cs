/*
 * Checks a transform's cached world values against values worked out from scratch. Fresh,
 * FreshRotation and FreshScale recurse through the parents using local values only, and
 * AssertFresh compares their results with the cached properties. One test applies 400 random
 * changes to eight transforms and checks as it goes; the other follows a chain of three with
 * numbers that can be worked out by hand.
 */
using System.Numerics;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Tests.Scenes;

/// <summary>
/// World values are kept until something changes: after any mix of local and world moves, re-parenting
/// and detaching, every transform's cached world values equal a fresh walk up its parent chain.
/// </summary>
public sealed class TransformCacheTests
{
    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the local matrix comes first and
    /// the parent's is applied after it. The recursion ends at a transform without a parent, which
    /// is why the hierarchy must never hold a loop.
    /// </summary>
    private static Matrix4x4 Fresh(Transform t) => t.Parent == null ? t.LocalMatrix : t.LocalMatrix * Fresh(t.Parent);

    /// <summary>
    /// Quaternions compose the other way round from the matrices: the right-hand factor turns
    /// first, so the parent stands on the left. Normalizing at each level keeps rounding from
    /// building up along a deep chain.
    /// </summary>
    private static Quaternion FreshRotation(Transform t) =>
        t.Parent == null ? t.LocalRotation : Quaternion.Normalize(FreshRotation(t.Parent) * t.LocalRotation);

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotation out, so under a turned, unevenly
    /// scaled parent it differs from the scale held in the world matrix.
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.Parent == null ? t.LocalScale : t.LocalScale * FreshScale(t.Parent);

    private static void AssertFresh(Transform t, string after)
    {
        var fresh = Fresh(t);
        Assert.True(Near(fresh, t.LocalToWorld), $"{t.Path}: stale world matrix after {after}");
        Assert.True(Vector3.Distance(fresh.Translation, t.Position) < 1e-3f, $"{t.Path}: stale position after {after}");
        // The sign is dropped because q and -q are the same rotation. A dot product of 0.9999 lets
        // the two differ by about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(FreshRotation(t), t.Rotation)) > 0.9999f, $"{t.Path}: stale rotation after {after}");
        Assert.True(Vector3.Distance(FreshScale(t), t.LossyScale) < 1e-4f, $"{t.Path}: stale scale after {after}");
        Assert.True(Matrix4x4.Invert(fresh, out var inverse) && Near(inverse, t.WorldToLocal), $"{t.Path}: stale inverse after {after}");
    }

    /// <summary>
    /// The tolerance grows with the entry: 0.001 for an entry of 0, 0.011 for an entry of 10, so
    /// large translations are not failed for float rounding.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f * (1f + MathF.Abs(a[r, c])))
                {
                    return false;
                }
            }
        }
        return true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Cached_world_values_follow_every_change_above_and_at_each_transform(int seed)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        // The seed fixes the whole sequence of changes, so a failing case can be run again
        // exactly.
        var random = new System.Random(seed);
        var all = Enumerable.Range(0, 8).Select(i => rt.CreateObject("t" + i).Transform).ToList();
        // Maps a number from 0 to 1 onto -range to range: 0.75 with a range of 5 gives (1.5 - 1) *
        // 5 = 2.5.
        float R(float range) => (float)(random.NextDouble() * 2 - 1) * range;
        Vector3 V(float range) => new(R(range), R(range), R(range));
        for (int step = 0; step < 400; step++)
        {
            var t = all[random.Next(all.Count)];
            string op;
            switch (random.Next(8))
            {
                case 0:
                    t.LocalPosition = V(5f);
                    op = "a local move";
                    break;
                case 1:
                    t.LocalRotation = Rotations.Euler(V(180f));
                    op = "a local turn";
                    break;
                case 2:
                    // Each axis stays between 0.5 and 1.5. A scale of zero would make the world
                    // matrix impossible to invert, and AssertFresh needs the inverse.
                    t.LocalScale = new Vector3(0.5f + random.NextSingle(), 0.5f + random.NextSingle(), 0.5f + random.NextSingle());
                    op = "a rescale";
                    break;
                case 3:
                    t.Position = V(10f);
                    op = "a world move";
                    break;
                case 4:
                    t.Rotation = Rotations.Euler(V(180f));
                    op = "a world turn";
                    break;
                case 5:
                    var parent = all[random.Next(all.Count)];
                    // Skips a parent that is the transform itself or hangs below it, since that
                    // would close a loop and the recursive walks would not end. A skipped step
                    // still goes on to the checks.
                    if (parent != t && !parent.IsChildOf(t))
                    {
                        t.SetParent(parent, worldPositionStays: random.Next(2) == 0);
                    }
                    op = "a re-parenting";
                    break;
                case 6:
                    t.SetParent(null);
                    op = "a detach";
                    break;
                default:
                    t.Rotate(V(30f));
                    op = "a rotate";
                    break;
            }
            // Read a few at random, so some caches are fresh and some stale when the next change comes.
            AssertFresh(all[random.Next(all.Count)], op);
            if (step % 50 == 0)
            {
                foreach (var each in all)
                {
                    AssertFresh(each, op);
                }
            }
        }
    }

    [Fact]
    public void A_world_move_of_a_parent_moves_what_hangs_below_it()
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowErrors = true });
        var root = rt.CreateObject("root").Transform;
        var mid = rt.CreateObject("mid", root).Transform;
        var leaf = rt.CreateObject("leaf", mid).Transform;
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);
        // This read also fills the caches before the root moves, so the later checks would catch
        // values that were not refreshed.
        Assert.Equal(new Vector3(0f, 0f, 1f), leaf.Position);

        root.Position = new Vector3(5f, 0f, 0f);
        root.Rotation = Rotations.Euler(0f, 90f, 0f);
        // The quarter turn about Y carries the leaf's offset from (0, 0, 1) to (1, 0, 0), and the
        // root adds 5: x is 6. Doubling the scale of mid then makes the offset 2, and x is 7.
        AssertNear(new Vector3(6f, 0f, 0f), leaf.Position, 1e-4f);
        mid.LocalScale = new Vector3(2f);
        AssertNear(new Vector3(7f, 0f, 0f), leaf.Position, 1e-4f);
        // Destroying detaches: what was below the root now stands on its own.
        rt.Lifecycle.DestroyNow(mid.Owner);
        Assert.Equal(mid.LocalPosition, mid.Position);
        Assert.Equal(mid.LocalScale, mid.LossyScale);
        // The leaf is still scaled by mid, so its offset of 1 becomes 2 along Z, while the root's
        // move of 5 and its quarter turn no longer count.
        AssertNear(new Vector3(0f, 0f, 2f), leaf.Position, 1e-4f);
    }
}
