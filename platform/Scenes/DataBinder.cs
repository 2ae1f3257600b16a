using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Platform.Scenes;

/// <summary>A scene or data file that cannot be read; the message names the file, the object and the field.</summary>
public sealed class SceneFileException : Exception
{
    /// <summary>Creates the exception.</summary>
    public SceneFileException(string message) : base(message) { }
}

/// <summary>Where a value being bound comes from, for error messages and scene references.</summary>
public sealed class BindContext
{
    /// <summary>Creates a context for a file and an object or asset name.</summary>
    public BindContext(string file, string where, Func<string, SceneObject?>? resolve = null)
    {
        File = file;
        Where = where;
        Resolve = resolve;
    }

    /// <summary>The file being read.</summary>
    public string File { get; }
    /// <summary>The object or asset inside it.</summary>
    public string Where { get; set; }
    /// <summary>Finds a scene object by path for "@path" references; null outside scenes.</summary>
    public Func<string, SceneObject?>? Resolve { get; }

    internal SceneFileException Fail(string field, string problem) => new($"{File}: object '{Where}', field '{field}': {problem}");
}

/// <summary>
/// Turns JSON values into typed values by reflection, for scene files and data assets. Understands numbers, booleans,
/// strings, enums (by name or number), vectors as arrays, rotations as Euler arrays [x, y, z] in degrees (or four numbers
/// for a quaternion), colours as "#RRGGBB[AA]" or arrays of 0..1 numbers, arrays, lists, string-keyed dictionaries,
/// objects whose fields or properties are set by name (public or not), and "@Path/To/Object" references to scene objects,
/// their transforms or their components.
/// </summary>
public static class DataBinder
{
    /// <summary>Converts a JSON value to a type.</summary>
    /// <exception cref="SceneFileException">The value does not fit the type.</exception>
    public static object? Convert(JsonElement e, Type type, BindContext ctx, string field = "(root)")
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null) return null;
            type = underlying;
        }
        try
        {
            if (type == typeof(string))
                return e.ValueKind == JsonValueKind.Null ? null : e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            if (type == typeof(float)) return Single(e, ctx, field);
            if (type == typeof(double)) return Number(e, ctx, field);
            if (type == typeof(int)) return checked((int)Integer(e, ctx, field));
            if (type == typeof(long)) return Integer(e, ctx, field);
            if (type == typeof(bool))
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw ctx.Fail(field, $"expected true or false, got {e.ValueKind}"),
                };
            if (type.IsEnum) return EnumValue(e, type, ctx, field);
            if (type == typeof(Vector2)) { var a = Floats(e, 2, 2, ctx, field); return new Vector2(a[0], a[1]); }
            if (type == typeof(Vector3)) { var a = Floats(e, 3, 3, ctx, field); return new Vector3(a[0], a[1], a[2]); }
            if (type == typeof(Vector4)) { var a = Floats(e, 4, 4, ctx, field); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (type == typeof(Quaternion))
            {
                var a = Floats(e, 3, 4, ctx, field);
                return a.Length == 3 ? VectorMath.Euler(a[0], a[1], a[2]) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
            }
            if (type == typeof(Color)) return ColorValue(e, ctx, field);
            if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
                return Reference(e, type, ctx, field);
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(field, "expected an array");
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                foreach (var item in e.EnumerateArray()) { arr.SetValue(Item(item, et, ctx, $"{field}[{i}]"), i); i++; }
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(field, "expected an array");
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(Item(item, et, ctx, $"{field}[{i++}]"));
                return list;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
            {
                var vt = type.GetGenericArguments()[1];
                if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail(field, "expected an object");
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var p in e.EnumerateObject()) dict[p.Name] = Convert(p.Value, vt, ctx, $"{field}.{p.Name}");
                return dict;
            }
            if (e.ValueKind == JsonValueKind.Null) return null;
            if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail(field, $"expected an object for {type.Name}");
            object target = Activator.CreateInstance(type, nonPublic: true) ?? throw ctx.Fail(field, $"{type.Name} cannot be created");
            Populate(target, e, ctx, field);
            return target;
        }
        catch (SceneFileException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or MissingMethodException)
        {
            throw ctx.Fail(field, ex.Message);
        }
    }

    // Lists of the game's data never hold gaps: a null entry is a fault of the file, not an empty slot to trip over later.
    private static object? Item(JsonElement item, Type elementType, BindContext ctx, string field)
    {
        if (item.ValueKind == JsonValueKind.Null && Nullable.GetUnderlyingType(elementType) is null)
            throw ctx.Fail(field, "an entry must not be null");
        return Convert(item, elementType, ctx, field);
    }

    /// <summary>Sets members of an existing object from a JSON object, by name.</summary>
    /// <exception cref="SceneFileException">A name matches no member, or a value does not fit.</exception>
    public static void Populate(object target, JsonElement obj, BindContext ctx, string prefix = "")
        => Populate(target, obj, ctx, prefix, faults: null);

    /// <summary>
    /// Sets members of an existing object from a JSON object, by name, going on past faults: each member that does not fit
    /// is left as it was and its fault added to <paramref name="faults"/> (when null, the first fault throws).
    /// </summary>
    /// <exception cref="SceneFileException">The value is not an object (always), or a member does not fit (without a list).</exception>
    public static void Populate(object target, JsonElement obj, BindContext ctx, string prefix, List<SceneFileException>? faults)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw ctx.Fail(prefix.Length == 0 ? "(root)" : prefix, $"expected an object for {target.GetType().Name}, got {obj.ValueKind}");
        foreach (var p in obj.EnumerateObject())
        {
            if (faults is null)
            {
                PopulateMember(target, p, ctx, prefix);
                continue;
            }
            try { PopulateMember(target, p, ctx, prefix); }
            catch (SceneFileException e) { faults.Add(e); }
        }
    }

    private static void PopulateMember(object target, JsonProperty p, BindContext ctx, string prefix)
    {
        string fieldName = prefix.Length == 0 || prefix == "(root)" ? p.Name : prefix + "." + p.Name;
        var member = FindMember(target.GetType(), p.Name)
            ?? throw ctx.Fail(fieldName, $"{target.GetType().Name} has no field or property '{p.Name}'");
        // A null where the code never expects one would only fail later, far from the file that caused it.
        if (p.Value.ValueKind == JsonValueKind.Null && !AcceptsNull(member))
            throw ctx.Fail(fieldName, "must not be null");
        if (member is FieldInfo f)
        {
            if (f.IsInitOnly) throw ctx.Fail(fieldName, "the field is read-only");
            f.SetValue(target, Convert(p.Value, f.FieldType, ctx, fieldName));
        }
        else if (member is PropertyInfo pi)
        {
            pi.SetValue(target, Convert(p.Value, pi.PropertyType, ctx, fieldName));
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<MemberInfo, bool> NullableMembers = new();

    private static bool AcceptsNull(MemberInfo member) => NullableMembers.GetOrAdd(member, static m =>
    {
        Type type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
        if (type.IsValueType) return Nullable.GetUnderlyingType(type) is not null;
        var info = m is FieldInfo f ? new NullabilityInfoContext().Create(f) : new NullabilityInfoContext().Create((PropertyInfo)m);
        return info.WriteState != NullabilityState.NotNull;
    });

    // Scene and data files name the same few members of the same types over and over: each lookup is made once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type type, string name), MemberInfo?> Members = new();

    private static MemberInfo? FindMember(Type t, string name)
        => Members.GetOrAdd((t, name), static key => LookUpMember(key.type, key.name));

    private static MemberInfo? LookUpMember(Type t, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            var f = cur.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f is not null && !f.Name.Contains('<')) return f;
            var p = cur.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.CanWrite && p.GetIndexParameters().Length == 0) return p;
        }
        return null;
    }

    private static double Number(JsonElement e, BindContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.Number) throw ctx.Fail(field, $"expected a number, got {e.ValueKind}");
        double d = e.GetDouble();
        if (!double.IsFinite(d)) throw ctx.Fail(field, "the number is not finite");
        return d;
    }

    // A finite double past float range would become infinity in the field.
    private static float Single(JsonElement e, BindContext ctx, string field)
    {
        double d = Number(e, ctx, field);
        if (Math.Abs(d) > float.MaxValue) throw ctx.Fail(field, "the number is too large");
        return (float)d;
    }

    private static long Integer(JsonElement e, BindContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v)) throw ctx.Fail(field, $"expected a whole number, got {e.GetRawText()}");
        return v;
    }

    private static object EnumValue(JsonElement e, Type type, BindContext ctx, string field)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, Integer(e, ctx, field));
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(type, v!))
            return v!;
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var flags) && type.IsDefined(typeof(FlagsAttribute), false))
            return flags!;
        throw ctx.Fail(field, $"'{e.GetRawText()}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private static float[] Floats(JsonElement e, int min, int max, BindContext ctx, string field)
    {
        if (e.ValueKind != JsonValueKind.Array) throw ctx.Fail(field, $"expected an array of {min} numbers");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw ctx.Fail(field, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : min + " to " + max)} numbers, got {n}");
        var r = new float[n];
        int i = 0;
        foreach (var x in e.EnumerateArray()) r[i++] = Single(x, ctx, field);
        return r;
    }

    private static Color ColorValue(JsonElement e, BindContext ctx, string field)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtml(e.GetString() ?? "", out var c)) return c;
            throw ctx.Fail(field, $"'{e.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        }
        var a = Floats(e, 3, 4, ctx, field);
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    private static object? Reference(JsonElement e, Type type, BindContext ctx, string field)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        string? s = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        if (s is null || !s.StartsWith('@')) throw ctx.Fail(field, "a reference is written \"@Path/To/Object\"");
        if (ctx.Resolve is null) throw ctx.Fail(field, "references are only allowed in scene files");
        var obj = ctx.Resolve(s[1..]) ?? throw ctx.Fail(field, $"no object at '{s[1..]}'");
        if (type == typeof(SceneObject)) return obj;
        if (type == typeof(Transform)) return obj.transform;
        return obj.GetComponent(type) ?? throw ctx.Fail(field, $"'{s[1..]}' has no {type.Name}");
    }
}
