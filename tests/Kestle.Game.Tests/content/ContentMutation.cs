using System.Globalization;
using System.Text.Json.Nodes;

namespace Kestle.Game.Tests.content;

/// <summary>
/// One hostile change to one shipped content file: a value of another kind, an extreme number, a broken
/// reference, an extra level of nesting, or a template link turned to another file, to a missing one or
/// into a loop. It knows the field names it touched, so a test can ask that the change is reported.
/// </summary>
internal sealed record ContentMutation(string File, string Where, string Change, string Json, IReadOnlyList<string> Fields, bool MustBeReported)
{
    private static readonly JsonNode?[] s_otherKinds = ["lots", true, 12345.5, new JsonArray(), new JsonObject { ["zz"] = 1 }, new JsonArray(new JsonArray(1))];
    private static readonly double[] s_extremes = [0, -1, 1e9, -1e9, 1e-30, 1e300, 2147483648, 1.5];

    public override string ToString() => $"{File} at {Where}: {Change}";

    /// <summary>The <paramref name="slot"/>-th value of <paramref name="file"/> changed the <paramref name="kind"/>-th way.</summary>
    public static ContentMutation Make(string file, string text, IReadOnlyList<string> templates, int slot, int kind, int pick)
    {
        var root = JsonNode.Parse(text)!;
        var slots = new List<(JsonNode Parent, string? Key, int Index, string Path, List<string> Fields)>();
        Walk(root, "", null, slots);
        // A template file's own root ("/template") is its object, not a link to another file.
        if (kind == 4 && slots.FindAll(s => s.Key == "template" && s.Path != "/template") is { Count: > 0 } links)
        {
            var link = links[slot % links.Count];
            string[] targets = [file, "templates/none.json", templates[pick % templates.Count]];
            string target = targets[pick % targets.Length];
            link.Parent[link.Key!] = target;
            return new ContentMutation(file, link.Path, $"template → {target}", root.ToJsonString(), [], target == "templates/none.json");
        }
        var (parent, key, index, path, fields) = slots[slot % slots.Count];
        var old = key != null ? parent[key] : parent[index];
        JsonNode? replacement;
        string change;
        bool reported;
        if (kind == 1 && old is JsonValue number && number.TryGetValue(out double _))
        {
            double d = s_extremes[pick % s_extremes.Length];
            replacement = d;
            change = "number → " + d.ToString("R", CultureInfo.InvariantCulture);
            reported = false;
        }
        else if (kind == 2 && old is JsonObject { Count: 1 } r && r["ref"] != null)
        {
            string[] refs = ["", "No/Such/Object", "."];
            replacement = new JsonObject { ["ref"] = refs[pick % refs.Length] };
            change = $"ref → \"{refs[pick % refs.Length]}\"";
            reported = pick % refs.Length < 2 && fields.Count > 0;
        }
        else if (kind == 3)
        {
            replacement = pick % 2 == 0 ? new JsonArray(old?.DeepClone()) : new JsonObject { ["zz"] = old?.DeepClone() };
            change = pick % 2 == 0 ? "wrapped in a list" : "wrapped in an object";
            reported = fields.Count > 0 && (old is not JsonArray || pick % 2 == 1);
        }
        else
        {
            replacement = s_otherKinds[pick % s_otherKinds.Length]?.DeepClone();
            change = "→ " + (replacement?.ToJsonString() ?? "null");
            reported = fields.Count > 0 && IsOtherKind(old, replacement);
        }
        if (key != null)
        {
            parent[key] = replacement;
        }
        else
        {
            parent[index] = replacement;
        }
        return new ContentMutation(file, path, change, root.ToJsonString(), fields, reported);
    }

    /// <summary>
    /// A value a field of the old value's kind can never take: another JSON kind, except a number where a
    /// string was (an enum also takes its number) and a list of lists where a list was (a list of vectors).
    /// </summary>
    private static bool IsOtherKind(JsonNode? old, JsonNode? now)
    {
        var a = old?.GetValueKind();
        var b = now?.GetValueKind();
        if (a == null || b == null || a == b)
        {
            return false;
        }
        bool boolean(System.Text.Json.JsonValueKind? k) => k is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False;
        if (boolean(a) && boolean(b))
        {
            return false;
        }
        return !(a == System.Text.Json.JsonValueKind.String && b == System.Text.Json.JsonValueKind.Number);
    }

    /// <summary>Every value of the file, with the field names on its way down from a "fields" object.</summary>
    private static void Walk(JsonNode node, string path, List<string>? fields, List<(JsonNode, string?, int, string, List<string>)> slots)
    {
        if (node is JsonObject obj)
        {
            foreach (var (key, child) in obj.ToList())
            {
                if (path.Length == 0 && key == "version")
                {
                    continue;
                }
                var childFields = fields == null ? null : new List<string>(fields) { key };
                slots.Add((obj, key, -1, $"{path}/{key}", childFields ?? []));
                if (child != null)
                {
                    Walk(child, $"{path}/{key}", key == "fields" ? [] : childFields, slots);
                }
            }
        }
        else if (node is JsonArray array)
        {
            for (int i = 0; i < array.Count; i++)
            {
                slots.Add((array, null, i, $"{path}/{i}", fields ?? []));
                if (array[i] is { } child)
                {
                    Walk(child, $"{path}/{i}", fields, slots);
                }
            }
        }
    }
}
