using System.Globalization;
using System.Security.Cryptography;

namespace LevelSolvers;

/// <summary>
/// Kept proofs of the shipped levels: for each level file, by the hash of its bytes, a tap order that wins it and one
/// that loses it. Replaying both is quick; a file whose hash no longer matches is searched again instead.
/// One line a level: mode, number, hash, winning taps, losing taps (taps as "a,b" joined by ";").
/// </summary>
public static class LevelProofs
{
    public const string FileName = "LevelProofs.txt";

    public sealed record Proof(string Mode, int Level, string Hash, List<(int, int)> Win, List<(int, int)> Lose);

    public static string Hash(string path) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path)));

    public static string Line(Proof p) =>
        string.Join('\t', p.Mode, p.Level.ToString(CultureInfo.InvariantCulture), p.Hash, Taps(p.Win), Taps(p.Lose));

    private static string Taps(List<(int a, int b)> taps) =>
        string.Join(';', taps.Select(t => string.Create(CultureInfo.InvariantCulture, $"{t.a},{t.b}")));

    /// <summary>The proofs in a file by mode and level; lines that do not read are left out (and so searched again).</summary>
    public static Dictionary<(string mode, int level), Proof> Read(string path)
    {
        var all = new Dictionary<(string, int), Proof>();
        if (!File.Exists(path)) return all;
        foreach (var line in File.ReadLines(path))
        {
            var parts = line.Split('\t');
            if (parts.Length != 5 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) continue;
            var win = ParseTaps(parts[3]);
            var lose = ParseTaps(parts[4]);
            if (win == null || lose == null) continue;
            all[(parts[0], n)] = new Proof(parts[0], n, parts[2], win, lose);
        }
        return all;
    }

    private static List<(int, int)>? ParseTaps(string text)
    {
        var list = new List<(int, int)>();
        if (text.Length == 0) return list;
        foreach (var tap in text.Split(';'))
        {
            var ab = tap.Split(',');
            if (ab.Length != 2 || !int.TryParse(ab[0], NumberStyles.None, CultureInfo.InvariantCulture, out int a)
                || !int.TryParse(ab[1], NumberStyles.None, CultureInfo.InvariantCulture, out int b)) return null;
            list.Add((a, b));
        }
        return list;
    }
}
