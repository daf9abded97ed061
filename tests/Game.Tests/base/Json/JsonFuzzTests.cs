/*
 * Throws generated and damaged texts at JNode.Parse and accepts two outcomes: a tree or a
 * JsonParseException. One test writes random trees and reads them back; the other two hand random
 * or mutated texts to Check, which also requires that written text reads back to the same text.
 * Trees are compared as text because writing rounds numbers to a limited count of digits. The
 * generators draw from one Random with a constant seed, so a run repeats exactly, and adding or
 * reordering a draw changes the cases that follow.
 */
using System.Text;
using Kq.Json;

namespace Game.Tests.Base.Json;

/// <summary>Random and mutated texts: the reader either reads them or raises its parse error, nothing else.</summary>
public class JsonFuzzTests
{
    /// <summary>
    /// Draws go by UTF-16 unit, so the emoji counts as two entries and one draw can yield half a
    /// surrogate pair.
    /// </summary>
    private const string Nasty = "{}[]:,\"\\/ \t\r\n\uFEFFu0123456789abcdefABCDEF.-+eEtruefalsnNI\u0001é😀";

    [Fact]
    public void WrittenTreesReadBackToTheSameText()
    {
        var rng = new Random(1234);
        for (var round = 0; round < 500; round++)
        {
            var tree = RandomTree(rng, 0);
            var text = tree.ToJson();
            Assert.Equal(text, JNode.Parse(text).ToJson());
        }
    }

    [Fact]
    public void RandomTextReadsOrRaisesTheParseError()
    {
        var rng = new Random(99);
        var sb = new StringBuilder();
        for (var round = 0; round < 4000; round++)
        {
            sb.Clear();
            var len = rng.Next(0, 80);
            for (var k = 0; k < len; k++) sb.Append(Nasty[rng.Next(Nasty.Length)]);
            Check(sb.ToString());
        }
    }

    [Fact]
    public void MutatedDocumentsReadOrRaiseTheParseError()
    {
        var rng = new Random(7);
        string[] corpus =
        [
            "{\"nIdSeq\":101,\"cSeq\":-1,\"childs\":{\"campaign\":{\"nType\":1,\"nId\":101}}}",
            "{\n // comment\n \"a\": [1, 2.5e3, true, null, \"x\\u0001\\\"y\"], b: NaN\n}",
            RandomTree(rng, 0).ToJson(),
            RandomTree(rng, 0).ToJson(),
        ];
        for (var round = 0; round < 4000; round++)
        {
            var text = corpus[rng.Next(corpus.Length)];
            var mutations = rng.Next(1, 5);
            // One to four mutations stack on the local variable; the corpus entry itself stays
            // unchanged.
            for (var m = 0; m < mutations; m++) text = Mutate(rng, text);
            Check(text);
        }
    }

    private static void Check(string text)
    {
        JNode node;
        try
        {
            // Just the parse error is caught, so any other exception type escapes and fails the
            // test.
            node = JNode.Parse(text);
        }
        catch (JsonParseException)
        {
            return;
        }
        // Whatever was read writes a text that reads back the same (U+FEFF is dropped on reading, so skip it).
        var once = node.ToJson();
        if (!once.Contains('\uFEFF')) Assert.Equal(once, JNode.Parse(once).ToJson());
    }

    private static string Mutate(Random rng, string text)
    {
        // A cut at 0 leaves an empty text, and the next mutation would have no character to index.
        if (text.Length == 0) return Nasty[rng.Next(Nasty.Length)].ToString();
        var at = rng.Next(text.Length);
        switch (rng.Next(5))
        {
            case 0: return text.Remove(at, 1);
            case 1: return text.Insert(at, Nasty[rng.Next(Nasty.Length)].ToString());
            case 2: return text[..at];
            case 3:
                // The upper bound of Next is exclusive: with 10 characters and at = 8, the slice
                // is 1 or 2 long and stays inside the text.
                var len = rng.Next(1, Math.Min(20, text.Length - at) + 1);
                return text.Insert(rng.Next(text.Length), text.Substring(at, len));
            default:
                var chars = text.ToCharArray();
                chars[at] = Nasty[rng.Next(Nasty.Length)];
                return new string(chars);
        }
    }

    private static JNode RandomTree(Random rng, int depth)
    {
        // From depth 7 on only the four leaf cases can be picked, which ends the recursion.
        var pick = depth > 6 ? rng.Next(4) : rng.Next(6);
        switch (pick)
        {
            case 0: return rng.Next(2) == 0;
            case 1: return rng.Next(8) == 0 ? JNull.Instance : RandomNumber(rng);
            case 2: return RandomString(rng);
            case 3: return RandomNumber(rng);
            case 4:
                var arr = new JArray();
                for (var k = rng.Next(5); k > 0; k--) arr.Add(RandomTree(rng, depth + 1));
                return arr;
            default:
                var obj = new JObject();
                // A repeated name replaces the earlier member, so the object may hold fewer
                // members than the loop has rounds.
                for (var k = rng.Next(5); k > 0; k--) obj[RandomString(rng)] = RandomTree(rng, depth + 1);
                return obj;
        }
    }

    /// <summary>
    /// NextInt64 is never negative, so the raw bit patterns have a clear sign bit but still reach
    /// tiny, huge, infinite and NaN values.
    /// </summary>
    private static double RandomNumber(Random rng) => rng.Next(4) switch
    {
        0 => rng.Next(-1000, 1000),
        1 => BitConverter.Int64BitsToDouble(rng.NextInt64()),
        2 => (float)(rng.NextDouble() * 100),
        _ => rng.NextInt64(),
    };

    private static string RandomString(Random rng)
    {
        var sb = new StringBuilder();
        for (var k = rng.Next(8); k > 0; k--)
        {
            // The range stops short of the surrogates, so no broken pair arises, yet it includes
            // quotes, backslashes and control characters.
            var c = (char)rng.Next(0, 0x3000);
            if (c != '\uFEFF') sb.Append(c);
        }
        return sb.ToString();
    }
}
