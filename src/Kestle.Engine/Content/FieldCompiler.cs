/*
 * Turns the JSON fields written for an object, asset or nested value into setters and event plans,
 * which can then be applied to instances. Compile drives the work: it looks up each named member,
 * sends events to CompileEvent and other values to TryConvert, and sorts the resulting setters by
 * whether they need scene objects. TryConvert picks a converter by target type and calls itself
 * through TryList, and Compile through nested values and inline assets. The Try methods mostly
 * hand their error text back, so that the caller can log it with the field's name through Report,
 * which also raises ErrorCount. The member cache is static and shared by every compiler, while the
 * error count belongs to one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Kestle.Engine.Mathematics;
using Kestle.Engine.Rendering;
using Kestle.Engine.Scenes;

namespace Kestle.Engine.Content;

/// <summary>
/// Compiles the fields (and settable properties) a JSON object names for a component, asset or plain
/// value: each value is converted once and each member reached through a compiled delegate. Fields a
/// file leaves out keep the values the class gives them. A value that does not fit is reported with the
/// file, the object path and the field, and the field keeps its value. References name objects of the
/// same file by path (<paramref name="findNode"/> gives the object's index in the plan and whether it
/// has a component of a type); a settings asset has none.
/// </summary>
internal sealed class FieldCompiler(ContentLibrary library, Runtime runtime, string file, Func<string, int>? findNode, Func<int, Type, bool>? hasComponent)
{
    /// <summary>
    /// DeclaredOnly goes with the walk up the base types in FindMember: reflection on a derived
    /// type does not return the private fields of its bases, so each level has to be asked for its
    /// own members.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Keyed by the type asked for and the name, not by the type that declares the member. A null
    /// entry records that the name was looked up and not found. Touch it only while holding
    /// s_membersLock.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> s_members = [];
    private static readonly Lock s_membersLock = new();

    /// <summary>
    /// Only Report raises this, and nothing here resets it. Errors inside nested values, inline
    /// assets and event bindings count too, but the empty layer mask warning does not.
    /// </summary>
    public int ErrorCount { get; private set; }

    /// <summary>Compiles every property of <paramref name="fields"/> for <paramref name="type"/>: plain fields, fields that name objects, events.</summary>
    public void Compile(Type type, JsonElement fields, string objectPath, List<FieldSetter> plain, List<FieldSetter> references, List<EventPlan> events)
    {
        // Nothing is added to the three lists in this case, so a caller sees one error and no
        // setters.
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Report(objectPath, "fields", "must be a JSON object of field names and values");
            return;
        }
        // Made by the first event field that needs it and reused for the other events of this
        // call, so a type without event fields never has its constructor run here.
        object? prototype = null;
        foreach (var prop in fields.EnumerateObject())
        {
            // Names are matched exactly, case included. An unknown name costs one error and the
            // loop goes on, so one bad field does not lose the others.
            var member = FindMember(type, prop.Name);
            if (member == null)
            {
                Report(objectPath, prop.Name, $"{type.Name} has no field of this name");
                continue;
            }
            var access = MemberAccess.For(member);
            // Events branch off before the limit check and conversion because their JSON is a list
            // of bindings, not a value to store in the member.
            if (typeof(SceneEventBase).IsAssignableFrom(access.Type))
            {
                if (CompileEvent(type, access, ref prototype, prop.Value, objectPath, prop.Name) is { } evt)
                {
                    events.Add(evt);
                }
                continue;
            }
            // The limit is checked on the raw JSON, before conversion, so an oversized list is
            // refused without its items being converted or its assets loaded.
            if (member.GetCustomAttribute<ContentLimitAttribute>() is { } limit && OutOfLimit(prop.Value, limit) is { } beyond)
            {
                Report(objectPath, prop.Name, beyond);
                continue;
            }
            if (!TryConvert(prop.Value, access.Type, objectPath, prop.Name, out var value, out string error))
            {
                Report(objectPath, prop.Name, error);
                continue;
            }
            // TryLayerMask turns [] into mask 0, which is a valid value. It is therefore only a
            // warning, and the setter is still added below.
            if (access.Type == typeof(int) && prop.Value.ValueKind == JsonValueKind.Array && prop.Value.GetArrayLength() == 0)
            {
                library.Log.Warning(new ContentError(file, objectPath, prop.Name, "an empty layer mask matches no layer: nothing will ever touch it").ToString());
            }
            (value!.NeedsObjects ? references : plain).Add(new FieldSetter(access, value));
        }
    }

    /// <summary>What is beyond the field's limit, with the limit; null when the value keeps within it.</summary>
    private static string? OutOfLimit(JsonElement v, ContentLimitAttribute limit)
    {
        // The invariant culture keeps the decimal point the same on every machine, matching how
        // numbers are written in the JSON.
        string range = string.Create(CultureInfo.InvariantCulture, $"{limit.Min} to {limit.Max}");
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Both ends are inclusive: with a limit of 0 to 10, the value 10 passes and 10.5 is
            // refused.
            double d = v.GetDouble();
            return d >= limit.Min && d <= limit.Max ? null : $"{v.GetRawText()} is beyond the limit ({range}); the field keeps its value";
        }
        // Limits speak only of numbers and lists. Strings, objects, booleans and null pass here
        // and are left to the conversion to accept or refuse.
        if (v.ValueKind != JsonValueKind.Array)
        {
            return null;
        }
        int count = v.GetArrayLength();
        // Only the outer list is counted against MaxItems. The length of a list inside it is not
        // checked.
        if (count > limit.MaxItems)
        {
            return string.Create(CultureInfo.InvariantCulture, $"a list of {count} items is beyond the limit of {limit.MaxItems}; the field keeps its value");
        }
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // A list of points is a list of lists: each number of each point keeps to the limit too.
            string? beyond = Beyond(item, limit);
            // Looks one level down and no further. With a limit of 0 to 10, [[1, 2], [3, 50]]
            // gives "item 1: 50 is beyond the limit", where the index is that of the outer item.
            if (beyond == null && item.ValueKind == JsonValueKind.Array)
            {
                foreach (var number in item.EnumerateArray())
                {
                    // The ??= keeps the first number found beyond the limit, so the message names
                    // that one even when later numbers are beyond it too.
                    beyond ??= Beyond(number, limit);
                }
            }
            if (beyond != null)
            {
                return string.Create(CultureInfo.InvariantCulture, $"item {i}: {beyond} is beyond the limit ({range}); the field keeps its value");
            }
            i++;
        }
        return null;
    }

    /// <summary>The number's text when <paramref name="v"/> is a number beyond the limit; null otherwise.</summary>
    private static string? Beyond(JsonElement v, ContentLimitAttribute limit) =>
        v.ValueKind == JsonValueKind.Number && v.GetDouble() is var d && !(d >= limit.Min && d <= limit.Max) ? v.GetRawText() : null;

    /// <summary>Sets <paramref name="fields"/> on an object made in code (a settings asset): no references, no events.</summary>
    public void Apply(object target, JsonElement fields, string objectPath)
    {
        // Compile needs all three lists, but only the plain setters are run on the target.
        var plain = new List<FieldSetter>();
        var references = new List<FieldSetter>();
        var events = new List<EventPlan>();
        Compile(target.GetType(), fields, objectPath, plain, references, events);
        foreach (var setter in plain)
        {
            // The second argument is the list of scene objects. Setters in the plain list were
            // sorted there because their values do not need any, so an empty one will do.
            setter.Apply(target, []);
        }
    }

    /// <summary>
    /// The one place where an error is both counted and logged. The Try methods return their text
    /// instead, because a caller may add an item index or drop the text and try something else.
    /// </summary>
    public void Report(string objectPath, string field, string message)
    {
        ErrorCount++;
        library.Log.Error(new ContentError(file, objectPath, field, message).ToString());
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        // The lock is held over the reflection lookup as well as the cache access, since
        // Dictionary does not allow reads during a write.
        lock (s_membersLock)
        {
            if (s_members.TryGetValue((type, name), out var cached))
            {
                return cached;
            }
            MemberInfo? found = null;
            // Starts at the type itself and goes up, stopping at the first hit, so a member of a
            // derived class hides one of the same name in a base.
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                var fieldInfo = t.GetField(name, Members);
                // A readonly field is passed over because a setter could not assign it, unless it
                // holds an event, which is only read. When the field is passed over, a property of
                // the same name at this level is still tried, then the base type.
                if (fieldInfo != null && (!fieldInfo.IsInitOnly || typeof(SceneEventBase).IsAssignableFrom(fieldInfo.FieldType)))
                {
                    found = fieldInfo;
                }
                else if (t.GetProperty(name, Members) is { } property
                    && (property.CanWrite || typeof(SceneEventBase).IsAssignableFrom(property.PropertyType)))
                {
                    // Events are often read-only properties; bindings are added to the event the class made.
                    found = property;
                }
            }
            // Misses are stored as well, so a name that no class has is searched for only once per
            // type.
            s_members[(type, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// The order of the tests matters: the nullable wrapper comes off first, then references,
    /// lists, nested values and inline assets are tried, and what remains must be a constant. On
    /// false, result is null and error holds the reason; nothing has been reported for this field
    /// itself.
    /// </summary>
    private bool TryConvert(JsonElement v, Type type, string objectPath, string field, out PlanValue? result, out string error)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            // Null is accepted here only for nullable value types. For a plain float it falls
            // through to TryConstant and fails with "null does not fit a Single".
            if (v.ValueKind == JsonValueKind.Null)
            {
                result = PlanValue.Constant(null);
                error = "";
                return true;
            }
            type = underlying;
        }
        if (typeof(SceneObject) == type || typeof(Transform) == type || typeof(Component).IsAssignableFrom(type))
        {
            return TryObjectRef(v, type, out result, out error);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return TryList(v, type, objectPath, field, out result, out error);
        }
        // Needs a type that can be made without arguments. The IsConstantType test keeps out
        // vectors and assets, whose JSON must go to their own converters; without it an object
        // given for a Vector3 would be compiled as a set of fields.
        if (v.ValueKind == JsonValueKind.Object && !IsConstantType(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && type != typeof(string) && !type.IsPrimitive)
        {
            // A plain value (ranges, curves, nested settings): set its own fields, keeping the ones left out.
            var plain = new List<FieldSetter>();
            var references = new List<FieldSetter>();
            var events = new List<EventPlan>();
            // The path grows with the nesting, so a bad field inside item 2 of "waves" on "Player"
            // is reported under "Player.waves[2]". Compile reports such errors itself, which is
            // why this branch returns true regardless: the nested value is still set with the
            // fields that fit.
            Compile(type, v, objectPath.Length == 0 ? field : $"{objectPath}.{field}", plain, references, events);
            // Plain and reference setters are joined here, because the nested value has to be
            // filled as a whole. Its setters run in that order, plain ones first in the array.
            result = new NestedValue(TypeMaker.For(type), [.. plain, .. references], [.. events]);
            error = "";
            return true;
        }
        // The "type" key tells an asset written in place from {"asset": "path"}, which goes on to
        // TryAsset by way of TryConstant.
        if (typeof(Asset).IsAssignableFrom(type) && v.ValueKind == JsonValueKind.Object && v.TryGetProperty("type", out var inlineType))
        {
            return TryInlineAsset(v, inlineType, type, objectPath, out result, out error);
        }
        bool ok = TryConstant(v, type, out object? constant, out error);
        result = ok ? PlanValue.Constant(constant) : null;
        return ok;
    }

    /// <summary>
    /// Types whose JSON goes to TryConstant even when it is an object. A new type with its own JSON
    /// form must be added here as well as there, or an object given for it may be taken as nested
    /// fields.
    /// </summary>
    private static bool IsConstantType(Type type) =>
        type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)
        || type == typeof(Mesh) || typeof(Asset).IsAssignableFrom(type);

    /// <summary>A value every instance may share: numbers, strings, enums, vectors, colours, meshes and assets.</summary>
    private bool TryConstant(JsonElement v, Type type, out object? result, out string error)
    {
        error = "";
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (v.ValueKind == JsonValueKind.Null)
            {
                return true;
            }
            type = underlying;
        }
        try
        {
            // The cases handle only matching pairs of type and JSON kind. A pair that matches none
            // falls out of the switch to the tests below, and at the end to the general "does not
            // fit" error.
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    result = v.GetBoolean();
                    return true;
                // GetTypeCode gives an enum the code of its underlying type, so an enum based on
                // int would land here and yield a bare int without the IsEnum test.
                case TypeCode.Int32 when v.ValueKind == JsonValueKind.Number && type.IsEnum == false:
                    result = v.GetInt32();
                    return true;
                case TypeCode.Int32 when v.ValueKind == JsonValueKind.Array && type.IsEnum == false:
                    return TryLayerMask(v, out result, out error);
                case TypeCode.Int64 when v.ValueKind == JsonValueKind.Number:
                    result = v.GetInt64();
                    return true;
                case TypeCode.Single when v.ValueKind == JsonValueKind.Number:
                    // A number too large for a float is read as infinity rather than throwing, so
                    // Finite has to catch it. Error was set to "" above, and its length shows
                    // whether the check passed.
                    result = Finite(v.GetSingle(), ref error);
                    return error.Length == 0;
                case TypeCode.Double when v.ValueKind == JsonValueKind.Number:
                    // The value goes through float, so it keeps float precision, and a number
                    // beyond float's range, such as 1e300, becomes infinity and is refused.
                    result = (double)Finite((float)v.GetDouble(), ref error);
                    return error.Length == 0;
                case TypeCode.String when v.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                    result = v.GetString();
                    return true;
            }
        }
        catch (FormatException)
        {
            // GetInt32 and GetInt64 throw FormatException for a number that is not whole or is out
            // of range: 2.5 or 3000000000 in an int field ends up here.
            error = $"{Describe(v)} does not fit a {type.Name}";
            return false;
        }
        if (type.IsEnum)
        {
            // Names must match in case. Enum.TryParse also takes several names parted by commas,
            // which it combines, and numbers written as strings.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out object? e))
            {
                result = e;
                return true;
            }
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            {
                // ToObject does not check that the enum defines the number, so combined flags can
                // be given as one value.
                result = Enum.ToObject(type, n);
                return true;
            }
            error = $"{Describe(v)} is not one of {string.Join(", ", Enum.GetNames(type))}";
            return false;
        }
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return TryVector(v, type, out result, out error);
        }
        if (type == typeof(Color))
        {
            return TryColor(v, out result, out error);
        }
        if (type == typeof(Mesh))
        {
            return TryMesh(v, out result, out error);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return TryAsset(v, type, out result, out error);
        }
        error = $"{Describe(v)} does not fit a {type.Name}";
        return false;
    }

    /// <summary>An asset written in place, <c>{"type": "ClassName", "fields": {...}}</c>: each copy gets its own instance, none is shared through a path.</summary>
    private bool TryInlineAsset(JsonElement v, JsonElement typeName, Type wanted, string objectPath, out PlanValue? result, out string error)
    {
        result = null;
        if (typeName.ValueKind != JsonValueKind.String)
        {
            error = "\"type\" must name an asset class";
            return false;
        }
        // Find supplies the error text when it returns null, so the text is passed on as it is.
        var type = library.Types.Find(typeName.GetString()!, out error);
        if (type == null)
        {
            return false;
        }
        // Checked before the fields are compiled, so a class of the wrong kind gives one error
        // instead of one for each field.
        if (!wanted.IsAssignableFrom(type))
        {
            error = $"{type.Name} is not a {wanted.Name}";
            return false;
        }
        var plain = new List<FieldSetter>();
        if (v.TryGetProperty("fields", out var fields))
        {
            // Errors are reported under the class name, for example "Player.Torch" for a Torch
            // written in place on "Player". A bad field does not stop the asset from being made.
            // "fields" may be left out, which leaves the class's own values.
            Compile(type, fields, objectPath.Length == 0 ? type.Name : $"{objectPath}.{type.Name}", plain, [], []);
        }
        result = new InlineAssetValue(TypeMaker.For(type), file, type.Name, [.. plain]);
        error = "";
        return true;
    }

    /// <summary>A layer mask written as the names of its layers.</summary>
    private bool TryLayerMask(JsonElement v, out object? result, out string error)
    {
        result = null;
        error = "";
        // Each name sets the bit of its layer's number: layers 0 and 3 give 1 | 8 = 9. A repeated
        // name changes nothing, and an empty list gives 0.
        int mask = 0;
        foreach (var item in v.EnumerateArray())
        {
            // When the library has no lookup by name, every name counts as unknown and the list is
            // refused.
            int layer = item.ValueKind == JsonValueKind.String && library.LayerByName != null ? library.LayerByName(item.GetString()!) : -1;
            if (layer < 0)
            {
                error = $"{Describe(item)} is not a known layer name (a layer mask is a number or a list of layer names)";
                return false;
            }
            mask |= 1 << layer;
        }
        result = mask;
        return true;
    }

    /// <summary>
    /// Returns the number even when it fails the check and leaves error untouched when it passes,
    /// so callers must clear error first and test it afterwards.
    /// </summary>
    private static float Finite(float f, ref string error)
    {
        if (!float.IsFinite(f))
        {
            error = "must be a finite number";
        }
        return f;
    }

    /// <summary>
    /// Keeps messages short: objects and lists are only named by kind, while numbers, booleans and
    /// null appear as written in the file.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"\"{v.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => v.GetRawText(),
    };

    private static bool TryVector(JsonElement v, Type type, out object? result, out string error)
    {
        result = null;
        // Vector4 and Quaternion both want four parts; the three-part form of a quaternion is let
        // through separately below.
        int want = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        var parts = new float[4];
        int count = 0;
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray())
            {
                // The count test comes first so that a fifth item never writes past the four
                // slots. A count of -1 marks a bad list, which can equal neither want nor 3.
                if (count == 4 || item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                {
                    count = -1;
                    break;
                }
                parts[count++] = item.GetSingle();
            }
        }
        // [0, 90, 0] for a Quaternion has count 3 where 4 is wanted, so it is read as euler angles
        // in degrees. The same list for a Vector4 is refused.
        bool euler = type == typeof(Quaternion) && count == 3;
        if (count != want && !euler)
        {
            error = type == typeof(Quaternion)
                ? $"{Describe(v)} is neither three euler angles in degrees nor four quaternion parts"
                : $"{Describe(v)} is not a list of {want} finite numbers";
            return false;
        }
        error = "";
        // Quaternion parts are scaled to unit length, so [0, 0, 0, 2] is stored as (0, 0, 0, 1).
        result = type == typeof(Vector2) ? new Vector2(parts[0], parts[1])
            : type == typeof(Vector3) ? new Vector3(parts[0], parts[1], parts[2])
            : type == typeof(Vector4) ? new Vector4(parts[0], parts[1], parts[2], parts[3])
            : euler ? Rotations.Euler(parts[0], parts[1], parts[2])
            : Quaternion.Normalize(new Quaternion(parts[0], parts[1], parts[2], parts[3]));
        return true;
    }

    private static bool TryColor(JsonElement v, out object? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(v.GetString()!, out var c))
        {
            result = c;
            return true;
        }
        // Borrows the Vector4 rules, so exactly four finite numbers are needed and [1, 1, 1] is
        // refused. The vector's own message is dropped for the one below, which also names the hex
        // forms.
        if (v.ValueKind == JsonValueKind.Array && TryVector(v, typeof(Vector4), out object? rgba, out _))
        {
            var q = (Vector4)rgba!;
            result = new Color(q.X, q.Y, q.Z, q.W);
            return true;
        }
        error = $"{Describe(v)} is not a colour (\"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a])";
        return false;
    }

    /// <summary>
    /// Also called by TryBinding with a whole binding object, so keys other than "ref" must stay
    /// allowed here.
    /// </summary>
    private bool TryObjectRef(JsonElement v, Type type, out PlanValue? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind == JsonValueKind.Null)
        {
            result = PlanValue.Constant(null);
            return true;
        }
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var path) || path.ValueKind != JsonValueKind.String)
        {
            error = $"{Describe(v)} is not a reference ({{\"ref\": \"Object/Path\"}})";
            return false;
        }
        if (path.GetString()!.Length == 0)
        {
            // An empty path once bound the file's first object without a word.
            error = "an empty reference names no object (write null for none)";
            return false;
        }
        // Without a findNode there is no scene to search, so the index becomes -1 and the message
        // below tells that case from an unknown path.
        int node = findNode?.Invoke(path.GetString()!) ?? -1;
        if (node < 0)
        {
            error = findNode == null
                ? "a settings asset cannot reference scene objects"
                : $"no object \"{path.GetString()}\" in this file";
            return false;
        }
        // SceneObject and Transform are accepted for any object found. Other types are checked,
        // and a missing hasComponent counts as not having the component.
        if (type != typeof(SceneObject) && type != typeof(Transform) && hasComponent?.Invoke(node, type) != true)
        {
            error = $"object \"{path.GetString()}\" has no {type.Name}";
            return false;
        }
        // Holds the object's index in the plan, not the object, so nothing in the scene is touched
        // while compiling.
        result = new ObjectRefValue(node, type);
        return true;
    }

    private bool TryMesh(JsonElement v, out object? result, out string error)
    {
        result = null;
        error = "";
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The library's own meshes are searched first, so one named "Cube" takes the place of the
        // built-in.
        var mesh = name == null ? null : library.Meshes.GetValueOrDefault(name) ?? BuiltinMeshes.Find(name);
        if (mesh != null)
        {
            result = mesh;
            return true;
        }
        error = $"{Describe(v)} is not a known mesh (Cube, Plane, Quad, Sphere, Capsule{string.Concat(library.Meshes.Keys.Order().Select(k => ", " + k))})";
        return false;
    }

    private bool TryAsset(JsonElement v, Type type, out object? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()
            : null;
        if (path == null)
        {
            error = $"{Describe(v)} is not an asset path";
            return false;
        }
        var asset = library.LoadAsset(path, runtime);
        // The type is checked after loading, because the path alone does not say what class the
        // asset has.
        if (asset == null || !type.IsInstanceOfType(asset))
        {
            error = asset == null ? $"asset \"{path}\" could not be loaded" : $"asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}";
            return false;
        }
        result = asset;
        return true;
    }

    /// <summary>
    /// One bad item refuses the whole list, since dropping it would shift the items after it. A
    /// nested object with a bad field is not a bad item: Compile reports that field and the item
    /// stays.
    /// </summary>
    private bool TryList(JsonElement v, Type type, string objectPath, string field, out PlanValue? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind != JsonValueKind.Array)
        {
            error = $"{Describe(v)} is not a list";
            return false;
        }
        var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<PlanValue>();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string itemField = string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]");
            // Must come before TryConvert, which would hand the inner array to TryLayerMask and
            // accept it.
            if (itemType == typeof(int) && item.ValueKind == JsonValueKind.Array)
            {
                // A list of layer names is a mask only where a field holds one, never as an item.
                error = $"item {i}: {Describe(item)} is not a whole number";
                return false;
            }
            if (!TryConvert(item, itemType, objectPath, itemField, out var converted, out error))
            {
                error = $"item {i}: {error}";
                return false;
            }
            items.Add(converted!);
            i++;
        }
        // The flag tells whether to build an array or a List, as both share this path.
        result = new ListValue(itemType, type.IsArray, [.. items]);
        return true;
    }

    /// <summary>
    /// Returns null only when the event as a whole cannot be used, after reporting it. The type
    /// needs a public parameterless constructor, or CreateInstance throws.
    /// </summary>
    private EventPlan? CompileEvent(Type type, MemberAccess access, ref object? prototype, JsonElement value, string objectPath, string field)
    {
        // Whether the class makes the event, and what it passes, is read off one instance made for the purpose.
        prototype ??= Activator.CreateInstance(type)!;
        // The event found on the prototype serves only for its ParameterTypes. The plan keeps the
        // accessor, through which the event of another instance can be reached.
        if (access.Get(prototype) is not SceneEventBase evt)
        {
            Report(objectPath, field, "the event is not created by its class");
            return null;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            Report(objectPath, field, "must be a list of {\"ref\", \"component\", \"method\"} bindings");
            return null;
        }
        var bindings = new List<(int, Type, MethodInfo, object?[]?)>();
        int i = 0;
        foreach (var binding in value.EnumerateArray())
        {
            // The index goes up before the binding is checked, so a failed one still counts: a bad
            // second binding of "onHit" is reported as "onHit[1]".
            string where = string.Create(CultureInfo.InvariantCulture, $"{field}[{i++}]");
            if (!TryBinding(binding, evt.ParameterTypes, out var planned, out string error))
            {
                Report(objectPath, where, error);
                // Unlike a list item, a bad binding is left out by itself and the others are kept.
                continue;
            }
            bindings.Add(planned);
        }
        return new EventPlan(access, [.. bindings]);
    }

    /// <summary>
    /// Picks the method in three steps: one that takes what the event passes, then one that takes
    /// the fixed "arg", then one without parameters. Args tells them apart: null for the first, one
    /// value for the second, empty for the third.
    /// </summary>
    private bool TryBinding(JsonElement b, Type[] wanted, out (int Node, Type Type, MethodInfo Method, object?[]? Args) planned, out string error)
    {
        planned = default;
        if (b.ValueKind != JsonValueKind.Object
            || !b.TryGetProperty("component", out var compName) || compName.ValueKind != JsonValueKind.String
            || !b.TryGetProperty("method", out var methodName) || methodName.ValueKind != JsonValueKind.String)
        {
            error = "a binding needs \"ref\", \"component\" and \"method\"";
            return false;
        }
        var type = library.Types.Find(compName.GetString()!, out error);
        if (type == null)
        {
            return false;
        }
        // The binding object doubles as the reference, since its "ref" key is what TryObjectRef
        // reads. That call also makes sure the object has the named component.
        if (!TryObjectRef(b, type, out var target, out error) || target is not ObjectRefValue reference)
        {
            error = error.Length > 0 ? error : "a binding needs \"ref\" to an object of this file";
            return false;
        }
        // Inherited public methods are included, and several overloads may share the name, so the
        // steps below choose among them by parameters.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName.GetString()).ToList();
        // A handler may take a base type of what the event passes, as with any delegate.
        var method = candidates.FirstOrDefault(m => m.GetParameters() is var ps && ps.Length == wanted.Length
            && ps.Select((p, i) => p.ParameterType.IsAssignableFrom(wanted[i])).All(ok => ok));
        // This match wins even when the binding has an "arg", which is then not used. An event
        // that passes nothing matches a method without parameters here.
        if (method != null)
        {
            planned = (reference.Node, type, method, null);
            return true;
        }
        if (b.TryGetProperty("arg", out var arg))
        {
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                // Overloads are tried in turn, so a failed conversion is no error yet and its text
                // is dropped. Values that need scene objects are refused because the argument is
                // made right here, with no objects to draw on.
                if (TryConvert(arg, m.GetParameters()[0].ParameterType, "", "arg", out var converted, out _) && !converted!.NeedsObjects)
                {
                    planned = (reference.Node, type, m, [converted.Make([], null)]);
                    return true;
                }
            }
            // A binding with an "arg" stops here and does not fall back to a method without
            // parameters, so an argument that fits nothing is reported.
            error = $"{type.Name}.{methodName.GetString()} takes no argument like {Describe(arg)}";
            return false;
        }
        // Lets an event that passes values call a method that takes none, for example one passing
        // a float bound to a plain Reset().
        method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (method != null)
        {
            planned = (reference.Node, type, method, []);
            return true;
        }
        error = $"{type.Name} has no public method {methodName.GetString()} that this event can call";
        return false;
    }
}
