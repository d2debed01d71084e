/*
 * Builds JSON text for the objects of a test scene: each helper picks a template and a default
 * height, and Place writes the entry. Cubes and gates also override component fields. The
 * fragments carry no enclosing brackets, because RulesLevel pastes them into its own array.
 */
using System.Globalization;

namespace Kestle.Game.Tests.rules;

/// <summary>Level objects from the shipped templates, as scene content at a place on the test road.</summary>
internal static class LevelObjects
{
    public static string Cube(int value, float x, float z, string name = "Cube", float y = 0.55f) =>
        Place(name, "templates/level/cube.json", x, y, z, $$$"""[{"type": "ObstacleCube2048", "fields": {"_rank2048": {{{value}}}}}]""");

    public static string Obstacle(float x, float z, string name = "Obstacle") => Place(name, "templates/level/obstacle.json", x, 0.6f, z);

    /// <summary>
    /// The bool is spelled out by hand because C# would print True, which is not valid JSON.
    /// </summary>
    public static string Gate(int multiplier, bool positive, float x, float z, string name = "Gate") =>
        Place(name, "templates/level/gate.json", x, 1.3f, z,
            $$$"""[{"type": "ObstacleMultiplier", "fields": {"_multiplier": {{{multiplier}}}, "_isPositiveMultiplier": {{{(positive ? "true" : "false")}}}}}]""");

    public static string Coin(float x, float z, string name = "Coin") => Place(name, "templates/level/coin.json", x, 0.9f, z);

    public static string Join(params string[] objects) => string.Join(",\n", objects);

    /// <summary>
    /// The invariant culture keeps 0.55 from becoming 0,55, which would break the position array.
    /// </summary>
    private static string Place(string name, string template, float x, float y, float z, string? components = null) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"name": "{{name}}", "template": "{{template}}", "position": [{{x}}, {{y}}, {{z}}]{{(components == null ? "" : $", \"components\": {components}")}}}""");
}
