using Engine.UI;

namespace Engine.Tests.UI;

public class GuiRichTextTests
{
    [Fact]
    public void ARichTextStyleReadsColourTagsAndAPlainOneDrawsThemAsWritten()
    {
        const string line = "<color=green>ok</color>";
        var plain = new GuiStyle();
        var rich = new GuiStyle { RichText = true };
        // The tags take no room as markup: the rich line is as wide as its two letters.
        Assert.Equal(plain.CalcSize("ok").X, rich.CalcSize(line).X, 1);
        Assert.True(plain.CalcSize(line).X > 3 * plain.CalcSize("ok").X);
        var glyphs = TextLayout.Layout(RichText.Parse(line, rich.RichText), rich.Settings(), 0, 0).Glyphs;
        Assert.Equal(2, glyphs.Count);
        Assert.All(glyphs, g => Assert.Equal(0f, g.Color.R));
    }
}
