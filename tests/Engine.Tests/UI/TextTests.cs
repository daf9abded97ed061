/*
 * Checks text from markup to placed glyphs: parsing tags into elements, glyph coverage of the
 * fonts, and wrapping, alignment and automatic sizing. The parsing test turns the elements into a
 * short notation with Describe, so that a whole result can be compared as one string. The layout
 * test changes one Text component step by step and asks for a new layout after each change, so its
 * later steps depend on the settings left by the earlier ones.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class TextTests
{
    private static string Describe(TextElement e) => e.Kind switch
    {
        TextElementKind.LineBreak => "|",
        TextElementKind.Sprite => $"[{e.SpriteName}:{(e.Sprite == null ? "missing" : e.Sprite.Name)}]",
        _ => char.ConvertFromUtf32(e.Codepoint) + (e.Color is { } c ? "#" + c.ToHex(false) : "") + (e.Size is { } s ? (e.SizeIsRelative ? $"@{s * 100}%" : $"@{s}") : "") + (e.Bold ? "!" : ""),
    };

    [Theory]
    [InlineData("ab", true, "a b")]
    [InlineData("<color=#FF0000>r</color>g", true, "r#FF0000 g")]
    [InlineData("<color=\"green\">x</color>", true, "x#00FF00")]
    [InlineData("<color=#00FF00><color=#0000FF>b</color>g</color>", true, "b#0000FF g#00FF00")]
    [InlineData("<size=50>a</size><size=150%>b</size>", true, "a@50 b@150%")]
    [InlineData("<b>x</b>y", true, "x! y")]
    [InlineData("a<br>b\nc", true, "a | b | c")]
    [InlineData("+5 <sprite=\"coin\" index=0>", true, "+ 5   [coin:coin]")]
    [InlineData("<sprite name=\"gem\">", true, "[gem:gem]")]
    [InlineData("<sprite=\"nothing\" index=3>", true, "[nothing:missing]")]
    [InlineData("<foo>", true, "< f o o >")]
    [InlineData("<color=zz>", true, "< c o l o r = z z >")]
    [InlineData("<b>x</b>", false, "< b > x < / b >")]
    [InlineData("Xin chào", true, "X i n   c h à o")]
    public void RichTextParsing(string text, bool rich, string expected)
    {
        var parts = RichText.Parse(text, rich).Select(Describe);
        // Elements are joined with a space, so a space in the text shows up as three in a row.
        // Unknown or malformed tags come out letter by letter, as they were written.
        Assert.Equal(expected, string.Join(" ", parts));
    }

    [Fact]
    public void FontLoadsVietnameseGlyphs()
    {
        var f = FontAsset.Regular;
        Assert.True(f.IsValid);
        foreach (var ch in "Đường ơi ữ ặ ỹ Ự") Assert.True(f.HasGlyph(ch), $"missing {ch}");
        Assert.True(FontAsset.BoldFont.Advance('W', 40) > FontAsset.Regular.Advance('i', 40));
    }

    [Fact]
    public void LayoutWrapsAlignsAndAutoSizes()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920);
        host.Invoke(() =>
        {
            var c = Ui.Canvas();
            var rt = Ui.Rect("T", c.Transform, new Vector2(300, 400));
            var t = rt.SceneObject.AddComponent<Text>();
            t.FontSize = 40;
            t.Value = "one two three four five six";
            var wrapped = t.GetLayout();
            Assert.True(wrapped.LineCount >= 2);
            Assert.True(wrapped.Size.X <= 300);
            // Lines break between words: every line starts with a letter.
            foreach (var line in wrapped.Glyphs.GroupBy(g => g.Line)) Assert.NotEqual(' ', (char)line.First().Codepoint);

            // Without wrapping the same sentence has to fit on one line, even though it is wider
            // than the box.
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            Assert.Equal(1, t.GetLayout().LineCount);

            t.Value = "ab";
            t.Alignment = TextAnchor.MiddleCenter;
            var mid = t.GetLayout();
            float w = mid.Size.X;
            // Centring leaves half of the unused width and height before the first glyph.
            Assert.Equal((300 - w) / 2, mid.Glyphs[0].TopLeft.X, 0.01f);
            Assert.Equal((400 - mid.Size.Y) / 2, mid.Glyphs[0].TopLeft.Y, 0.6f);

            t.Value = "a long title that must shrink";
            t.HorizontalOverflow = HorizontalWrapMode.Overflow;
            // Wrapping is still off, so the title can fit the 300 units only by shrinking. The
            // size is chosen between 10 and 80 and must end up below the 40 set earlier.
            t.AutoSize = true; t.MinSize = 10; t.MaxSize = 80;
            var fitted = t.GetLayout();
            Assert.True(fitted.FontSize < 40 && fitted.FontSize >= 10);
            Assert.True(fitted.Size.X <= 300.01f);
        });
    }
}
