/*
 * Walks along every spline, lanes included, and offers trees and boxes at random offsets to either
 * side; Free decides which of them stay. All draws come from one seeded Random, so their number
 * and order are part of the result: one draw more or less moves everything after it. The caller's
 * taken list already holds the placed things and grows with each decoration kept.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestle.LevelMaker;

/// <summary>
/// Trees beside the road and big boxes in the fields further out, drawn from a seed so a description
/// always gives the same scene. Nothing stands on a road, on the staircase, or on another decoration.
/// </summary>
internal static class Scatter
{
    private const float TreeClearance = 6.5f;
    private const float BoxClearance = 11f;
    private const float StairsLength = 46f;
    private static readonly string[] Colours = ["red", "green", "blue", "yellow"];

    public static List<JsonObject> Make(RoadLayout road, int seed, float every, List<Vector3> taken, Namer names)
    {
        var random = new Random(seed);
        var made = new List<JsonObject>();
        var end = road.Last.PointAt(road.Last.Length, 0f);
        // Inverts YawAt: a yaw of 0 gives +z and 90 degrees gives +x, as a flat unit vector.
        float endYaw = road.Last.YawAt(road.Last.Length) * MathF.PI / 180f;
        var endDir = new Vector3(MathF.Sin(endYaw), 0f, MathF.Cos(endYaw));
        int step = 0;
        foreach (var spline in road.Splines)
        {
            // Steps vary from 0.7 to 1.3 times the spacing, so 14 gives gaps of 9.8 to 18.2 after
            // a start at 7. The spacing must be positive or the loop would not advance.
            for (float d = every * 0.5f; d < spline.Length; d += every * (0.7f + 0.6f * (float)random.NextDouble()))
            {
                step++;
                foreach (int side in new[] { -1, 1 })
                {
                    if (random.NextDouble() < 0.2)
                    {
                        continue;
                    }
                    // Trees stand 7 to 15 units from the middle of this spline, but Free measures
                    // against all splines, so one that lands near a bend or the other lane is
                    // dropped.
                    var p = spline.PointAt(d, side * (7f + 8f * (float)random.NextDouble()));
                    if (Free(road, p, TreeClearance, end, endDir, taken, 3f))
                    {
                        taken.Add(p);
                        made.Add(new JsonObject
                        {
                            ["name"] = names.Next("Tree"),
                            ["template"] = "templates/scenery/tree.json",
                            ["position"] = ThingKinds.Vector(p),
                            ["rotation"] = ThingKinds.Vector(new Vector3(0f, (float)random.NextDouble() * 360f, 0f), 1),
                        });
                    }
                }
                // The step count runs on across splines, so short splines still get their share of
                // boxes.
                if (step % 3 == 0)
                {
                    int side = random.Next(2) * 2 - 1;
                    var p = spline.PointAt(d, side * (17f + 12f * (float)random.NextDouble()));
                    float size = 3.5f + 2.5f * (float)random.NextDouble();
                    // Boxes are 3.5 to 6 units in size, and the distance they keep from other
                    // things grows with it, from 5.5 to 8.
                    if (Free(road, p, BoxClearance, end, endDir, taken, size + 2f))
                    {
                        taken.Add(p);
                        made.Add(ThingKinds.Box(names.Next("Box"), p, (float)random.NextDouble() * 90f, size, Colours[random.Next(Colours.Length)]));
                    }
                }
            }
        }
        return made;
    }

    private static bool Free(RoadLayout road, Vector3 p, float clearance, Vector3 end, Vector3 endDir, List<Vector3> taken, float spacing)
    {
        foreach (var spline in road.Splines)
        {
            var q = spline.Path.GetClosestPointOnPath(p);
            if (Flat(p - q) < clearance)
            {
                return false;
            }
        }
        // Splits the offset from the road's end into a part along the final direction and a part
        // across it. The blocked strip runs from 4 units before the end to 46 past it, and reaches
        // 8.5 to each side for trees and 13 for boxes.
        var fromEnd = p - end;
        float along = Vector3.Dot(fromEnd, endDir);
        float across = Flat(fromEnd - endDir * along);
        if (along > -4f && along < StairsLength && across < clearance + 2f)
        {
            return false;
        }
        return taken.TrueForAll(t => Flat(t - p) >= spacing);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
