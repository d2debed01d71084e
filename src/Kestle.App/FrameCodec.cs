/*
 * Turns frame states into JSON deltas and back, with Write and Read as two halves of one format.
 * Held values carry over from frame to frame, so frames must be read in the order they were
 * written, into the same state object. Write moves its baseline forward after each frame, and Read
 * updates the state in place and reports a problem as text instead of throwing. A field added to
 * one half needs its match in the other, since Read refuses names it does not know.
 */
using System.Numerics;
using System.Text.Json;
using Kestle.Engine.Input;

namespace Kestle.App;

/// <summary>
/// A frame of a recording as one JSON object: only what changed since the frame before ("dt", "paused",
/// "screen", "pointer" as [down, x, y], "keys" held), and what belongs to this frame alone ("tap",
/// "taps" of keys, "touches" as [finger, x, y, dx, dy, phase], "reload"). A frame with nothing new is
/// "{}". Floats are written so they read back to the same bits.
/// </summary>
public static class FrameCodec
{
    /// <summary>Writes <paramref name="now"/> as it differs from <paramref name="last"/>, then makes <paramref name="last"/> a copy of it.</summary>
    public static void Write(Utf8JsonWriter json, FrameState last, FrameState now)
    {
        json.WriteStartObject();
        // Compares bits rather than values: 0 and -0 are equal as floats but would not read back
        // to the same bits, and a NaN matches itself here.
        if (BitConverter.SingleToInt32Bits(now.Delta) != BitConverter.SingleToInt32Bits(last.Delta))
        {
            json.WriteNumber("dt", now.Delta);
        }
        if (now.Paused != last.Paused)
        {
            json.WriteBoolean("paused", now.Paused);
        }
        var input = now.Input;
        if (input.ScreenSize != last.Input.ScreenSize)
        {
            json.WriteStartArray("screen");
            json.WriteNumberValue(input.ScreenSize.X);
            json.WriteNumberValue(input.ScreenSize.Y);
            json.WriteEndArray();
        }
        // Button and position are written together even when only one changed, because Read
        // replaces both from the one array.
        if (input.Pointer != last.Input.Pointer || input.PointerPosition != last.Input.PointerPosition)
        {
            json.WriteStartArray("pointer");
            json.WriteNumberValue(input.Pointer ? 1 : 0);
            json.WriteNumberValue(input.PointerPosition.X);
            json.WriteNumberValue(input.PointerPosition.Y);
            json.WriteEndArray();
        }
        if (input.PointerTap)
        {
            json.WriteBoolean("tap", true);
        }
        // The whole held set is written, not the difference. Releasing the last key therefore
        // writes an empty list, which Read needs in order to clear it.
        if (!input.Keys.AsSpan().SequenceEqual(last.Input.Keys))
        {
            WriteKeys(json, "keys", input.Keys);
        }
        if (Array.IndexOf(input.KeyTaps, true) >= 0)
        {
            WriteKeys(json, "taps", input.KeyTaps);
        }
        if (input.Touches.Count > 0)
        {
            json.WriteStartArray("touches");
            foreach (var t in input.Touches)
            {
                json.WriteStartArray();
                json.WriteNumberValue(t.FingerId);
                json.WriteNumberValue(t.Position.X);
                json.WriteNumberValue(t.Position.Y);
                json.WriteNumberValue(t.DeltaPosition.X);
                json.WriteNumberValue(t.DeltaPosition.Y);
                json.WriteStringValue(t.Phase.ToString());
                json.WriteEndArray();
            }
            json.WriteEndArray();
        }
        if (now.Reload != null)
        {
            json.WriteString("reload", now.Reload);
        }
        json.WriteEndObject();
        // Must stay last: the comparisons above need the previous frame's values, and the next
        // call compares against this frame.
        now.CopyTo(last);
    }

    /// <summary>
    /// Writes the name of each set index, since a key's numeric value is its place in the array.
    /// </summary>
    private static void WriteKeys(Utf8JsonWriter json, string name, bool[] keys)
    {
        json.WriteStartArray(name);
        for (int k = 0; k < keys.Length; k++)
        {
            if (keys[k])
            {
                json.WriteStringValue(((Key)k).ToString());
            }
        }
        json.WriteEndArray();
    }

    /// <summary>Applies one frame's object to <paramref name="state"/>; what is wrong with it, or null.</summary>
    public static string? Read(JsonElement frame, FrameState state)
    {
        if (frame.ValueKind != JsonValueKind.Object)
        {
            return "a frame must be a JSON object";
        }
        // What belongs to one frame is cleared before any field is read, while delta, pause,
        // screen, pointer and held keys stay. So "{}" repeats the held state without repeating a
        // tap or a touch.
        var input = state.Input;
        input.PointerTap = false;
        Array.Clear(input.KeyTaps);
        input.Touches.Clear();
        state.Reload = null;
        foreach (var field in frame.EnumerateObject())
        {
            var v = field.Value;
            // Each arm gives null once its value is applied, or the message to return. Values are
            // checked before they are assigned, except in the key and touch lists, which fill as
            // they go.
            string? problem = field.Name switch
            {
                "dt" => Number(v, out float dt) && dt >= 0f ? Set(() => state.Delta = dt) : "\"dt\" must be a number of seconds",
                "paused" => v.ValueKind is JsonValueKind.True or JsonValueKind.False ? Set(() => state.Paused = v.GetBoolean()) : "\"paused\" must be true or false",
                "screen" => Floats(v, 2, out var s) ? Set(() => input.ScreenSize = new Vector2(s[0], s[1])) : "\"screen\" must be [width, height]",
                "pointer" => Floats(v, 3, out var p) && p[0] is 0f or 1f
                    ? Set(() => (input.Pointer, input.PointerPosition) = (p[0] == 1f, new Vector2(p[1], p[2])))
                    : "\"pointer\" must be [0 or 1, x, y]",
                "tap" => v.ValueKind == JsonValueKind.True ? Set(() => input.PointerTap = true) : "\"tap\" must be true",
                "keys" => Keys(v, input.Keys),
                "taps" => Keys(v, input.KeyTaps),
                "touches" => Touches(v, input.Touches),
                "reload" => v.ValueKind == JsonValueKind.String ? Set(() => state.Reload = v.GetString()) : "\"reload\" must be the content's identity",
                _ => $"\"{field.Name}\" is not part of a frame",
            };
            // Stops at the first bad field. Fields before it are already applied, so after a
            // problem the state is a mix of two frames.
            if (problem != null)
            {
                return problem;
            }
        }
        // A NaN delta means none has been read yet, provided the caller starts the state that way.
        // Number refuses NaN, so only a missing "dt" can leave it there.
        return float.IsNaN(state.Delta) ? "the first frame has no \"dt\"" : null;
    }

    /// <summary>
    /// Lets an assignment stand as a switch arm: it runs the action and returns null, meaning no
    /// problem.
    /// </summary>
    private static string? Set(Action apply)
    {
        apply();
        return null;
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on anything but a number. The finite
    /// test refuses a literal too large for a float, such as 1e999, which can parse as infinity.
    /// </summary>
    private static bool Number(JsonElement v, out float f)
    {
        f = 0f;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out f) && float.IsFinite(f);
    }

    /// <summary>
    /// The length must match exactly, so [1, 2, 3] is no screen size. On false the array may be
    /// only partly filled, and callers use it only on true.
    /// </summary>
    private static bool Floats(JsonElement v, int count, out float[] values)
    {
        values = new float[count];
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            return false;
        }
        for (int i = 0; i < count; i++)
        {
            if (!Number(v[i], out values[i]))
            {
                return false;
            }
        }
        return true;
    }

    private static string? Keys(JsonElement v, bool[] keys)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return "keys must be a list of key names";
        }
        // The list replaces the held set, so a key missing from it counts as released.
        Array.Clear(keys);
        foreach (var k in v.EnumerateArray())
        {
            if (!Named(k, out Key key) || key == Key.None)
            {
                return $"{k.GetRawText()} is not a key";
            }
            keys[(int)key] = true;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing, relying on Read having emptied the list at the start of the frame.
    /// </summary>
    private static string? Touches(JsonElement v, List<Touch> touches)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return "\"touches\" must be a list";
        }
        foreach (var t in v.EnumerateArray())
        {
            // The finger must be a whole number in int range: 2.5 fails TryGetInt32. The length
            // test comes before the indexing, which would throw on a shorter array.
            if (t.ValueKind != JsonValueKind.Array || t.GetArrayLength() != 6 || t[0].ValueKind != JsonValueKind.Number || !t[0].TryGetInt32(out int finger)
                || !Number(t[1], out float x) || !Number(t[2], out float y) || !Number(t[3], out float dx) || !Number(t[4], out float dy)
                || !Named(t[5], out TouchPhase phase))
            {
                return $"{t.GetRawText()} is not a touch [finger, x, y, dx, dy, phase]";
            }
            touches.Add(new Touch(finger, new Vector2(x, y), new Vector2(dx, dy), phase));
        }
        return null;
    }

    /// <summary>A member of <typeparamref name="T"/> written by its exact name (never a number).</summary>
    private static bool Named<T>(JsonElement v, out T value) where T : struct, Enum
    {
        value = default;
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // Enum.TryParse also accepts numbers, surrounding spaces and comma-separated lists.
        // Comparing the value's own name with the text refuses those: "3" may parse, but no member
        // is named "3".
        return name != null && Enum.TryParse(name, out value) && Enum.GetName(value) == name;
    }
}
