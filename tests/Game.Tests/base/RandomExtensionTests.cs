/*
 * Checks weighted picks from dictionaries whose values are the weights. Pick and PickNested take
 * the draw as an argument, so boundaries can be tested exactly; RandomFromBangTiLe makes its own
 * draw and is checked through empty tables, a missing key and repetition.
 */
namespace Game.Tests.Base;

public class RandomExtensionTests
{
    private static Dictionary<string, float> AB => new() { ["a"] = 30, ["b"] = 70 };

    /// <summary>
    /// The running sums are 30 and 100. A draw of 30 is not below 30, so it goes to "b"; no sum
    /// exceeds 100, so that draw gets the fallback.
    /// </summary>
    [Theory]
    [InlineData(0f, "a")]
    [InlineData(29.9f, "a")]
    [InlineData(30f, "b")]
    [InlineData(99.99f, "b")]
    [InlineData(100f, null)]
    public void ADrawGoesToTheFirstEntryWhoseRunningSumExceedsIt(float draw, string? expected)
        => Assert.Equal(expected, RandomExtension.Pick<string>(AB, draw, null!));

    [Fact]
    public void EmptyOrShortTablesGiveTheFormSEmptyResult()
    {
        Assert.Null(RandomExtension.Pick<string>(new Dictionary<string, float> { ["a"] = 10 }, 50f, null!));
        Assert.Null(new Dictionary<string, float>().RandomFromBangTiLe());
        Assert.Equal(-1, new Dictionary<int, float>().RandomFromBangTiLe());
        Assert.Equal('z', new Dictionary<char, float>().RandomFromBangTiLe('z'));
        Assert.Null(new Dictionary<string, Dictionary<string, float>>().RandomFromBangTiLe());
    }

    [Fact]
    public void ZeroWeightEntriesAreNeverDrawn()
    {
        var table = new Dictionary<int, float> { [1] = 0, [2] = 100 };
        for (int i = 0; i < 200; i++) Assert.Equal(2, table.RandomFromBangTiLe());
        // The sum after key 1 is 0, which does not exceed a draw of 0, so even the lowest draw
        // passes it by.
        Assert.Equal(2, RandomExtension.Pick(table, 0f, -1));
    }

    [Fact]
    public void NestedFormReadsTiLeAndThrowsWithoutIt()
    {
        var table = new Dictionary<string, Dictionary<string, float>>
        {
            ["x"] = new() { ["ti_le"] = 40, ["other"] = 99 },
            ["y"] = new() { ["ti_le"] = 60 },
        };
        // Only "ti_le" is a weight. If "other" counted too, "x" would reach 139 and also take the
        // draw of 40 below.
        Assert.Equal("x", RandomExtension.PickNested(table, 39f));
        Assert.Equal("y", RandomExtension.PickNested(table, 40f));
        var broken = new Dictionary<string, Dictionary<string, float>> { ["x"] = new() { ["weight"] = 100 } };
        Assert.Throws<KeyNotFoundException>(() => broken.RandomFromBangTiLe());
    }
}
