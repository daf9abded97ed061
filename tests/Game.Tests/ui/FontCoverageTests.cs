/*
 * Checks that the text assets under Resources.Root use only characters the fonts load. It gathers
 * the missing ones with a file for each and reports them together in one failure message.
 */
using System.Text;
using Engine;
using Engine.Rendering;

namespace Game.Tests.UI;

public class FontCoverageTests
{
    /// <summary>
    /// Fonts load a fixed list of characters; a table or text added with a character outside it would draw as '?'.
    /// </summary>
    [Fact]
    public void EveryCharacterOfTheShippedTextAssetsIsInTheFontsCharacterList()
    {
        var loaded = new HashSet<int>(FontAsset.Codepoints);
        var missing = new SortedDictionary<int, string>();
        string[] textKinds = { ".txt", ".json", ".csv", ".tsv", ".xml", ".asset", ".md" };
        int files = 0;
        foreach (var file in Directory.EnumerateFiles(Resources.Root, "*", SearchOption.AllDirectories))
        {
            if (!textKinds.Contains(Path.GetExtension(file).ToLowerInvariant())) continue;
            files++;
            // Goes by code point, so a character stored as a surrogate pair is looked up whole.
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
            {
                // Control characters such as tabs and line breaks need no glyph.
                if (rune.Value < 0x20 || Rune.IsControl(rune) || loaded.Contains(rune.Value)) continue;
                // Keeps the first file found for a character; later ones are ignored.
                missing.TryAdd(rune.Value, Path.GetRelativePath(Resources.Root, file));
            }
        }
        // Guards against a wrong root, where an empty search would pass.
        Assert.True(files > 1000, $"only {files} text assets found under {Resources.Root}");
        Assert.True(missing.Count == 0, "not in the fonts' character list: "
            + string.Join(", ", missing.Select(m => $"U+{m.Key:X4} ({m.Value})")));
    }
}
