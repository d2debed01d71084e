/*
 * Turns one parsed item of a level description into JSON scene nodes, each paired with the name of
 * the group it belongs under. Make reads the offset, then switches on the item's kind; most kinds
 * go through its local Add, which draws a name and has Place write the template reference,
 * position and rotation. Boost strips and boxes have builders of their own because their rotation
 * or shape doesn't fit Place. Arguments are read through Args, so a bad word stops the build with
 * an error that carries the file and line. A new kind needs a case in Make and an entry in Usage,
 * which also feeds the error texts.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestle.LevelMaker;

/// <summary>
/// The things a description can place, each built from its template at a distance along the road and an
/// offset across it (+ to the road's right), turned to the road's direction. The first argument of every
/// kind is the offset; the rest are the kind's own.
/// </summary>
internal static class ThingKinds
{
    /// <summary>
    /// Make returns these strings beside the nodes and does no grouping itself; the caller has to
    /// sort nodes by them.
    /// </summary>
    public const string LevelGroup = "Level";
    public const string PropsGroup = "Props";
    public const string SceneryGroup = "Scenery";

    /// <summary>
    /// Distance along the road between neighbouring coins when SPACING is left out; the default
    /// five coins then span 4 × 3.5 = 14.
    /// </summary>
    private const float CoinSpacing = 3.5f;

    /// <summary>What each kind takes, for messages and the README.</summary>
    public static readonly IReadOnlyDictionary<string, string> Usage = new Dictionary<string, string>
    {
        ["cube"] = "cube OFFSET VALUE",
        ["rcube"] = "rcube OFFSET FROM TO (a value drawn at start: a power of two from FROM up to TO)",
        ["obstacle"] = "obstacle OFFSET",
        ["gate"] = "gate OFFSET xN|/N",
        ["coins"] = "coins OFFSET [COUNT [SPACING [END-OFFSET]]]",
        ["mcoins"] = "mcoins OFFSET [COUNT [SPACING [END-OFFSET]]] (coins with a mark on the road under them)",
        ["pile"] = "pile OFFSET",
        ["hammer"] = "hammer [OFFSET [HALF-SWING-SECONDS]]",
        ["wall"] = "wall [OFFSET]",
        ["hopper"] = "hopper [OFFSET]",
        ["turnstile"] = "turnstile [OFFSET]",
        ["jump"] = "jump [OFFSET]",
        ["slow"] = "slow [OFFSET]",
        ["spawner"] = "spawner [OFFSET [COUNT [FROM TO]]]",
        ["blade"] = "blade OFFSET",
        ["crate"] = "crate OFFSET [YAW]",
        ["cone"] = "cone OFFSET [YAW]",
        ["barrier"] = "barrier OFFSET [YAW]",
        ["boost"] = "boost [OFFSET]",
        ["sign"] = "sign OFFSET [YAW]",
        ["tree"] = "tree OFFSET",
        ["windmill"] = "windmill OFFSET [YAW]",
        ["spinner"] = "spinner OFFSET [HEIGHT]",
        ["mover"] = "mover OFFSET",
        ["tumbler"] = "tumbler OFFSET [HEIGHT]",
        ["rock"] = "rock OFFSET",
        ["box"] = "box OFFSET [SIZE [red|green|blue|yellow]]",
    };

    /// <summary>The scene objects for one item, each with the group it goes under.</summary>
    public static List<(string Group, JsonObject Node)> Make(LevelSource source, int line, LevelSource.Item item, RoadSpline spline, float distance, Namer names)
    {
        var args = new Args(source.File, line, item);
        // Read before the switch for every kind, so an item with no arguments sits at offset 0,
        // and the kind's own arguments start at index 1.
        float offset = args.Number(0, 0f, "offset");
        var made = new List<(string, JsonObject)>();
        // NaN stands for "use the item's own distance or offset". A default parameter can't refer
        // to those locals, and 0 wouldn't do as the marker because it is a real place on the road.
        void Add(string group, string prefix, string template, float height, float d = float.NaN, float o = float.NaN, float yaw = 0f, params JsonObject[] components)
        {
            d = float.IsNaN(d) ? distance : d;
            o = float.IsNaN(o) ? offset : o;
            made.Add((group, Place(names.Next(prefix), template, spline, d, o, height, yaw, components)));
        }
        switch (item.Kind)
        {
            case "cube":
                // The value itself is written, not its exponent: "cube 0 8" sets _rank2048 to 8.
                Add(LevelGroup, "Cube", "templates/level/cube.json", 0.55f, components: Component("ObstacleCube2048", ("_rank2048", args.Value(1))));
                break;
            case "rcube":
            {
                int from = args.Value(1);
                int to = args.Value(2);
                // Equal bounds pass, leaving a single value to draw from.
                if (to < from)
                {
                    throw args.Error($"rcube's TO {to} is below its FROM {from}");
                }
                // Carries both components: the cube starts out with FROM as its value, and the
                // selector holds the range.
                Add(LevelGroup, "RandomCube", "templates/level/cube.json", 0.55f, components:
                [
                    Component("ObstacleCube2048", ("_rank2048", from)),
                    Component("ObstacleCube2048RankSelector", ("_rank2048From", from), ("_rank2048To", to)),
                ]);
                break;
            }
            case "obstacle":
                Add(LevelGroup, "Obstacle", "templates/level/obstacle.json", 0.6f);
                break;
            case "gate":
            {
                string factor = args.Word(1, "xN or /N");
                // The first character picks the direction and the rest is the number: "x2" gives
                // multiplier 2 with the positive flag true, "/4" gives 4 with it false.
                bool multiplies = factor.StartsWith('x');
                if (!multiplies && !factor.StartsWith('/'))
                {
                    throw args.Error($"\"{factor}\" is not a gate's factor (x2, /2 …)");
                }
                int n = (int)SourceParser.Number(source.File, line, factor[1..], "gate factor");
                if (n < 2)
                {
                    throw args.Error("a gate's factor is 2 or more");
                }
                Add(LevelGroup, "Gate", "templates/level/gate.json", 1.3f, components: Component("ObstacleMultiplier", ("_multiplier", n), ("_isPositiveMultiplier", multiplies)));
                break;
            }
            case "coins" or "mcoins":
            {
                // The cast drops any fraction, and a count of zero or less makes no coins, so the
                // returned list is empty.
                int count = (int)args.Number(1, 5f, "count");
                float spacing = args.Number(2, CoinSpacing, "spacing");
                float end = args.Number(3, offset, "end offset");
                string template = item.Kind == "coins" ? "templates/level/coin.json" : "templates/level/coin_marked.json";
                for (int i = 0; i < count; i++)
                {
                    // Runs from 0 at the first coin to 1 at the last, so the row slides evenly
                    // from OFFSET to END-OFFSET. At distance 100, "coins 0 5 3.5 2" gives
                    // distances 100, 103.5, 107, 110.5, 114 and offsets 0, 0.5, 1, 1.5, 2. A lone
                    // coin has no span to divide by and stays at the start offset.
                    float f = count > 1 ? i / (float)(count - 1) : 0f;
                    Add(LevelGroup, "Coin", template, 0.9f, distance + i * spacing, offset + (end - offset) * f);
                }
                break;
            }
            case "pile":
                Add(LevelGroup, "Pile", "templates/level/block_pile.json", 0f);
                break;
            case "hammer":
            {
                // The component is written only when a duration was given; otherwise the node
                // names just its template.
                var fields = args.Count > 1 ? new[] { Component("SwingRotator", ("_duration", args.Number(1, 1.1f, "half-swing seconds"))) } : [];
                Add(LevelGroup, "Hammer", "templates/hazards/swinging_hammer.json", 0f, components: fields);
                break;
            }
            case "wall":
                Add(LevelGroup, "SlidingWall", "templates/hazards/sliding_wall.json", 0f);
                break;
            case "hopper":
                Add(LevelGroup, "HoppingBlock", "templates/hazards/hopping_block.json", 0f);
                break;
            case "turnstile":
                Add(LevelGroup, "Turnstile", "templates/hazards/turnstile.json", 0f);
                break;
            case "jump":
                Add(LevelGroup, "JumpPad", "templates/hazards/jump_pad.json", 0f);
                break;
            case "slow":
                Add(LevelGroup, "SlowdownZone", "templates/hazards/slowdown_zone.json", 0f);
                break;
            case "spawner":
            {
                var fields = new List<(string, JsonNode)>();
                if (args.Count > 1)
                {
                    fields.Add(("_spawnCount", (int)args.Number(1, 4f, "count")));
                }
                // FROM and TO come as a pair: with FROM alone, Value(3) finds no word and throws
                // the usage message.
                if (args.Count > 2)
                {
                    fields.Add(("_rank2048From", args.Value(2)));
                    fields.Add(("_rank2048To", args.Value(3)));
                }
                // With just an offset there are no fields, and an empty array keeps the component
                // out of the node altogether.
                Add(LevelGroup, "CubeSpawner", "templates/hazards/cube_spawner.json", 0f, components: fields.Count > 0 ? [Component("ObstacleSpawner", [.. fields])] : []);
                break;
            }
            case "blade":
                Add(LevelGroup, "Blade", "templates/kit/spinning_blade.json", 0.45f);
                break;
            case "crate" or "cone" or "barrier":
            {
                // "crate" becomes the name prefix "Crate", while the template path keeps the
                // lower-case kind; a kind added to this case needs a template file of exactly that
                // name.
                string prefix = char.ToUpperInvariant(item.Kind[0]) + item.Kind[1..];
                Add(PropsGroup, prefix, $"templates/props/{item.Kind}.json", 0f, yaw: args.Number(1, 0f, "yaw"));
                break;
            }
            case "boost":
                // Skips Add because Place can turn a node about the vertical axis only, and a
                // strip needs a tilt as well.
                made.Add((PropsGroup, Boost(names.Next("Boost"), spline, distance, offset)));
                break;
            case "sign":
                Add(SceneryGroup, "Sign", "templates/scenery/sign.json", 0f, yaw: args.Number(1, 0f, "yaw"));
                break;
            case "tree":
                Add(SceneryGroup, "Tree", "templates/scenery/tree.json", 0f);
                break;
            case "windmill":
                Add(SceneryGroup, "Windmill", "templates/scenery/windmill.json", 0f, yaw: args.Number(1, 0f, "yaw"));
                break;
            case "spinner":
                Add(LevelGroup, "Spinner", "templates/kit/spinner.json", args.Number(1, 3f, "height"));
                break;
            case "mover":
                Add(LevelGroup, "MovingBlock", "templates/kit/moving_block.json", 0f);
                break;
            case "tumbler":
                Add(LevelGroup, "Tumbler", "templates/kit/tumbler.json", args.Number(1, 2f, "height"));
                break;
            case "rock":
                Add(LevelGroup, "TurnedRock", "templates/kit/turned_rock.json", 0.4f);
                break;
            case "box":
                // Args is handed on so that a wrong colour is reported against the item's line.
                made.Add((SceneryGroup, Box(names.Next("Box"), spline.PointAt(distance, offset), spline.YawAt(distance), args.Number(1, 5f, "size"), args.Count > 2 ? args.Word(2, "colour") : "green", args)));
                break;
            default:
                throw new SourceError(source.File, line, $"\"{item.Kind}\" is not a kind of thing ({string.Join(", ", Usage.Keys)})");
        }
        return made;
    }

    /// <summary>
    /// A JSON node can have one parent only, so a value already held by another object or array
    /// makes the assignment throw; pass fresh values. A repeated field name keeps the last value.
    /// </summary>
    public static JsonObject Component(string type, params (string Name, JsonNode? Value)[] fields)
    {
        var f = new JsonObject();
        foreach (var (name, value) in fields)
        {
            f[name] = value;
        }
        return new JsonObject { ["type"] = type, ["fields"] = f };
    }

    public static JsonArray Vector(Vector3 v, int digits = 2) => [Json.Number(v.X, digits), Json.Number(v.Y, digits), Json.Number(v.Z, digits)];

    /// <summary>A big box standing in the fields beside the road, half sunk in the ground.</summary>
    public static JsonObject Box(string name, Vector3 at, float yaw, float size, string colour, Args? args = null)
    {
        // The colour becomes part of the material's path, so this list has to match the box
        // materials. Callers without a source line leave args null and get an ArgumentException
        // instead.
        if (colour is not ("red" or "green" or "blue" or "yellow"))
        {
            string message = $"\"{colour}\" is not a box colour (red, green, blue, yellow)";
            throw args != null ? args.Error(message) : new ArgumentException(message);
        }
        // Only X and Z of the given point are used: Y is fixed at -1.5 whatever the road's height.
        // A size of 4 gives a scale of 4 × 5.4 × 4.
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Vector(at with { Y = -1.5f }),
            ["rotation"] = Vector(new Vector3(0f, yaw, 0f), 1),
            ["scale"] = Vector(new Vector3(size, size * 1.35f, size), 1),
            ["components"] = new JsonArray(Component("MeshRenderer", ("Mesh", "Cube"), ("SharedMaterial", $"materials/box_{colour}.json"))),
        };
    }

    /// <summary>
    /// Height is added to the road's own height at that point, and yaw to the road's direction: a
    /// yaw of 15 where the road heads 30 is written as 45.
    /// </summary>
    private static JsonObject Place(string name, string template, RoadSpline spline, float distance, float offset, float height, float yaw, JsonObject[] components)
    {
        var at = spline.PointAt(distance, offset);
        var node = new JsonObject
        {
            ["name"] = name,
            ["template"] = template,
            ["position"] = Vector(at with { Y = at.Y + height }),
            ["rotation"] = Vector(new Vector3(0f, spline.YawAt(distance) + yaw, 0f), 1),
        };
        if (components.Length > 0)
        {
            // The components become children of this node here, so the same component object can't
            // be given to a second node.
            node["components"] = new JsonArray([.. components]);
        }
        return node;
    }

    /// <summary>A boost strip lies flat on the road: its quad is tilted onto the ground, then turned to the road.</summary>
    private static JsonObject Boost(string name, RoadSpline spline, float distance, float offset)
    {
        var at = spline.PointAt(distance, offset);
        // Placed 0.03 above the road point; the 90 about X lays the quad down and the road's yaw
        // turns it.
        return new JsonObject
        {
            ["name"] = name,
            ["template"] = "templates/scenery/boost_strip.json",
            ["position"] = Vector(at with { Y = at.Y + 0.03f }),
            ["rotation"] = Vector(new Vector3(90f, spline.YawAt(distance), 0f), 1),
        };
    }

    /// <summary>An item's arguments, read with the file and line for any fault.</summary>
    public sealed class Args(string file, int line, LevelSource.Item item)
    {
        /// <summary>
        /// Includes the offset, so a count above 1 means the kind's first own argument is present.
        /// </summary>
        public int Count => item.Args.Length;

        /// <summary>
        /// The fallback covers a missing argument only; a word that is present goes to the parser,
        /// labelled for example "hammer half-swing seconds".
        /// </summary>
        public float Number(int index, float fallback, string what) =>
            index < item.Args.Length ? SourceParser.Number(file, line, item.Args[index], $"{item.Kind} {what}") : fallback;

        /// <summary>
        /// For arguments that have no default: a missing one throws, with the kind's usage line in
        /// the message.
        /// </summary>
        public string Word(int index, string what) =>
            index < item.Args.Length ? item.Args[index] : throw Error($"{item.Kind} needs its {what}: {Usage.GetValueOrDefault(item.Kind)}");

        /// <summary>A cube value: a power of two from 2 up.</summary>
        public int Value(int index)
        {
            string word = Word(index, "value");
            // A power of two has a single bit set, so v & (v - 1) clears it to zero: 8 & 7 is 0,
            // but 6 & 5 is 4. The check for v < 2 is needed too, since 0 and 1 would pass the bit
            // test.
            if (!int.TryParse(word, out int v) || v < 2 || (v & (v - 1)) != 0)
            {
                throw Error($"{item.Kind}'s value \"{word}\" is not a power of two from 2 up");
            }
            return v;
        }

        /// <summary>
        /// Builds the error without throwing it, so callers write "throw" themselves and the
        /// compiler sees that the path ends there.
        /// </summary>
        public SourceError Error(string message) => new(file, line, message);
    }
}
