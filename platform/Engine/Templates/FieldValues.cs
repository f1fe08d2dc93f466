using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>Turns the JSON value of a template field into a value of the field's type.</summary>
internal static class FieldValues
{
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fields = new();
    /// <summary>
    /// System.Text.Json reads only properties by default; IncludeFields makes the last-resort
    /// Deserialize in Convert fill public fields too.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    /// <summary>The public instance fields of a type, by exact name.</summary>
    internal static Dictionary<string, FieldInfo> FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        // Readonly fields are left out, so naming one in the data gives the "no public field"
        // warning. TryAdd keeps the first entry when a derived class hides an inherited field of
        // the same name, where Add would throw.
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
            if (!f.IsInitOnly) map.TryAdd(f.Name, f);
        return map;
    });

    /// <summary>Sets the fields of <paramref name="target"/> named in <paramref name="fields"/>; problems are logged and skipped.</summary>
    internal static void Fill(object target, JsonElement fields, TemplateContext ctx, object owner)
    {
        var map = FieldsOf(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (!map.TryGetValue(p.Name, out var field))
            {
                ctx.Log.Warning($"{FieldPath.Describe(owner)}: {target.GetType().Name} has no public field \"{p.Name}\"; value ignored.");
                continue;
            }
            try
            {
                field.SetValue(target, Convert(p.Value, field.FieldType, ctx, new FieldPath(owner, p.Name)));
            }
            catch (FormatException e)
            {
                ctx.Log.Error(e.Message);
            }
        }
    }

    internal static object? Convert(JsonElement v, Type type, TemplateContext ctx, FieldPath where)
    {
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out var assetKey) && assetKey.ValueKind == JsonValueKind.String)
            return ctx.ResolveAsset(assetKey.GetString()!, type, where);

        var nullable = Nullable.GetUnderlyingType(type);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable is null) throw new FormatException($"{where}: null is not a value of {type.Name}.");
            return null;
        }
        if (nullable is not null) type = nullable;

        if (typeof(SceneObject) == type || typeof(Transform) == type || typeof(Component).IsAssignableFrom(type) || (type.IsInterface && IsRef(v)))
        {
            if (!IsRef(v)) throw new FormatException($"{where}: a reference must be {{\"ref\": \"path\"}}.");
            var target = ctx.ResolvePath(v.GetProperty("ref").GetString()!, where);
            if (target is null) return null;
            if (type == typeof(SceneObject)) return target;
            if (type == typeof(Transform)) return target.Transform;
            var component = target.Get(type);
            if (component is null) ctx.Log.Error($"{where}: \"{target.Name}\" has no {type.Name}.");
            return component;
        }

        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Wrong(where, v, "a string");
        if (type == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Wrong(where, v, "true or false") };
        if (type.IsEnum) return ReadEnum(v, type, where);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(v, type, where);

        if (type == typeof(Vector2)) { var f = Floats(v, type, where, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(v, type, where, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (type == typeof(Vector4)) { var f = Floats(v, type, where, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(v, type, where, 3, 4);
            return f.Length == 3 ? Transform.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString(), out var c) ? c : throw Wrong(where, v, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            var f = Floats(v, type, where, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, v, "an array");
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray()) { array.SetValue(Convert(item, element, ctx, where.Item(i)), i); i++; }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Wrong(where, v, "an array");
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, ctx, where.Item(i++)));
            return list;
        }

        if (v.ValueKind == JsonValueKind.Object && !type.IsAbstract && !type.IsInterface && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            // A nested record: fill its public fields the same way.
            object record = Activator.CreateInstance(type)!;
            Fill(record, v, ctx, where.ToString());
            return record;
        }
        try
        {
            return v.Deserialize(type, s_json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new FormatException($"{where}: cannot read {type.Name} from {v.ValueKind}: {e.Message}");
        }
    }

    /// <summary>
    /// Accepts an array of numbers or an object with x, y, z and w. An empty array succeeds with no
    /// values, so the caller must check the length, as Floats does.
    /// </summary>
    internal static bool TryReadFloats(JsonElement v, out float[] values)
    {
        values = [];
        if (v.ValueKind == JsonValueKind.Array)
        {
            var list = new float[v.GetArrayLength()];
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Number) return false;
                list[i++] = item.GetSingle();
            }
            values = list;
            return true;
        }
        if (v.ValueKind == JsonValueKind.Object)
        {
            var found = new List<float>(4);
            foreach (var key in new[] { "x", "y", "z", "w" })
            {
                // Reading stops at the first missing key, since a gap would shift later numbers:
                // {"x": 1, "z": 3} yields only [1].
                if (!v.TryGetProperty(key, out var item)) break;
                if (item.ValueKind != JsonValueKind.Number) return false;
                found.Add(item.GetSingle());
            }
            values = found.ToArray();
            return values.Length > 0;
        }
        return false;
    }

    private static bool IsRef(JsonElement v) =>
        v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String;

    private static float[] Floats(JsonElement v, Type type, FieldPath where, int min, int max) =>
        TryReadFloats(v, out var f) && f.Length >= min && f.Length <= max ? f : throw Wrong(where, v, $"a {type.Name} ({min} to {max} numbers)");

    private static object ReadEnum(JsonElement v, Type type, FieldPath where)
    {
        // Names are case-sensitive. Enum.TryParse also accepts digits in a string and names joined
        // by commas.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out var value)) return value!;
        // The number need not match a defined member; a fraction such as 1.5 fails TryGetInt64 and
        // is reported below.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n)) return Enum.ToObject(type, n);
        throw Wrong(where, v, $"a name or number of {type.Name}");
    }

    private static object ReadNumber(JsonElement v, Type type, FieldPath where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Wrong(where, v, $"a number ({type.Name})");
        try
        {
            // Each result is boxed as its own exact type, which list.Add needs for a List<short>,
            // for example. A char is given by its numeric code: 65 is 'A'.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Int32 => v.GetInt32(),
                TypeCode.Int64 => v.GetInt64(),
                TypeCode.Int16 => v.GetInt16(),
                TypeCode.Byte => v.GetByte(),
                TypeCode.SByte => v.GetSByte(),
                TypeCode.UInt32 => v.GetUInt32(),
                TypeCode.UInt64 => v.GetUInt64(),
                TypeCode.UInt16 => v.GetUInt16(),
                TypeCode.Single => v.GetSingle(),
                TypeCode.Double => v.GetDouble(),
                TypeCode.Decimal => v.GetDecimal(),
                TypeCode.Char => (char)v.GetUInt16(),
                _ => throw Wrong(where, v, type.Name),
            };
        }
        catch (FormatException)
        {
            // The getters throw FormatException for a number out of range, such as 300 for a byte;
            // it is replaced by one that names the field and the type.
            throw Wrong(where, v, $"a number that fits {type.Name}");
        }
    }

    private static FormatException Wrong(FieldPath where, JsonElement v, string expected)
    {
        var raw = v.GetRawText();
        // Cuts long values so that a large object or array does not flood the log line.
        if (raw.Length > 60) raw = raw[..60] + "...";
        return new FormatException($"{where}: expected {expected}, found {raw}.");
    }
}
