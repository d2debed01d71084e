/*
 * Turns a JsonNode tree into scene text that stays readable in a diff. The public Write starts the
 * recursive one at depth zero; at each node that tries the one-line form from Flat and breaks a
 * container over several lines only when it is too wide. Number prepares coordinates before they
 * enter the tree.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestle.LevelMaker;

/// <summary>
/// Writes scene files the way the hand-written ones read: two-space indents, and anything short (a
/// vector, a reference, a small component) kept on one line.
/// </summary>
internal static class Json
{
    private const int LineLimit = 110;

    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Rounding happens after widening to double, so 0.1f, which widens to 0.100000001…, is stored
    /// as 0.1 rather than with its float tail.
    /// </summary>
    public static JsonNode Number(float value, int digits)
    {
        double rounded = Math.Round(value, digits);
        // No "-0" in the files.
        return rounded == 0.0 ? JsonValue.Create(0) : JsonValue.Create(rounded);
    }

    public static string Write(JsonNode node)
    {
        var text = new StringBuilder();
        Write(node, text, 0);
        text.Append('\n');
        return text.ToString();
    }

    private static void Write(JsonNode? node, StringBuilder text, int depth)
    {
        string flat = Flat(node);
        // Indentation counts toward the limit, but the key before a value and the comma after it
        // do not, so a line can run slightly over. Values and null return here at any length,
        // which leaves only arrays and objects for the cast below.
        if (flat.Length + depth * 2 <= LineLimit || node is JsonValue or null)
        {
            text.Append(flat);
            return;
        }
        string indent = new(' ', (depth + 1) * 2);
        if (node is JsonArray array)
        {
            text.Append("[\n");
            for (int i = 0; i < array.Count; i++)
            {
                text.Append(indent);
                Write(array[i], text, depth + 1);
                text.Append(i < array.Count - 1 ? ",\n" : "\n");
            }
            text.Append(' ', depth * 2).Append(']');
            return;
        }
        var obj = (JsonObject)node;
        text.Append("{\n");
        int n = 0;
        foreach (var (key, value) in obj)
        {
            text.Append(indent).Append(Quote(key)).Append(": ");
            Write(value, text, depth + 1);
            text.Append(++n < obj.Count ? ",\n" : "\n");
        }
        text.Append(' ', depth * 2).Append('}');
    }

    /// <summary>
    /// Doubles keep at most three decimals in the invariant culture: 12.3456 becomes 12.346 and 5.0
    /// becomes 5.
    /// </summary>
    private static string Flat(JsonNode? node) => node switch
    {
        null => "null",
        JsonArray array => "[" + string.Join(", ", array.Select(Flat)) + "]",
        JsonObject obj => obj.Count == 0 ? "{}" : "{ " + string.Join(", ", obj.Select(p => Quote(p.Key) + ": " + Flat(p.Value))) + " }",
        JsonValue value when value.TryGetValue(out double d) => d.ToString("0.###", CultureInfo.InvariantCulture),
        JsonValue value when value.TryGetValue(out int i) => i.ToString(CultureInfo.InvariantCulture),
        _ => node.ToJsonString(Plain),
    };

    private static string Quote(string s) => JsonValue.Create(s).ToJsonString(Plain);
}
