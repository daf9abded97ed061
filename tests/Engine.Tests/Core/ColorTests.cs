namespace Engine.Tests.Core;

public class ColorTests
{
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF800040", 255, 128, 0, 64)]
    public void HexReadsTheColoursWrittenInCode(string text, byte r, byte g, byte b, byte a) =>
        Assert.Equal(Color.FromBytes(r, g, b, a), Color.Hex(text));

    // A typo in a colour literal used to paint transparent black without a word.
    [Theory]
    [InlineData("#FF80")]
    [InlineData("#GG8000")]
    [InlineData("")]
    public void HexRefusesAMalformedColour(string text) =>
        Assert.Equal("Not a hex colour: " + text, Assert.Throws<FormatException>(() => Color.Hex(text)).Message);
}
