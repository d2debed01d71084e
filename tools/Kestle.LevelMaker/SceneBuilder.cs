/*
 * Build checks the look, lays out the road, places the described things on it, scatters scenery
 * around them and wraps it all in one JSON scene. The order matters: placements need the finished
 * road, and the scatter needs the positions the placements took. One Namer serves both, so
 * numbering continues from placed things to scenery. Road and Finish turn the layout into nodes,
 * and the Summary returned beside the scene names the output file and feeds the level table.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestle.LevelMaker;

/// <summary>
/// Turns a level description into the level's scene: its look, the shared rig, the road's splines (each
/// from the road-spline template, with its anchors, handles and the trigger that puts the runner on it),
/// the things along the road, the finish at the road's end, and the scenery.
/// </summary>
internal static class SceneBuilder
{
    private static readonly Dictionary<string, (string Sky, string Fog)> Looks = new()
    {
        ["day"] = ("materials/sky_day.json", "#dfe9f7"),
        ["dusk"] = ("materials/sky_dusk.json", "#f6c8a0"),
        ["night"] = ("materials/sky_night.json", "#4b4f8a"),
    };

    /// <summary>What a scene holds, for the level table.</summary>
    public sealed record Summary(string Scene, float Length, SortedDictionary<string, int> Kinds);

    public static (JsonObject Scene, Summary Summary) Build(LevelSource source)
    {
        if (!Looks.TryGetValue(source.Look, out var look))
        {
            throw new SourceError(source.File, 1, $"look \"{source.Look}\" is not one of {string.Join(", ", Looks.Keys)}");
        }
        var road = RoadLayout.Build(source);
        var names = new Namer();
        // The keys are the only groups ThingKinds.Make may return; another name would fail at the
        // lookup below. Their order here is also the order in which the groups are written.
        var groups = new Dictionary<string, JsonArray>
        {
            [ThingKinds.LevelGroup] = [],
            [ThingKinds.PropsGroup] = [],
            [ThingKinds.SceneryGroup] = [],
        };
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var taken = new List<Vector3>();
        foreach (var at in source.Placements)
        {
            var (spline, distance) = road.Locate(source, at);
            foreach (var item in at.Items)
            {
                // One item can yield several nodes for different groups. Each marks the same spot
                // on the spline's middle as taken, whatever its own sideways offset, while the
                // item counts once in the table.
                foreach (var (group, node) in ThingKinds.Make(source, at.Line, item, spline, distance, names))
                {
                    groups[group].Add(node);
                    taken.Add(spline.PointAt(distance, 0f));
                }
                kinds[item.Kind] = kinds.GetValueOrDefault(item.Kind) + 1;
            }
        }
        // A seed of 0 still scatters; only a description without a scatter line skips it. This has
        // to follow the placements, because the scatter avoids what is in taken.
        if (source.ScatterSeed is int seed)
        {
            foreach (var node in Scatter.Make(road, seed, source.ScatterEvery, taken, names))
            {
                groups[ThingKinds.SceneryGroup].Add(node);
            }
        }

        var objects = new JsonArray
        {
            new JsonObject
            {
                ["name"] = "Look",
                ["components"] = new JsonArray(ThingKinds.Component("SceneLook",
                    ("Skybox", look.Sky), ("FogColor", look.Fog), ("FogMode", "Linear"), ("FogStartDistance", 45), ("FogEndDistance", 230))),
            },
            new JsonObject { ["name"] = "Rig", ["template"] = "templates/level/rig.json" },
            Road(road),
        };
        // Empty groups are left out, so a level without props has no empty props object.
        foreach (var (name, children) in groups)
        {
            if (children.Count > 0)
            {
                objects.Add(new JsonObject { ["name"] = name, ["children"] = children });
            }
        }
        objects.Add(Finish(source, road));
        var scene = new JsonObject { ["version"] = 1, ["objects"] = objects };
        // The length covers counted splines only. Stretches of 100 and 50 around a split whose
        // counted lane is 92 long give 242, not 334.
        return (scene, new Summary(source.Scene, road.Length, kinds));
    }

    private static JsonObject Road(RoadLayout road)
    {
        var splines = new JsonArray();
        foreach (var spline in road.Splines)
        {
            // References are written as paths of object names, so this must match the names given
            // below: the Road object, the spline and its Trigger child. Renaming one of them
            // breaks the reference.
            string path = $"Road/{spline.Name}";
            // Anchors and handles are the rounded values the layout was sampled from, so distances
            // measured here agree with the written curve. The second lane of a split is marked as
            // left out of the calculation, as it runs beside the first and would count the same
            // stretch twice.
            var components = new JsonArray
            {
                ThingKinds.Component("BezierPath",
                    ("Anchors", new JsonArray([.. spline.Anchors.Select(a => ThingKinds.Vector(a))])),
                    ("Handles", new JsonArray([.. spline.Handles.Select(h => ThingKinds.Vector(h))])),
                    ("ControlMode", "Aligned")),
                spline.Counted
                    ? ThingKinds.Component("Spline", ("_pathTrigger", Ref($"{path}/Trigger")))
                    : ThingKinds.Component("Spline", ("_pathTrigger", Ref($"{path}/Trigger")), ("_useInCalculation", false)),
            };
            // Only lanes override the width; a main spline writes none and keeps what its template
            // gives.
            if (spline.Lane != null)
            {
                components.Add(ThingKinds.Component("RoadMeshGenerator", ("HalfWidth", spline.HalfWidth)));
            }
            // Just the first spline in road order gets this component. If the road opens with a
            // split, that is the split's "-" lane.
            if (spline == road.Splines[0])
            {
                components.Add(ThingKinds.Component("SplineQuad",
                    ("_initializeAtStart", true), ("_quadsHolder", Ref($"{path}/Caps")), ("_quadType", "FrontSide"),
                    ("_useRoadMaterial", false), ("_quadMaterial", "materials/cap.json")));
            }
            // The trigger stands on the first anchor and is turned to the road's direction there,
            // so it lies across the road where the spline begins.
            var trigger = new JsonObject
            {
                ["name"] = "Trigger",
                ["template"] = "templates/level/spline_trigger.json",
                ["position"] = ThingKinds.Vector(spline.Anchors[0]),
                ["rotation"] = ThingKinds.Vector(new Vector3(0f, spline.YawAt(0f), 0f), 1),
            };
            if (spline.Lane != null)
            {
                // A lane's trigger covers only its own half of the road, and narrows the steering to the lane.
                trigger["components"] = new JsonArray
                {
                    ThingKinds.Component("BoxCollider", ("Size", ThingKinds.Vector(new Vector3(2f * RoadLayout.LaneShift, 4f, 1f)))),
                    ThingKinds.Component("ChangeSplineTrigger", ("_overrideClampOffset", true), ("_overridenClampOffset", RoadLayout.LaneClamp)),
                };
            }
            splines.Add(new JsonObject
            {
                ["name"] = spline.Name,
                ["template"] = "templates/level/road_spline.json",
                ["components"] = components,
                ["children"] = new JsonArray(trigger),
            });
        }
        return new JsonObject
        {
            ["name"] = "Road",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "SplinesController" }),
            ["children"] = splines,
        };
    }

    /// <summary>
    /// The finish stands at the end of the last spline and faces along it. RoadLayout refuses a
    /// road that ends in a split, so that spline is never a lane.
    /// </summary>
    private static JsonObject Finish(LevelSource source, RoadLayout road)
    {
        var last = road.Last;
        var finish = new JsonObject
        {
            ["name"] = "Finish",
            ["template"] = "templates/finish/finish.json",
            ["position"] = ThingKinds.Vector(last.PointAt(last.Length, 0f)),
            ["rotation"] = ThingKinds.Vector(new Vector3(0f, last.YawAt(last.Length), 0f), 1),
        };
        // With both numbers at 1 nothing is overridden and the template's values hold. If either
        // differs, both are written.
        if (source.FinishInitial != 1 || source.FinishStep != 1)
        {
            finish["components"] = new JsonArray(ThingKinds.Component("Finish", ("_scoreInitial", source.FinishInitial), ("_scoreMultiplier", source.FinishStep)));
        }
        return finish;
    }

    private static JsonObject Ref(string path) => new() { ["ref"] = path };
}
