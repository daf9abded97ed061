using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine;
using Kq.Json;

namespace Velmo.DataTableSystem;

/// <summary>
/// The one file form of every data asset: a JSON object whose members are the asset's stored fields by name
/// ("listRow" holds the rows). Stored fields are public instance fields and fields marked
/// <see cref="StoredFieldAttribute"/>, minus those marked <see cref="NonSerializedAttribute"/>. Decimals and big
/// integers are written as text so that no digit is lost; enums by name. A member that is absent leaves the field
/// as the constructor made it.
/// </summary>
public static class TableAssetFile
{
    /// <summary>
    /// An asset read at start-up that fills its stored fields itself, without reflection. It must read what
    /// <see cref="FromJson{T}"/> would and answer false (touching nothing that matters) for any other shape.
    /// </summary>
    internal interface IReadsOwnFields
    {
        bool TryReadFields(JNode node);
    }

    /// <summary>Nested rows deeper than this are an authoring fault (and would be a cycle when writing).</summary>
    public const int MaxDepth = 32;

    // Whole numbers beyond this lose digits as JSON numbers (doubles), so they are written as text.
    private const long ExactDoubleLimit = 1L << 53;

    /// <summary>Reads the asset of type T at a resource path; none (after an error log) when it is missing or broken.</summary>
    public static T? Load<T>(string path) where T : DataAsset, new()
    {
        var text = Resources.LoadText(path);
        if (text == null) return null;
        try
        {
            var asset = FromJson<T>(text);
            asset.Name = path;
            return asset;
        }
        catch (Exception ex) when (ex is JsonParseException or FormatException or OverflowException or InvalidOperationException)
        {
            EngineLog.Error($"Cannot read data asset '{path}': {ex.Message}");
            return null;
        }
    }

    public static T FromJson<T>(string json) where T : new()
    {
        var node = JNode.Parse(json);
        if (!node.IsObject) throw new FormatException("a data asset must be a JSON object");
        var asset = new T();
        if (asset is IReadsOwnFields own)
        {
            if (own.TryReadFields(node)) return asset;
            // not the plain shape its reader knows: read afresh the general way, which also reports what is wrong
            asset = new T();
        }
        Populate(asset, node, 0);
        return asset;
    }

    public static string ToJson(object asset) => WriteFields(asset, 0).ToJson();

    /// <summary>The stored fields of a type, base class fields first, each in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> StoredFields(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var known)) return known;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Add(t);
            chain.Reverse();
            var list = new List<FieldInfo>();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.IsPublic || f.IsDefined(typeof(StoredFieldAttribute))) list.Add(f);
                }
            }
            fieldCache[type] = list;
            return list;
        }
    }

    private static readonly Dictionary<Type, IReadOnlyList<FieldInfo>> fieldCache = new();

    /// <summary>A parsed JSON value as the given declared type, by the rules of the file form.</summary>
    public static object? ReadValue(JNode node, Type type, string where) => Read(node, type, 1, where);

    /// <summary>The asset as a JSON object with one member per line and each element of a list on a line of its own.</summary>
    public static string ToJsonLines(object asset)
    {
        using var w = new StringWriter(CultureInfo.InvariantCulture);
        WriteJsonLines(asset, w);
        return w.ToString();
    }

    /// <summary>
    /// <see cref="ToJsonLines(object)"/> written as it goes: a list element's tree is made only while its line is
    /// written, so a table of a million rows never stands in memory a second time as JSON.
    /// </summary>
    public static void WriteJsonLines(object asset, TextWriter w)
    {
        w.Write('{');
        var first = true;
        foreach (var field in StoredFields(asset.GetType()))
        {
            w.Write(first ? "\n  " : ",\n  ");
            first = false;
            w.Write(new JString(field.Name).ToJson());
            w.Write(": ");
            var value = field.GetValue(asset);
            if (value is IList { Count: > 0 } list && value is not string)
            {
                var type = field.FieldType;
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                w.Write('[');
                for (var i = 0; i < list.Count; i++)
                {
                    w.Write(i == 0 ? "\n    " : ",\n    ");
                    var item = list[i];
                    w.Write(Write(item, item?.GetType() ?? element, 2).ToJson());
                }
                w.Write("\n  ]");
            }
            else w.Write(Write(value, field.FieldType, 1).ToJson());
        }
        w.Write("\n}\n");
    }

    private static void Populate(object target, JNode node, int depth)
    {
        foreach (var field in StoredFields(target.GetType()))
        {
            var member = node[field.Name];
            if (member == null) continue;
            field.SetValue(target, Read(member, field.FieldType, depth + 1, field.Name));
        }
    }

    private static object? Read(JNode node, Type type, int depth, string where)
    {
        if (depth > MaxDepth) throw new FormatException($"'{where}' is nested deeper than {MaxDepth}");
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return node.IsNull ? null : Read(node, underlying, depth, where);
        if (type == typeof(string)) return node.IsNull ? null : node.AsString;
        if (type == typeof(bool)) return node.AsBool;
        if (type == typeof(int)) return node.AsInt;
        if (type == typeof(long)) return node.AsLong;
        if (type == typeof(float)) return node.AsFloat;
        if (type == typeof(double)) return node.AsDouble;
        if (type == typeof(decimal)) return node.IsNull ? 0m : decimal.Parse(node.AsString, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (type == typeof(BigInteger)) return node.IsNull ? BigInteger.Zero : BigInteger.Parse(node.AsString, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (type.IsEnum) return ReadEnum(node, type, where);
        if (type.IsArray)
        {
            var list = ReadList(node, type.GetElementType()!, depth, where);
            var array = Array.CreateInstance(type.GetElementType()!, list.Count);
            for (var i = 0; i < list.Count; i++) array.SetValue(list[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadList(node, type.GetGenericArguments()[0], depth, where)) list.Add(item);
            return list;
        }
        if (node.IsNull) return null;
        if (!node.IsObject) throw new FormatException($"'{where}' must be a JSON object");
        if (!IsPlainRecord(type))
            throw new FormatException($"'{where}' has a type that a data asset cannot hold: {type.Name}");
        var obj = Activator.CreateInstance(type)!;
        Populate(obj, node, depth);
        return obj;
    }

    // Records are concrete classes or structs made with a parameterless constructor, data assets included (rows of
    // some tables are); maps, interfaces, delegates and scene objects have no file form.
    private static bool IsPlainRecord(Type type) =>
        type != typeof(object) && !type.IsAbstract && !type.IsInterface && !type.IsPointer
        && !typeof(System.Collections.IDictionary).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
        && (!typeof(EngineObject).IsAssignableFrom(type) || typeof(DataAsset).IsAssignableFrom(type)) && !type.IsGenericTypeDefinition
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    private static List<object?> ReadList(JNode node, Type element, int depth, string where)
    {
        var result = new List<object?>();
        if (node.IsNull) return result;
        if (!node.IsArray) throw new FormatException($"'{where}' must be a JSON array");
        var i = 0;
        foreach (var item in node) result.Add(Read(item, element, depth + 1, where + "[" + i++ + "]"));
        return result;
    }

    private static object ReadEnum(JNode node, Type type, string where)
    {
        if (node.IsString && !long.TryParse(node.AsString, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            if (Enum.TryParse(type, node.AsString, false, out var named) && Enum.IsDefined(type, named!)) return named!;
            throw new FormatException($"'{where}': '{node.AsString}' is no {type.Name}");
        }
        return Enum.ToObject(type, node.AsLong);
    }

    private static JNode Write(object? value, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException($"data nested deeper than {MaxDepth}");
        if (value == null) return JNull.Instance;
        switch (value)
        {
            case string s: return s;
            case bool b: return b;
            case int i: return i;
            case long l: return l is > -ExactDoubleLimit and < ExactDoubleLimit ? l : l.ToString(CultureInfo.InvariantCulture);
            case float f: return f;
            case double d: return d;
            case decimal m: return m.ToString(CultureInfo.InvariantCulture);
            case BigInteger big: return big.ToString(CultureInfo.InvariantCulture);
            case Enum e: return Enum.IsDefined(e.GetType(), e) ? e.ToString() : Convert.ToInt64(e, CultureInfo.InvariantCulture);
            case IList list:
            {
                var arr = new JArray();
                var element = type.IsArray ? type.GetElementType()! : type.IsGenericType ? type.GetGenericArguments()[0] : typeof(object);
                foreach (var item in list) arr.Add(Write(item, item?.GetType() ?? element, depth + 1));
                return arr;
            }
        }
        if (!IsPlainRecord(value.GetType()))
            throw new InvalidOperationException($"a data asset cannot hold a {value.GetType().Name}");
        return WriteFields(value, depth);
    }

    private static JObject WriteFields(object value, int depth)
    {
        var obj = new JObject();
        foreach (var field in StoredFields(value.GetType()))
            obj.Add(field.Name, Write(field.GetValue(value), field.FieldType, depth + 1));
        return obj;
    }
}
