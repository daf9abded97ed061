/*
 * Checks the item catalogue, its rows and the item data made from them: loading, JSON in both
 * directions, lookups by id, icons, handlers and the opening of packs. The catalogue is static
 * state, so a test either resets it with SetMain(null) or holds an ItemFixture for its whole
 * length. The fixture decides which icons exist through KnownIcons and records each lookup in
 * IconRequests. LogCapture collects logged errors for comparison, and LogExpect.Errors names the
 * ones a test provokes on purpose.
 */
using System.Numerics;
using GameItemSystem;
using Kq.Json;
using Velmo.DataTableSystem;

namespace Game.Tests.Data;

public class GameItemTests
{
    [Fact]
    public void TheShippedCatalogueLoadsAndHoldsEveryItemTheCodeNames()
    {
        // Clearing the main table makes the next lookup load the shipped file instead of rows an
        // earlier test left behind. The finally block clears it again for the tests that follow.
        GameItemTable.SetMain(null);
        try
        {
            using var log = new LogCapture();
            // Reflection picks up a new id constant without an edit here. Each public field of the
            // class must be a static string, or GetValue(null) or the cast throws.
            var ids = typeof(GameItemIdDefine).GetFields().Select(f => (string)f.GetValue(null)!).ToList();
            // Shows that the reflection found real ids; with an empty list the loop below would
            // check little and still pass.
            Assert.Contains("infinity_energy", ids);
            foreach (var id in ids.Append("coin_long").Append("coin_decimal"))
            {
                var row = GameItemTable.GetRowByIdWithLog(id);
                Assert.NotNull(row);
                // The id is passed as the failure message, so a missing icon names its item.
                Assert.True(row!.Icon != null, id);
                Assert.NotNull(row.DataHandler);
                Assert.Equal(id, row.DataHandler.IdToHandle);
            }
            Assert.Equal(GameItemType.Money, GameItemTable.GetType("coin"));
            Assert.Equal(GameItemType.Energy, GameItemTable.GetType("infinity_energy"));
            Assert.Equal(AmountType.Decimal, GameItemTable.GetAmountType("coin_decimal"));
            Assert.False(GameItemTable.IsConsumable("remove_ads_forever"));
            Assert.Empty(log.Errors);

            // The file form writes back what it read.
            var again = TableAssetFile.FromJson<GameItemTable>(TableAssetFile.ToJson(GameItemTable.Main!));
            // The tuples compare by value and in sequence, so a changed row order fails as well as
            // a changed field.
            Assert.Equal(GameItemTable.Rows.Select(r => (r.id, r.type, r.amountType, r.linkIcon, r.isConsumable)),
                again.RowsI.Select(r => (r.id, r.type, r.amountType, r.linkIcon, r.isConsumable)));
        }
        finally { GameItemTable.SetMain(null); }
    }

    /// <summary>
    /// Compared in order with the stored fields of GameItemRow, so adding, renaming or moving a
    /// field there fails a test until this list is changed too.
    /// </summary>
    private static readonly string[] RowFields =
        ["id", "type", "amountType", "isSingleton", "isNested", "isConsumable", "keyName", "parentLinkIcon", "linkIcon", "dataHandlerClass"];

    private static string Shipped() => File.ReadAllText(Path.Combine(Engine.Resources.Root, "Database", "Game Item.json"));

    // The catalogue reads its own file without reflection; each case must come out as the general reader makes it,
    // or fail the same way.
    [Theory]
    [InlineData(null)]
    [InlineData("""{"listRow": [{"id": "a"}, {"type": "Energy", "amountType": "Decimal", "isNested": true, "keyName": "K"}]}""")]
    [InlineData("""{"other": 1}""")]
    [InlineData("""{"listRow": null}""")]
    [InlineData("""{"listRow": []}""")]
    [InlineData("""{"listRow": [null, {"id": "b"}]}""")]
    [InlineData("""{"listRow": [{"id": null, "keyName": 3}]}""")]
    [InlineData("""{"listRow": [{"isSingleton": 0, "isConsumable": "x"}]}""")]
    [InlineData("""{"listRow": [{"type": "1"}, {"type": 2}, {"amountType": " Long"}]}""")]
    [InlineData("""{"listRow": [{"type": "Money, Energy"}]}""")]
    [InlineData("""{"listRow": [{"type": "money"}]}""")]
    [InlineData("""{"listRow": [{"type": "Gold"}]}""")]
    [InlineData("""{"listRow": [7]}""")]
    [InlineData("""{"listRow": {"id": "a"}}""")]
    public void TheCatalogueReadsItsFileAsTheGeneralReaderDoes(string? json)
    {
        // Attribute arguments must be constants, so null stands for the shipped file, which is
        // read here.
        json ??= Shipped();
        // Flattens rows to one line each so that two readers can be compared as text. A null row
        // and a null keyName get words of their own, which keeps them apart from empty ones.
        static string Dump(IEnumerable<GameItemRow?> rows) => string.Join("\n", rows.Select(r => r == null ? "null"
            : string.Join("|", r.id, r.type, r.amountType, r.isSingleton, r.isNested, r.isConsumable, r.keyName ?? "<null>",
                r.parentLinkIcon, r.linkIcon, r.dataHandlerClass)));
        string expected, actual;
        // The expected side goes through the general reader by type. When listRow reads as null,
        // the rows of a new table are expected, since the catalogue then keeps its defaults.
        try
        {
            var node = JNode.Parse(json)["listRow"];
            expected = node == null ? Dump(new GameItemTable().RowsI)
                : Dump((List<GameItemRow?>)TableAssetFile.ReadValue(node, typeof(List<GameItemRow>), "listRow")!);
        }
        catch (FormatException e) { expected = "fails: " + e.Message; }
        // The message becomes part of the compared text, so both readers must fail with the same
        // words. Only FormatException is caught; another exception type fails the test.
        try { actual = Dump(TableAssetFile.FromJson<GameItemTable>(json).RowsI); }
        catch (FormatException e) { actual = "fails: " + e.Message; }
        Assert.Equal(expected, actual);
        // Two readers that fail alike would pass the comparison above, so the shipped file must
        // also be seen to load. The other cases are allowed to fail.
        Assert.DoesNotContain("fails", json == Shipped() ? actual : "");
    }

    /// <summary>
    /// The catalogue's own reader does not discover fields by itself. A field added to either class
    /// changes StoredFields and fails here, which is the sign that the reader must learn it too.
    /// </summary>
    [Fact]
    public void TheCatalogueStoresTheFieldsItsOwnReaderKnows()
    {
        Assert.Equal(["listRow"], TableAssetFile.StoredFields(typeof(GameItemTable)).Select(f => f.Name));
        Assert.Equal(RowFields, TableAssetFile.StoredFields(typeof(GameItemRow)).Select(f => f.Name));
    }

    [Fact]
    public void ANewRowHasTheCatalogueDefaults()
    {
        var row = new GameItemRow();
        Assert.Equal((GameItemType.Normal, AmountType.Long, true, true, false), (row.Type, row.AmountType, row.IsSingleton, row.IsConsumable, row.IsNested));
        // The default handler is stored as a class name in text, so moving or renaming the class
        // means changing this constant. The next check shows that the name resolves.
        Assert.Equal(GameItemRow.DEFAULT_DATA_HANDLER_CLASS, "GameItemSystem.GameItemDataHandler");
        Assert.IsType<GameItemDataHandler>(row.DataHandler);
    }

    /// <summary>
    /// Two styles of failure are fixed here. IsSingleton and GetIcon log an error and return false
    /// or null, while GetType, IsNested and building item data throw KeyNotFoundException.
    /// </summary>
    [Fact]
    public void UnknownIdsReadFalseOrFailAsEachOperationSays()
    {
        using var expectedErrors = LogExpect.Errors("Cannot find row with id: nope");
        using var items = new ItemFixture();
        using var log = new LogCapture();
        Assert.False(GameItemTable.IsSingleton("nope"));
        Assert.Null(GameItemTable.GetIcon("nope"));
        Assert.Equal(new[] { "Cannot find row with id: nope", "Cannot find row with id: nope" }, log.Errors);
        log.Errors.Clear();
        Assert.Equal("Cannot find GameItem row with id: nope", Assert.Throws<KeyNotFoundException>(() => GameItemTable.GetType("nope")).Message);
        // GetType puts the id in its exception and logs nothing, so a caller that swallows the
        // exception leaves no trace.
        Assert.Empty(log.Errors);
        Assert.Throws<KeyNotFoundException>(() => GameItemTable.IsNested("nope"));
        Assert.Throws<KeyNotFoundException>(() => new GameItemData("nope"));
        Assert.Throws<KeyNotFoundException>(() => GameItemTable.CreateDataInstanceFromJson("{\"id\":\"nope\",\"amount\":1}"));
        // Three calls threw since the list was cleared, yet only two lines were logged; the
        // exception is what a caller can count on, not the log.
        Assert.Equal(new[] { "Cannot find row with id: nope", "Cannot find row with id: nope" }, log.Errors);
    }

    [Fact]
    public void ItemDataStartsAtOneAndConvertsToItsOwnKind()
    {
        using var items = new ItemFixture();
        var coin = new GameItemData("coin");
        Assert.Equal(1L, coin.AmountObj);
        // A whole-number item cuts the fraction off and does not round: 2.7 becomes 2.
        coin.SetAmount(2.7m);
        Assert.Equal(2L, coin.Amount);
        // The subtraction is done first and the result is cut: 2 - 0.5 = 1.5, stored as 1. Cutting
        // 0.5 to 0 first would have left 2.
        coin.MinusAmount(0.5m);
        Assert.Equal(1L, coin.Amount);
        var dec = new GameItemData("dec");
        dec.SetAmount(5L);
        // 5 / 2 stays 2.5 because the item is decimal; AmountLong then reads it as 2 without
        // changing what is stored.
        dec.DivideAmount(2L, RoundType.Default);
        Assert.Equal(2.5m, dec.AmountDecimal);
        Assert.Equal(2L, dec.AmountLong);
        Assert.Throws<AmountTypeException>(() => new GameItemData(AmountType.Undefined));
    }

    /// <summary>
    /// The id picks the kind: "coin" is 64-bit, "dec" decimal, "big" a BigInteger. For the first
    /// two, a missing or unreadable amount reads as 0 instead of failing. The decimal reader also
    /// gives 0 for a negative value and for an exponent such as 1e3.
    /// </summary>
    public static TheoryData<string, object> JsonAmounts => new()
    {
        { "{\"id\":\"coin\",\"amount\":100}", 100L },
        { "{\"id\":\"coin\",\"amount\":\"42\"}", 42L },
        { "{\"id\":\"coin\",\"amount\":2.9}", 2L },
        { "{\"id\":\"coin\",\"amount\":\"abc\"}", 0L },
        { "{\"id\":\"coin\",\"amount\":true}", 0L },
        { "{\"id\":\"coin\"}", 0L },
        { "{\"id\":\"dec\",\"amount\":\"1.25\"}", 1.25m },
        { "{\"id\":\"dec\",\"amount\":0.5}", 0.5m },
        { "{\"id\":\"dec\",\"amount\":\"-1\"}", 0m },
        { "{\"id\":\"dec\",\"amount\":\"1e3\"}", 0m },
        { "{\"id\":\"big\",\"amount\":\"123456789012345678901234567890\"}", BigInteger.Parse("123456789012345678901234567890") },
    };

    [Theory]
    [MemberData(nameof(JsonAmounts))]
    public void ItemJsonAmountsAreReadByTheRowsKind(string json, object expected)
    {
        using var items = new ItemFixture();
        var data = GameItemTable.CreateDataInstanceFromJson(json);
        Assert.Equal(expected, data.AmountObj);
        // Item JSON carries no inventory key, so nftId stays null.
        Assert.Null(data.nftId);
    }

    /// <summary>
    /// A BigInteger item is stricter than the other kinds: a missing or fractional amount fails
    /// instead of reading as 0. A missing id, or a list where one object is expected, fails for any
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"big\"}")]
    [InlineData("{\"id\":\"big\",\"amount\":\"12.5\"}")]
    [InlineData("{\"amount\":5}")]
    [InlineData("[{\"id\":\"coin\"}]")]
    public void BadItemJsonFails(string json)
    {
        using var items = new ItemFixture();
        Assert.Throws<FormatException>(() => GameItemTable.CreateDataInstanceFromJson(json));
    }

    [Fact]
    public void ItemJsonListsRoundTrip()
    {
        using var items = new ItemFixture();
        // The three items cover the three amount kinds and the override forms: none, an icon name
        // alone, and a name with its own folder.
        var list = GameItemTable.CreateListDataInstanceFromJson(
            "[{\"id\":\"coin\",\"amount\":100},{\"id\":\"dec\",\"amount\":\"2.75\",\"overrideIcon\":\"gold\"},{\"id\":\"big\",\"amount\":\"1000000000000000000000\",\"overrideIconFolder\":\"F\",\"overrideIcon\":\"x\"}]");
        Assert.Equal(new[] { "coin", "dec", "big" }, list.Select(d => d.id));
        var back = GameItemTable.CreateListDataInstanceFromJson(GameItemData.ListToJson(list));
        Assert.Equal(list.Select(d => (d.id, d.AmountObj, d.overrideIconPath, d.overrideIconParentPath)),
            back.Select(d => (d.id, d.AmountObj, d.overrideIconPath, d.overrideIconParentPath)));
        // long.MaxValue needs more digits than a double can hold exactly, so this fails if writing
        // or reading passes through floating point.
        var huge = new GameItemData(AmountType.Long, "coin");
        huge.SetAmount(long.MaxValue);
        Assert.Equal(long.MaxValue, GameItemTable.CreateDataInstanceFromJson(huge.ToJson()).Amount);
        // Override fields that are not set are left out of the text, and a 64-bit amount is
        // written as a bare number.
        Assert.Equal("{\"id\":\"coin\",\"amount\":100}", list[0].ToJson());
    }

    [Fact]
    public void ClaimsBecome64BitItemsWhateverTheRowSays()
    {
        using var items = new ItemFixture();
        // "dec" is a decimal item when read from JSON, but a claim counts in whole numbers and
        // gives a Long item whatever the row's kind.
        var list = GameItemTable.CreateListDataInstanceFromItemClaim(new[] { new ItemClaim("dec", 3), new ItemClaim("unknown", 2) });
        Assert.All(list, d => Assert.Equal(AmountType.Long, d.AmountType));
        Assert.Equal(new[] { 3L, 2L }, list.Select(d => d.Amount));
    }

    [Fact]
    public void RowIconsLoadFromTheirFolderAndAreCachedOnceFound()
    {
        using var items = new ItemFixture();
        var custom = items.Add("custom", GameItemType.Normal, AmountType.Long, icon: "N");
        custom.parentLinkIcon = "F";
        // A failed lookup is not remembered, so the icon is found as soon as it exists. The path
        // is the row's folder, a slash and its icon name.
        Assert.Null(custom.Icon);
        items.KnownIcons.Add("F/N");
        Assert.Equal("F/N", custom.Icon!.Name);
        Assert.Same(custom.Icon, custom.Icon);
        items.KnownIcons.Add("Database/Game Item/Icon/coin");
        Assert.Equal("Database/Game Item/Icon/coin", GameItemTable.GetIcon("coin")!.Name);
        // "F/N" was asked for twice, once in vain and once with success; the two reads after that
        // came from the cache.
        Assert.Equal(new[] { "F/N", "F/N", "Database/Game Item/Icon/coin" }, items.IconRequests);
        var own = Engine.UI.Sprite.Create(Engine.UI.UITexture.White, "own");
        // A set icon replaces the cached one, and item data without an override shows the very
        // same object through its row.
        GameItemTable.SetIcon("coin", own);
        Assert.Same(own, new GameItemData("coin").Icon);
    }

    [Fact]
    public void OverrideIconsAreLookedUpOnceAndFallBackToTheRowIcon()
    {
        using var expectedErrors = LogExpect.Errors("Không tìm thấy overrideIcon ở thư mục: F/none");
        using var items = new ItemFixture();
        using var log = new LogCapture();
        items.KnownIcons.Add("Database/Game Item/Icon/coin");
        items.KnownIcons.Add("Database/Game Item/Override Icon/gold");
        var plain = GameItemTable.CreateDataInstanceFromJson("{\"id\":\"coin\",\"amount\":1}");
        // Without an override name nothing is looked up or logged, and Icon falls back to the row.
        Assert.Null(plain.OverrideIcon);
        Assert.Equal("Database/Game Item/Icon/coin", plain.Icon!.Name);
        var gold = GameItemTable.CreateDataInstanceFromJson("{\"id\":\"coin\",\"amount\":1,\"overrideIcon\":\"gold\"}");
        Assert.Equal("Database/Game Item/Override Icon/gold", gold.Icon!.Name);
        var missing = GameItemTable.CreateDataInstanceFromJson("{\"id\":\"coin\",\"overrideIconFolder\":\"F\",\"overrideIcon\":\"none\"}");
        Assert.Equal("Database/Game Item/Icon/coin", missing.Icon!.Name);
        Assert.Equal("Database/Game Item/Icon/coin", missing.Icon!.Name);
        Assert.Equal(new[] { "Không tìm thấy overrideIcon ở thư mục: F/none" }, log.Errors);
        // Unlike a row icon, a missing override is remembered by its item: two reads of Icon made
        // one request and one error line.
        Assert.Equal(1, items.IconRequests.Count(p => p == "F/none"));

        var clone = gold.Clone();
        // The clone may share the boxed amount because a boxed number cannot change; setting an
        // amount puts a new box in place.
        Assert.Same(gold.AmountObj, clone.AmountObj);
        Assert.Equal((gold.id, gold.overrideIconPath), (clone.id, clone.overrideIconPath));
        Assert.Equal("Database/Game Item/Override Icon/gold", clone.OverrideIcon!.Name);
        // The loaded sprite is not copied with the clone, so the clone asked for it once more.
        Assert.Equal(2, items.IconRequests.Count(p => p == "Database/Game Item/Override Icon/gold"));
    }

    [Fact]
    public void HandlersComeOnlyFromRegisteredNames()
    {
        using var items = new ItemFixture();
        // The name is a real .NET type but not a registered handler, so it is refused. A catalogue
        // file can therefore not bring in a class by naming it.
        var row = items.Add("strange", GameItemType.Normal, AmountType.Decimal, handler: "System.IO.File");
        var ex = Assert.Throws<InvalidOperationException>(() => row.DataHandler);
        Assert.Equal("Cannot found GameItemDataHandler class type: System.IO.File", ex.Message);
        Assert.Throws<InvalidOperationException>(() => GameItemTable.CreateDataInstance("strange"));
        // The failure above is not cached: the same row resolves once its class name is a
        // registered one. The handler takes its amount kind and id from the row.
        row.dataHandlerClass = typeof(CoinGemPackHandler).FullName!;
        var handler = row.DataHandler;
        Assert.IsType<CoinGemPackHandler>(handler);
        Assert.Equal((AmountType.Decimal, "strange"), (handler.AmountTypeToHandle, handler.IdToHandle));
        Assert.Same(handler, GameItemTable.GetDataHandler("strange"));
        Assert.Equal(1m, GameItemTable.CreateDataInstance("strange").AmountObj);
    }

    [Fact]
    public void UnpackingOpensPacksByTheirHandlerAndIsBounded()
    {
        using var expectedErrors = LogExpect.Errors("Cannot unpack 'loop' completely: still nested after 16 rounds", "Cannot unpack because GameItem 'coin' is not nested");
        using var items = new ItemFixture();
        using var log = new LogCapture();
        var coin = new GameItemData("coin");
        var handler = GameItemTable.GetDataHandler("coin");
        // An item that cannot be opened comes back as the same object in a list of one, with an
        // error logged.
        Assert.Same(coin, Assert.Single(handler.Unpack(coin)));
        Assert.Equal(new[] { "Cannot unpack because GameItem 'coin' is not nested" }, log.Errors);
        log.Errors.Clear();

        // The coin handler is asked, yet the pack opens into its own contents, because each item
        // is opened by the handler of its own row.
        var opened = handler.UnpackComplete(new GameItemData("pack"));
        Assert.Equal(new[] { ("coin", 10L), ("gem", 5L) }, opened.Select(d => (d.id, d.Amount)));
        Assert.Empty(log.Errors);

        // The base handler opens a nested row into itself: stopped, logged, returned as it stands.
        var loop = handler.UnpackComplete(new GameItemData("loop"));
        Assert.Equal("loop", Assert.Single(loop).id);
        // The round limit logs a single line for the whole attempt, not one per round.
        Assert.Single(log.Errors);
    }
}
