using System.Collections;
using System.Globalization;

namespace Kq.Json;

/// <summary>The kind of a JSON node.</summary>
public enum JsonKind
{
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}

/// <summary>
/// A node of a JSON document: object (ordered members), array, string, number, bool or null.
/// Read accessors never throw: a missing member or element reads as null, or as the given default.
/// </summary>
public abstract class JNode : IEnumerable<JNode>
{
    private protected JNode() { }

    public abstract JsonKind Kind { get; }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsBool => Kind == JsonKind.Bool;
    public bool IsNumber => Kind == JsonKind.Number;
    public bool IsString => Kind == JsonKind.String;
    public bool IsArray => Kind == JsonKind.Array;
    public bool IsObject => Kind == JsonKind.Object;

    /// <summary>Members of an object or elements of an array; 0 for other kinds.</summary>
    public virtual int Count => 0;

    /// <summary>
    /// The member of an object, or null when the key is absent or this is no object.
    /// Setting adds the member at the end, or replaces the value of an existing key in its place.
    /// </summary>
    public virtual JNode? this[string key]
    {
        get => null;
        set => throw new InvalidOperationException($"A JSON {Kind} node has no members");
    }

    /// <summary>The element of an array (or the value of the index-th member of an object); null when out of range.</summary>
    public virtual JNode? this[int index]
    {
        get => null;
        set => throw new InvalidOperationException($"A JSON {Kind} node has no elements");
    }

    public virtual bool HasKey(string key) => false;

    public bool TryGet(string key, out JNode value)
    {
        var found = this[key];
        value = found!;
        return found != null;
    }

    /// <summary>Element values of an array or member values of an object, in order.</summary>
    public virtual IEnumerable<JNode> Children => [];

    public IEnumerator<JNode> GetEnumerator() => Children.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // Value reads. Each kind converts by the same rules wherever it is read.

    /// <summary>Text of the value: a string's content, a number as written, "true"/"false"; empty for null, arrays and objects.</summary>
    public virtual string AsString => "";

    /// <summary>The value as a double: numbers; strings parsed in the invariant culture (else 0); bools 1/0; else 0.</summary>
    public virtual double AsDouble => 0;

    public float AsFloat => (float)AsDouble;

    /// <summary>The value truncated toward zero to an int (held at the int bounds; NaN gives 0).</summary>
    public virtual int AsInt => (int)AsDouble;

    /// <summary>The value truncated toward zero to a long (held at the long bounds; NaN gives 0).</summary>
    public virtual long AsLong => (long)AsDouble;

    /// <summary>Bools; numbers other than 0; the words true/false in any case, or a non-zero number text; else false.</summary>
    public virtual bool AsBool => false;

    public JObject? AsObject => this as JObject;
    public JArray? AsArray => this as JArray;

    // Member reads with defaults: the default when the member is absent (or this is no object).

    public string GetString(string key, string defaultValue) => this[key] is { } n ? n.AsString : defaultValue;
    public int GetInt(string key, int defaultValue) => this[key] is { } n ? n.AsInt : defaultValue;
    public long GetLong(string key, long defaultValue) => this[key] is { } n ? n.AsLong : defaultValue;
    public float GetFloat(string key, float defaultValue) => this[key] is { } n ? n.AsFloat : defaultValue;
    public double GetDouble(string key, double defaultValue) => this[key] is { } n ? n.AsDouble : defaultValue;
    public bool GetBool(string key, bool defaultValue) => this[key] is { } n ? n.AsBool : defaultValue;

    /// <summary>Reads a JSON text. Throws <see cref="JsonParseException"/> and nothing else.</summary>
    public static JNode Parse(string? text) => JsonReader.Parse(text);

    /// <summary>The compact JSON text of this node.</summary>
    public string ToJson() => JsonWriter.ToJson(this);

    /// <summary>Appends the compact JSON text of this node.</summary>
    public void WriteTo(System.Text.StringBuilder sb) => JsonWriter.Write(sb, this);

    public override string ToString() => ToJson();

    public static implicit operator JNode(string? value) => value == null ? JNull.Instance : new JString(value);
    public static implicit operator JNode(double value) => new JNumber(value);
    public static implicit operator JNode(float value) => new JNumber(value);
    public static implicit operator JNode(int value) => JNumber.Of(value);
    public static implicit operator JNode(long value) => JNumber.Of(value);
    public static implicit operator JNode(bool value) => value ? JBool.True : JBool.False;

    internal static bool TryParseDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
