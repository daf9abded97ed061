/*
 * Pins the exact text JNode writes and the values it reads, mostly by parsing a text and comparing
 * its compact form or converted value. Writing is strict and compact, while reading is lenient
 * about comments, blanks, bare tokens and stray commas. Broken quoting, unbalanced brackets and
 * excessive nesting raise JsonParseException with a message constant that tells the cases apart.
 * The last tests cover the conversions between kinds and the rule that reads of absent things give
 * null or a default, while misplaced writes throw.
 */
using Kq.Json;

namespace Game.Tests.Base.Json;

public class JsonTextTests
{
    /// <summary>
    /// Plain notation holds as long as 15 digits can show the magnitude: 1e14 is written out, 1e15
    /// becomes 1E+15. On the small side 0.0001 stays plain and 0.00001 turns into 1E-05, with at
    /// least two exponent digits. Further digits are rounded away, so 987654321098765432 ends as
    /// 9.87654321098765E+17. Negative zero keeps its sign.
    /// </summary>
    [Theory]
    [InlineData(101d, "101")]
    [InlineData(-1d, "-1")]
    [InlineData(0d, "0")]
    [InlineData(0.5, "0.5")]
    [InlineData(100000.125, "100000.125")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(0.00001234, "1.234E-05")]
    [InlineData(1e14, "100000000000000")]
    [InlineData(1e15, "1E+15")]
    [InlineData(999999999999999d, "999999999999999")]
    [InlineData(-999999999999999d, "-999999999999999")]
    [InlineData(-0d, "-0")]
    [InlineData(987654321098765432d, "9.87654321098765E+17")]
    [InlineData(123456789012345678d, "1.23456789012346E+17")]
    [InlineData(2147483647d, "2147483647")]
    [InlineData(1.5e300, "1.5E+300")]
    [InlineData(-2.5e-300, "-2.5E-300")]
    [InlineData(1d / 3, "0.333333333333333")]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void NumbersAreWrittenWithFifteenSignificantDigits(double value, string text)
    {
        Assert.Equal(text, new JNumber(value).ToJson());
        // For a number the string conversion and the JSON text must agree, including NaN and the
        // infinities, which are written as bare words.
        Assert.Equal(text, new JNumber(value).AsString);
    }

    [Fact]
    public void AFloatIsWrittenWidenedAndReadsBackAsTheSameFloat()
    {
        // Widening 0.1f to double exposes its binary error, about 0.10000000149011612, and 15
        // digits of that are written. A float needs fewer digits than that, so narrowing the value
        // that was read gives the same float.
        var text = ((JNode)0.1f).ToJson();
        Assert.Equal("0.100000001490116", text);
        Assert.Equal(0.1f, JNode.Parse(text).AsFloat);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001f\u0000", "\"\\u0001\\u001F\\u0000\"")]
    [InlineData("a/b", "\"a/b\"")]
    [InlineData("Tiếng Việt có dấu", "\"Tiếng Việt có dấu\"")]
    [InlineData("\u007f\u00a0😀", "\"\u007f\u00a0😀\"")]
    [InlineData("", "\"\"")]
    [InlineData("\"\n\"x\\\t", "\"\\\"\\n\\\"x\\\\\\t\"")]
    public void StringsEscapeOnlyQuoteBackslashAndControlCharacters(string value, string text)
    {
        Assert.Equal(text, ((JNode)value).ToJson());
        // The way back depends on the line breaks being escaped, because the reader drops raw ones
        // even inside quotes.
        Assert.Equal(value, JNode.Parse(text).AsString);
    }

    [Fact]
    public void ALongTextOfQuotesAndControlCharactersIsEscapedWhole()
    {
        // each escape once searched the rest of the text again: four million quotes took minutes
        var value = string.Concat(Enumerable.Repeat("\"\"a\n\\", 200_000)) + new string('"', 1_000_000);
        var text = ((JNode)value).ToJson();
        Assert.Equal(value.Length + 1_800_000 + 2, text.Length);
        Assert.Equal(value, JNode.Parse(text).AsString);
    }

    [Fact]
    public void ObjectsAndArraysAreCompactAndKeepMemberOrder()
    {
        // Add returns the object it was called on, which is what lets the calls chain.
        var obj = new JObject()
            .Add("z", 1)
            .Add("a", new JArray([true, false, null, "x", 2.5]))
            .Add("m", new JObject())
            .Add("k\"ey", new JArray());
        Assert.Equal("{\"z\":1,\"a\":[true,false,null,\"x\",2.5],\"m\":{},\"k\\\"ey\":[]}", obj.ToJson());

        // Both the indexer and Add replace the value of an existing name where it stands; neither
        // moves the member nor throws on the duplicate.
        obj["a"] = "replaced";
        obj.Add("z", 9);
        Assert.Equal("{\"z\":9,\"a\":\"replaced\",\"m\":{},\"k\\\"ey\":[]}", obj.ToJson());
        Assert.True(obj.Remove("a"));
        Assert.Equal("{\"z\":9,\"m\":{},\"k\\\"ey\":[]}", obj.ToJson());
    }

    /// <summary>
    /// Comparing the compact form checks kind, value and order at once: a bare .5 must come back as
    /// 0.5 and a quoted "5" must keep its quotes. Text with no value in it, empty or only a
    /// comment, reads as a null node instead of raising.
    /// </summary>
    [Theory]
    // blanks, tabs and line breaks outside strings
    [InlineData(" {\t\"a\" : 1 ,\r\n  \"b\" :[ 1 , 2 ] }\n", "{\"a\":1,\"b\":[1,2]}")]
    // comments to the end of the line, but not inside strings
    [InlineData("{\n// note\n\"a\":1, // tail\r\n\"u\":\"http://x\"}", "{\"a\":1,\"u\":\"http://x\"}")]
    // raw line breaks and U+FEFF are dropped everywhere, strings included
    [InlineData("\uFEFF{\"a\":\"x\r\ny\uFEFFz\"}", "{\"a\":\"xyz\"}")]
    // unquoted tokens: bool and null words in any case, invariant numbers, otherwise text
    [InlineData("{a:TRUE,b:False,c:NULL,d:1.5e2,e:-3,f:abc,g:NaN,h:-Infinity,i:+4,j:.5}",
        "{\"a\":true,\"b\":false,\"c\":null,\"d\":150,\"e\":-3,\"f\":\"abc\",\"g\":NaN,\"h\":-Infinity,\"i\":4,\"j\":0.5}")]
    // blanks inside an unquoted token are skipped
    [InlineData("[1 2, tr ue]", "[12,true]")]
    // quoted words and numbers stay strings
    [InlineData("{\"a\":\"true\",\"b\":\"5\",\"c\":\"null\"}", "{\"a\":\"true\",\"b\":\"5\",\"c\":\"null\"}")]
    // a repeated name keeps its first place and takes the last value
    [InlineData("{\"a\":1,\"b\":2,\"a\":{\"x\":3}}", "{\"a\":{\"x\":3},\"b\":2}")]
    // empty tokens before separators add nothing
    [InlineData("[1,,2,]", "[1,2]")]
    [InlineData("{\"a\":1,}", "{\"a\":1}")]
    // an empty quoted string is a value
    [InlineData("[\"\",\"\"]", "[\"\",\"\"]")]
    // a value without a name is kept under the empty name
    [InlineData("{\"a\"}", "{\"\":\"a\"}")]
    // after the first top-level value the rest is read and dropped
    [InlineData("{\"a\":1}{\"b\":2}", "{\"a\":1}")]
    // bare values
    [InlineData("  42 ", "42")]
    [InlineData("abc", "\"abc\"")]
    [InlineData("\"q\"", "\"q\"")]
    [InlineData("", "null")]
    [InlineData(" \r\n// only a comment", "null")]
    [InlineData("null", "null")]
    [InlineData("Null", "null")]
    public void ReaderIsLenient(string text, string compact)
    {
        Assert.Equal(compact, JNode.Parse(text).ToJson());
    }

    [Theory]
    [InlineData(@"""\b\f\n\r\t""", "\b\f\n\r\t")]
    [InlineData(@"""\u00e9\u00C9\u0041""", "éÉA")]
    [InlineData(@"""\ud83d\ude00""", "😀")]
    [InlineData(@"""\/\q\'\""\\""", "/q'\"\\")]
    [InlineData(@"""\uZZ12""", "uZZ12")]
    [InlineData("\"a\\\nb\"", "a\b")] // the line break is dropped, so the backslash escapes the b
    public void StringEscapesAreDecoded(string text, string value)
    {
        // The cast also pins the kind: a quoted text that came back as another node type would
        // fail here.
        Assert.Equal(value, ((JString)JNode.Parse(text)).Value);
    }

    /// <summary>
    /// Brackets inside an open quotation do not count, so {"a":"x} is reported as an unclosed
    /// quotation and not as an unclosed container. An escaped quote does not close the string, and
    /// neither does a backslash at the very end.
    /// </summary>
    [Theory]
    [InlineData("{}}", JsonParseException.TooManyClosingBrackets)]
    [InlineData("]", JsonParseException.TooManyClosingBrackets)]
    [InlineData("[[1]]]", JsonParseException.TooManyClosingBrackets)]
    [InlineData("{\"a\":\"x}", JsonParseException.UnclosedQuotation)]
    [InlineData("\"abc", JsonParseException.UnclosedQuotation)]
    [InlineData("\"abc\\", JsonParseException.UnclosedQuotation)]
    [InlineData("\"abc\\\"", JsonParseException.UnclosedQuotation)]
    [InlineData("[1,{\"a\":2", JsonParseException.UnclosedContainer)]
    [InlineData("{\"a\":", JsonParseException.UnclosedContainer)]
    [InlineData("{\"nIdSeq\":101,\"cSeq\":-1,\"childs\":{\"campaign\":{\"nType\":1,\"nId\":1", JsonParseException.UnclosedContainer)]
    public void BrokenTextRaisesTheParseError(string text, string message)
    {
        var ex = Assert.Throws<JsonParseException>(() => JNode.Parse(text));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void NestingIsCapped()
    {
        // 512 levels are the deepest that still read; the matching closers make the text valid, so
        // depth alone decides.
        var ok = new string('[', 512) + new string(']', 512);
        Assert.Equal(ok, JNode.Parse(ok).ToJson());

        // The 513 brackets are never closed, yet the message names the nesting, so the depth check
        // fires before the end of the text is reached.
        var ex = Assert.Throws<JsonParseException>(() => JNode.Parse(new string('[', 513)));
        Assert.Equal(JsonParseException.NestingTooDeep, ex.Message);
        // Objects are subject to the cap as well. A reader that recursed without limit could
        // overflow the stack here, which would end the test process instead of failing one test.
        Assert.Throws<JsonParseException>(() => JNode.Parse(string.Concat(Enumerable.Repeat("{\"a\":", 100_000))));
    }

    /// <summary>
    /// Fractions are cut toward zero, so -7.9 gives -7, and values out of range stop at the type's
    /// limit: 1e20 becomes int.MaxValue and long.MaxValue. NaN converts to 0 and false. The quoted
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold; AsLong must keep it exactly while
    /// AsDouble rounds to the even neighbour. A string is true when it spells true in any case or
    /// holds a non-zero number.
    /// </summary>
    public static TheoryData<string, string, int, long, double, bool> Conversions => new()
    {
        // json, AsString, AsInt, AsLong, AsDouble, AsBool
        { "7.9", "7.9", 7, 7, 7.9, true },
        { "-7.9", "-7.9", -7, -7, -7.9, true },
        { "0", "0", 0, 0, 0, false },
        { "1e20", "1E+20", int.MaxValue, long.MaxValue, 1e20, true },
        { "NaN", "NaN", 0, 0, double.NaN, false },
        { "\"12\"", "12", 12, 12, 12, true },
        { "\"9007199254740993\"", "9007199254740993", int.MaxValue, 9007199254740993, 9007199254740992, true },
        { "\" 3.7 \"", " 3.7 ", 3, 3, 3.7, true },
        { "\"abc\"", "abc", 0, 0, 0, false },
        { "\"TRUE\"", "TRUE", 0, 0, 0, true },
        { "\"false\"", "false", 0, 0, 0, false },
        { "true", "true", 1, 1, 1, true },
        { "false", "false", 0, 0, 0, false },
        { "null", "", 0, 0, 0, false },
        { "[1]", "", 0, 0, 0, false },
        { "{\"a\":1}", "", 0, 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void EachKindConvertsByTheSameRules(string json, string s, int i, long l, double d, bool b)
    {
        var node = JNode.Parse(json);
        Assert.Equal(s, node.AsString);
        Assert.Equal(i, node.AsInt);
        Assert.Equal(l, node.AsLong);
        Assert.Equal(d, node.AsDouble);
        // AsFloat has no column of its own because it must equal the double column narrowed to
        // float.
        Assert.Equal((float)d, node.AsFloat);
        Assert.Equal(b, node.AsBool);
    }

    [Fact]
    public void ReadsOfAbsentMembersAndElementsGiveNullOrTheDefault()
    {
        var node = JNode.Parse("{\"a\":5,\"s\":\"t\",\"arr\":[1,2]}");
        // An absent member is a C# null, not a null node, so callers can tell it from a member
        // whose value is null.
        Assert.Null(node["missing"]);
        Assert.False(node.HasKey("missing"));
        Assert.False(node.TryGet("missing", out _));
        Assert.True(node.TryGet("a", out var a) && a.AsInt == 5);
        Assert.Equal(7, node.GetInt("missing", 7));
        Assert.Equal(5, node.GetInt("a", 7));
        Assert.Equal("dflt", node.GetString("missing", "dflt"));
        Assert.Equal("t", node.GetString("s", "dflt"));
        Assert.True(node.GetBool("missing", true));
        Assert.Equal(2.5, node.GetDouble("missing", 2.5));
        Assert.Equal(3L, node.GetLong("missing", 3L));
        Assert.Equal(1.5f, node.GetFloat("missing", 1.5f));

        var arr = node["arr"]!;
        Assert.Equal(2, arr.Count);
        Assert.Equal(2, arr[1]!.AsInt);
        Assert.Null(arr[2]);
        Assert.Null(arr[-1]);
        Assert.Null(arr["a"]);
        // Objects also answer to a position, counted in member order, so index 0 is "a".
        Assert.Equal(5, node[0]!.AsInt);
        Assert.Equal([1, 2], arr.Select(x => x.AsInt));
        Assert.Equal(["a", "s", "arr"], node.AsObject!.Keys);

        Assert.Null(JNode.Parse("5")["a"]);
        Assert.Equal(0, JNode.Parse("5").Count);
        Assert.Empty(JNode.Parse("5"));
        // Writes are stricter than reads: setting a name on a number or an array throws, and so
        // does setting index 5 in an array of two.
        Assert.Throws<InvalidOperationException>(() => JNode.Parse("5")["a"] = 1);
        Assert.Throws<InvalidOperationException>(() => arr["a"] = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => arr[5] = 1);
    }
}
