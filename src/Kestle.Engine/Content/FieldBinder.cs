/*
 * Turns JSON values into typed .NET values and writes them by reflection to the members of a live
 * object. BindFields finds each member with FindMember; plain values go through SetMember and
 * TryConvert at once, while events and values holding a "ref" are queued in _pending. The caller
 * must have made the file's objects and components before it calls ResolvePending, which runs that
 * queue. TryConvert picks a branch by the member's type, calling itself for list items and
 * BindFields for nested objects. Errors go through Report, which logs and counts them, so one bad
 * field does not stop the others.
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
/// Sets the fields (and settable properties) of a component, asset or plain value from a JSON object, by
/// their names. Fields a file leaves out keep the values the class gives them. A value that does not fit
/// is reported with the file, the object path and the field, and the field keeps its value.
/// </summary>
internal sealed class FieldBinder(ContentLibrary library, Runtime runtime, string file, Func<string, SceneObject?>? findObject)
{
    /// <summary>
    /// DeclaredOnly makes each lookup see one class, and FindMember walks the base classes itself.
    /// Without that walk a private field of a base class would not be found, as reflection does not
    /// return it for the derived type.
    /// </summary>
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    /// <summary>
    /// Shared by all binders, hence the lock. A null entry records that the type has no such
    /// member, so a wrong name is searched for once.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberInfo?> s_members = [];
    private static readonly Lock s_membersLock = new();

    /// <summary>
    /// Work put off until ResolvePending, in the order it was met. Each action holds a JsonElement,
    /// so the JsonDocument behind it must not be disposed before the queue has run.
    /// </summary>
    private readonly List<Action> _pending = [];

    public int ErrorCount { get; private set; }

    /// <summary>Binds every property of <paramref name="fields"/> onto <paramref name="target"/>.</summary>
    public void BindFields(object target, JsonElement fields, string objectPath)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Report(objectPath, "fields", "must be a JSON object of field names and values");
            return;
        }
        foreach (var prop in fields.EnumerateObject())
        {
            var member = FindMember(target.GetType(), prop.Name);
            if (member == null)
            {
                Report(objectPath, prop.Name, $"{target.GetType().Name} has no field of this name");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // Tested before NeedsObjects, so an event waits even when its value holds no "ref"; a
            // malformed binding list is therefore reported from ResolvePending.
            if (typeof(SceneEventBase).IsAssignableFrom(memberType))
            {
                var value = prop.Value;
                string name = prop.Name;
                // Bound once every object of the file exists.
                _pending.Add(() => BindEvent(target, member, value, objectPath, name));
                continue;
            }
            // The whole member waits if a reference sits at any depth: a list with nine plain
            // items and one {"ref": …} is converted in one go later, not item by item.
            if (NeedsObjects(prop.Value))
            {
                var value = prop.Value;
                string name = prop.Name;
                _pending.Add(() => SetMember(target, member, memberType, value, objectPath, name));
                continue;
            }
            SetMember(target, member, memberType, prop.Value, objectPath, prop.Name);
        }
    }

    /// <summary>Binds what had to wait for the file's objects: references to objects and events.</summary>
    public void ResolvePending()
    {
        // Index loop: a reference inside a nested value queues more work while this runs.
        for (int i = 0; i < _pending.Count; i++)
        {
            _pending[i]();
        }
        // Emptied so that a second call does not add the same event bindings again.
        _pending.Clear();
    }

    public void Report(string objectPath, string field, string message)
    {
        ErrorCount++;
        library.Log.Error(new ContentError(file, objectPath, field, message).ToString());
    }

    /// <summary>
    /// Searches nested objects and lists for a property called "ref", whatever its value; the value
    /// itself is checked later by TryObjectRef.
    /// </summary>
    private static bool NeedsObjects(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => value.TryGetProperty("ref", out _) || value.EnumerateObject().Any(p => NeedsObjects(p.Value)),
        JsonValueKind.Array => value.EnumerateArray().Any(NeedsObjects),
        _ => false,
    };

    private void SetMember(object target, MemberInfo member, Type type, JsonElement value, string objectPath, string field)
    {
        // The current value is read first so that a nested object can be bound over it and keep
        // the settings the file leaves out.
        object? existing = member is FieldInfo fi ? fi.GetValue(target) : ((PropertyInfo)member).GetValue(target);
        if (!TryConvert(value, type, existing, objectPath, field, out object? converted, out string error))
        {
            Report(objectPath, field, error);
            return;
        }
        // The write is needed even when a nested value was filled in place: for a struct, GetValue
        // returned a boxed copy, and the member changes only when that copy is set back.
        if (member is FieldInfo field2)
        {
            field2.SetValue(target, converted);
        }
        else
        {
            ((PropertyInfo)member).SetValue(target, converted);
        }
    }

    /// <summary>
    /// Searches from the target's own class up through its bases, so the most derived member of a
    /// name wins. Read-only fields and properties are passed over unless they hold an event, which
    /// is bound to rather than replaced. The match is case-sensitive.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        lock (s_membersLock)
        {
            if (s_members.TryGetValue((type, name), out var cached))
            {
                return cached;
            }
            MemberInfo? found = null;
            for (var t = type; t != null && found == null; t = t.BaseType)
            {
                var fieldInfo = t.GetField(name, Members);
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
            s_members[(type, name)] = found;
            return found;
        }
    }

    /// <summary>
    /// Returns false with an error when the value does not fit; the caller reports it and leaves
    /// the member alone. Faults inside a nested object are reported by BindFields itself and do not
    /// fail the conversion. existing is used only by the nested object branch and may be null.
    /// </summary>
    private bool TryConvert(JsonElement v, Type type, object? existing, string objectPath, string field, out object? result, out string error)
    {
        error = "";
        result = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // Null is a value for a nullable type. For a plain int or float it matches no branch
            // and ends in the error at the bottom.
            if (v.ValueKind == JsonValueKind.Null)
            {
                return true;
            }
            type = underlying;
        }
        try
        {
            switch (Type.GetTypeCode(type))
            {
                case TypeCode.Boolean when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                    result = v.GetBoolean();
                    return true;
                // GetTypeCode gives Int32 for an enum based on int as well, so the IsEnum test
                // lets enums through to their own branch below.
                case TypeCode.Int32 when v.ValueKind == JsonValueKind.Number && type.IsEnum == false:
                    // GetInt32 throws FormatException for a fraction or a number out of range,
                    // such as 1.5 or 3000000000; the catch below turns that into an ordinary
                    // error.
                    result = v.GetInt32();
                    return true;
                // An int field given a list is read as a layer mask, whatever the field is for.
                case TypeCode.Int32 when v.ValueKind == JsonValueKind.Array && type.IsEnum == false:
                    return TryLayerMask(v, out result, out error);
                case TypeCode.Int64 when v.ValueKind == JsonValueKind.Number:
                    result = v.GetInt64();
                    return true;
                case TypeCode.Single when v.ValueKind == JsonValueKind.Number:
                    // A number too large for a float is read as infinity, not thrown, so 1e39 is
                    // caught by Finite and not by the catch below.
                    result = Finite(v.GetSingle(), ref error);
                    return error.Length == 0;
                case TypeCode.Double when v.ValueKind == JsonValueKind.Number:
                    // Doubles pass through float, so they have its range and precision: 1e39 is
                    // refused and 0.1 is stored as 0.10000000149011612.
                    result = (double)Finite((float)v.GetDouble(), ref error);
                    return error.Length == 0;
                case TypeCode.String when v.ValueKind is JsonValueKind.String or JsonValueKind.Null:
                    result = v.GetString();
                    return true;
            }
        }
        catch (FormatException)
        {
            error = $"{Describe(v)} does not fit a {type.Name}";
            return false;
        }
        if (type.IsEnum)
        {
            // TryParse takes a member's exact name, and also several names joined by commas, which
            // suits flags.
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out object? e))
            {
                result = e;
                return true;
            }
            // A number is accepted without a check that the enum names it, so combined flags can
            // be written as their sum.
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n))
            {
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
        if (typeof(SceneObject) == type || typeof(Transform) == type || typeof(Component).IsAssignableFrom(type))
        {
            return TryObjectRef(v, type, out result, out error);
        }
        if (type == typeof(Mesh))
        {
            return TryMesh(v, out result, out error);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            return TryAsset(v, type, objectPath, field, out result, out error);
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return TryList(v, type, objectPath, field, out result, out error);
        }
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null) && type != typeof(string) && !type.IsPrimitive)
        {
            // A plain value (ranges, curves, nested settings): bind its own fields, keeping the ones left out.
            object nested = existing ?? Activator.CreateInstance(type)!;
            // The path grows with the depth: field "range" on object "Player" reports its own
            // members under "Player.range".
            BindFields(nested, v, objectPath.Length == 0 ? field : $"{objectPath}.{field}");
            result = nested;
            return true;
        }
        error = $"{Describe(v)} does not fit a {type.Name}";
        return false;
    }

    /// <summary>A layer mask written as the names of its layers.</summary>
    private bool TryLayerMask(JsonElement v, out object? result, out string error)
    {
        result = null;
        error = "";
        int mask = 0;
        // Each name sets one bit: layers 0 and 3 give 1 | 8 = 9. An empty list gives 0, a repeated
        // name changes nothing, and one unknown name fails the whole mask.
        foreach (var item in v.EnumerateArray())
        {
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
    /// Hands the number back either way; the caller learns of a failure from error, which must be
    /// empty on entry and is left untouched for a finite number.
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
    /// Used in error messages. Objects and lists are named by kind only, so a large value does not
    /// flood the log.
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
        // Quaternion falls into the 4 here; its three-number form is allowed separately below.
        int want = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        var parts = new float[4];
        int count = 0;
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in v.EnumerateArray())
            {
                // A fifth item or one that is not a finite number sets count to -1, which matches
                // no wanted length. A value that is no list leaves count at 0 and fails the same
                // way.
                if (count == 4 || item.ValueKind != JsonValueKind.Number || !float.IsFinite(item.GetSingle()))
                {
                    count = -1;
                    break;
                }
                parts[count++] = item.GetSingle();
            }
        }
        // Three numbers for a quaternion are angles in degrees. Four are its parts and are scaled
        // to unit length, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
        bool euler = type == typeof(Quaternion) && count == 3;
        if (count != want && !euler)
        {
            error = type == typeof(Quaternion)
                ? $"{Describe(v)} is neither three euler angles in degrees nor four quaternion parts"
                : $"{Describe(v)} is not a list of {want} finite numbers";
            return false;
        }
        error = "";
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
        // A list needs all four numbers, since it is read as a Vector4; [1, 0, 0] is refused. The
        // parts are not clamped here. TryVector's own error is dropped for the one below, which
        // names every accepted form.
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
    /// Looks the path up with findObject, so the objects and their components must exist by now;
    /// BindFields sees to that by queuing values that hold a "ref". A JSON null clears the
    /// reference and counts as success.
    /// </summary>
    private bool TryObjectRef(JsonElement v, Type type, out object? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var path) || path.ValueKind != JsonValueKind.String)
        {
            error = $"{Describe(v)} is not a reference ({{\"ref\": \"Object/Path\"}})";
            return false;
        }
        var obj = findObject?.Invoke(path.GetString()!);
        if (obj == null)
        {
            error = findObject == null
                ? "a settings asset cannot reference scene objects"
                : $"no object \"{path.GetString()}\" in this file";
            return false;
        }
        if (type == typeof(SceneObject))
        {
            result = obj;
        }
        else if (type == typeof(Transform))
        {
            result = obj.Transform;
        }
        else
        {
            result = obj.GetComponent(type);
            if (result == null)
            {
                error = $"object \"{path.GetString()}\" has no {type.Name}";
                return false;
            }
        }
        return true;
    }

    private bool TryMesh(JsonElement v, out object? result, out string error)
    {
        result = null;
        error = "";
        string? name = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // The library's meshes are looked up first, so one of them hides a built-in mesh of the
        // same name. Null is not accepted as a mesh.
        var mesh = name == null ? null : library.Meshes.GetValueOrDefault(name) ?? BuiltinMeshes.Find(name);
        if (mesh != null)
        {
            result = mesh;
            return true;
        }
        error = $"{Describe(v)} is not a known mesh (Cube, Plane, Quad, Sphere, Capsule{string.Concat(library.Meshes.Keys.Order().Select(k => ", " + k))})";
        return false;
    }

    private bool TryAsset(JsonElement v, Type type, string objectPath, string field, out object? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind == JsonValueKind.Null)
        {
            return true;
        }
        // "type" is tested before "asset", so an object with both is built in place and its path
        // is ignored.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("type", out var inlineType))
        {
            return TryInlineAsset(v, inlineType, type, objectPath.Length == 0 ? field : $"{objectPath}.{field}", out result, out error);
        }
        // A path may be a bare string or {"asset": "path"}; both load the same way.
        string? path = v.ValueKind == JsonValueKind.String ? v.GetString()
            : v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()
            : null;
        if (path == null)
        {
            error = $"{Describe(v)} is not an asset path";
            return false;
        }
        var asset = library.LoadAsset(path, runtime);
        // The loaded asset must fit the field's type; a derived class is accepted.
        if (asset == null || !type.IsInstanceOfType(asset))
        {
            error = asset == null ? $"asset \"{path}\" could not be loaded" : $"asset \"{path}\" is a {asset.GetType().Name}, not a {type.Name}";
            return false;
        }
        result = asset;
        return true;
    }

    /// <summary>An asset written in place, <c>{"type": "ClassName", "fields": {...}}</c>: its own instance, not shared through a path.</summary>
    private bool TryInlineAsset(JsonElement v, JsonElement typeName, Type wanted, string where, out object? result, out string error)
    {
        result = null;
        if (typeName.ValueKind != JsonValueKind.String)
        {
            error = "\"type\" must name an asset class";
            return false;
        }
        var type = library.Types.Find(typeName.GetString()!, out error);
        if (type == null)
        {
            return false;
        }
        if (!wanted.IsAssignableFrom(type))
        {
            error = $"{type.Name} is not a {wanted.Name}";
            return false;
        }
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.ContentPath = file;
        asset.Name = type.Name;
        if (v.TryGetProperty("fields", out var fields))
        {
            // Uses this same binder, so references and events inside the asset join the same
            // queue. Bad fields are reported one by one and the asset is still used.
            BindFields(asset, fields, where);
        }
        result = asset;
        error = "";
        return true;
    }

    /// <summary>
    /// Builds a new list that replaces the field's old one rather than adding to it. The first item
    /// that does not convert fails the whole list, and the field keeps its old value.
    /// </summary>
    private bool TryList(JsonElement v, Type type, string objectPath, string field, out object? result, out string error)
    {
        result = null;
        error = "";
        if (v.ValueKind != JsonValueKind.Array)
        {
            error = $"{Describe(v)} is not a list";
            return false;
        }
        var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        // Arrays are gathered in a List too, because the number of items that convert is known
        // only at the end; the copy below gives the array its exact length.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(itemType))!;
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            string itemField = string.Create(CultureInfo.InvariantCulture, $"{field}[{i}]");
            if (!TryConvert(item, itemType, null, objectPath, itemField, out object? converted, out error))
            {
                // The index is added at each level, so a fault in a list of lists reads "item 1:
                // item 0: …".
                error = $"item {i}: {error}";
                return false;
            }
            list.Add(converted);
            i++;
        }
        if (type.IsArray)
        {
            var array = Array.CreateInstance(itemType, list.Count);
            list.CopyTo(array, 0);
            result = array;
        }
        else
        {
            result = list;
        }
        return true;
    }

    /// <summary>
    /// Runs from ResolvePending. The event object must already have been made by the target's
    /// class, as bindings are added to it and none is created here. A bad binding is reported and
    /// skipped, and the others are still bound.
    /// </summary>
    private void BindEvent(object target, MemberInfo member, JsonElement value, string objectPath, string field)
    {
        var evt = (member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target)) as SceneEventBase;
        if (evt == null)
        {
            Report(objectPath, field, "the event is not created by its class");
            return;
        }
        if (value.ValueKind != JsonValueKind.Array)
        {
            Report(objectPath, field, "must be a list of {\"ref\", \"component\", \"method\"} bindings");
            return;
        }
        int i = 0;
        foreach (var binding in value.EnumerateArray())
        {
            string where = string.Create(CultureInfo.InvariantCulture, $"{field}[{i++}]");
            if (!TryBinding(binding, evt, out var component, out var method, out object?[]? args, out string error))
            {
                Report(objectPath, where, error);
                continue;
            }
            evt.Bind(component!, method!, args);
        }
    }

    /// <summary>
    /// Picks the method in three steps: one that takes the event's own parameters, then one that
    /// takes the given "arg", then one with no parameters. args tells them apart for Bind: null for
    /// the first, one converted value for the second, an empty array for the third.
    /// </summary>
    private bool TryBinding(JsonElement b, SceneEventBase evt, out Component? component, out MethodInfo? method, out object?[]? args, out string error)
    {
        component = null;
        method = null;
        args = null;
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
        // The binding object carries the "ref" itself, so it is passed whole. Success means a
        // component was found, as a null result comes only from a JSON null, which was refused
        // above.
        if (!TryObjectRef(b, type, out object? target, out error))
        {
            return false;
        }
        component = (Component)target!;
        // Inherited public methods count too, and overloads of one name all become candidates.
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(m => m.Name == methodName.GetString()).ToList();
        var wanted = evt.ParameterTypes;
        // A handler may take a base type of what the event passes, as with any delegate.
        method = candidates.FirstOrDefault(m => m.GetParameters() is var ps && ps.Length == wanted.Length
            && ps.Select((p, i) => p.ParameterType.IsAssignableFrom(wanted[i])).All(ok => ok));
        if (method != null)
        {
            return true;
        }
        // Reached only when no overload fits the event, so "arg" is ignored if one does. Once it
        // is reached, "arg" must fit an overload; there is no fall back to a method without
        // parameters.
        if (b.TryGetProperty("arg", out var arg))
        {
            foreach (var m in candidates.Where(m => m.GetParameters().Length == 1))
            {
                // Overloads are tried in turn and the first whose parameter accepts the value is
                // taken. The value may be a "ref", since the objects exist by the time events are
                // bound.
                if (TryConvert(arg, m.GetParameters()[0].ParameterType, null, "", "arg", out object? converted, out _))
                {
                    method = m;
                    args = [converted];
                    return true;
                }
            }
            error = $"{type.Name}.{methodName.GetString()} takes no argument like {Describe(arg)}";
            return false;
        }
        method = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (method != null)
        {
            args = [];
            return true;
        }
        error = $"{type.Name} has no public method {methodName.GetString()} that this event can call";
        return false;
    }
}
