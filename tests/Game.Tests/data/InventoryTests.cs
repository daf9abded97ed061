/*
 * Checks the player's inventory as kept in the save database: adding, spending, setting, removing,
 * saving back and reopening. InventoryRig sets up a headless host, a clean save database and a
 * test catalogue, and records the change stream; calls go through its Run. Most tests then compare
 * two views of a change, the stored entries from Snapshot and the announced events from
 * EventTexts. A singleton item shares one entry per id, while other items get a new entry for each
 * addition, and many of the rules checked here follow from that difference. LevelledItemHandler
 * and LevelledItem stand in for an item kind with a stored field of its own.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.Savegame;
using GameItemSystem;
using Velmo.RxSystem;
using Velmo.SaveGameSystem;

namespace Game.Tests.Data;

/// <summary>Writes one extra field, "level", into its entries and reads it back.</summary>
public sealed class LevelledItemHandler : GameItemDataHandler
{
    /// <summary>
    /// The two methods below cast to LevelledItem. That holds because items of a row with this
    /// handler are created here; a plain GameItemData would throw InvalidCastException.
    /// </summary>
    public override GameItemData CreateGameItemDataInstance() => new LevelledItem(amountTypeToHandle, idToHandle);
    public override void GameItemData_To_GameItemNode(GameItemData data, SGNode node) => node["level"].IntValue = ((LevelledItem)data).level;
    public override void GameItemNode_To_GameItemData(SGNode node, GameItemData data) => ((LevelledItem)data).level = node["level"].IntValue;
}

public sealed class LevelledItem : GameItemData
{
    public int level;
    public LevelledItem(AmountType type, string id) : base(type, id) { }
}

/// <summary>Headless host, clean save database, the test catalogue and a recording of the change stream.</summary>
internal sealed class InventoryRig : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the host exists
    /// before the save database and the catalogue are set up.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly SaveFixture Save = new();
    public readonly ItemFixture Items = new();
    public readonly List<OnGameItemChangedData> Events = new();
    public readonly LogCapture Log = new();
    private readonly Disposable? subscription;

    public InventoryRig()
    {
        // The row below names its handler by class name, and only registered names resolve, so the
        // handler has to be registered before it is first asked for.
        GameItemDataHandlerRegistry.Register<LevelledItemHandler>();
        Items.Add("levelled", GameItemType.Normal, AmountType.Long, singleton: false, handler: typeof(LevelledItemHandler).FullName!);
        // Subscribed before a test makes its first change, so Events holds the whole stream in
        // order.
        subscription = Host.Invoke(() => InventoryDI.OnGameItemChanged.Subscribe(new ObserverAction<OnGameItemChangedData>(Events.Add)));
    }

    /// <summary>
    /// An exception thrown inside the action reaches the caller, which the tests for unknown ids
    /// depend on.
    /// </summary>
    public void Run(Action action) => Host.Invoke(action);
    public T Run<T>(Func<T> func) => Host.Invoke(func);

    /// <summary>Each entry as "key:id=amount", by key.</summary>
    public string[] Snapshot() => Run(() => SaveGame.Default[InventoryDI.inventory_key]
        .OrderBy(e => long.Parse(e.Key, System.Globalization.CultureInfo.InvariantCulture))
        .Select(e => $"{e.Key}:{e["id"].StringValue}={e["amount"].StringValue}").ToArray());

    /// <summary>
    /// Amounts are shown as whole numbers, so a change from 2.75 to 3.25 prints as 2-&gt;3. A side
    /// without data, as before an Add or after a Remove, prints as 0.
    /// </summary>
    public string[] EventTexts() => Events.Select(e => $"{e.changedType} {e.id} {e.nftId} {e.OldAmount}->{e.NewAmount}").ToArray();

    /// <summary>
    /// Takes things down in the reverse of the order they were set up: the subscription ends while
    /// the host still runs, and the host goes last.
    /// </summary>
    public void Dispose()
    {
        Host.Invoke(() => subscription?.Dispose());
        Log.Dispose();
        Items.Dispose();
        Save.Dispose();
        Host.Dispose();
    }
}

public class InventoryTests
{
    [Fact]
    public void ASingletonItemAddsIntoItsOneEntry()
    {
        using var rig = new InventoryRig();
        var keys = rig.Run(() => new[] { InventoryDI.Add1("coin", 100), InventoryDI.Add1("coin", 50) });
        // The second addition found the entry of the first, so both calls return the same key, and
        // the second is announced as Amount, not Add.
        Assert.Equal(new[] { "0", "0" }, keys);
        Assert.Equal(new[] { "0:coin=150" }, rig.Snapshot());
        Assert.Equal(new[] { "Add coin 0 0->100", "Amount coin 0 100->150" }, rig.EventTexts());
        Assert.Equal(NodeType.Long, rig.Run(() => SaveGame.Default["inventory"]["0"]["amount"].NodeType));
        // An Add has no earlier state, so the old data is null although OldAmount reads 0.
        Assert.Null(rig.Events[0].oldGameItemData);
        Assert.Equal("0", rig.Events[1].newGameItemData!.nftId);
        rig.Run(() =>
        {
            Assert.Equal(150, InventoryDI.GetAmount("coin"));
            Assert.Equal(150, InventoryDI.GetDataById("coin")!.Amount);
            Assert.True(InventoryDI.HasInInventory("coin"));
        });
    }

    [Fact]
    public void OtherItemsGetOneEntryPerAddition()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            var added = InventoryDI.Add("reward", 3L);
            // The key is not written into the returned item. A caller who needs it uses Add1 or
            // reads the entry back.
            Assert.Null(added.nftId);
            InventoryDI.Add("reward", 4L);
            InventoryDI.Add("coin", 1L);
            Assert.Equal(7, InventoryDI.GetAmount("reward"));
            Assert.Equal(7m, InventoryDI.GetAmountDecimal("reward"));
            // Two entries hold this item, so there is no one entry to return; only the summed
            // amount, 3 + 4 = 7, answers for the id.
            Assert.Null(InventoryDI.GetDataById("reward"));
            Assert.True(InventoryDI.ContainsId("reward"));
            Assert.Equal(new[] { "0", "1" }, InventoryDI.GetListDataByType(GameItemType.Normal).Select(d => d.nftId));
            Assert.True(InventoryDI.HasGameItemWithTypeInInventory(GameItemType.Money));
            Assert.False(InventoryDI.HasGameItemWithTypeInInventory(GameItemType.Energy));
        });
        // Keys come from one sequence shared by the items, which is why the coin gets "2".
        Assert.Equal(new[] { "0:reward=3", "1:reward=4", "2:coin=1" }, rig.Snapshot());
    }

    [Fact]
    public void SpendingSucceedsOnlyWhenEnoughIsHeld()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            // Spending nothing succeeds even for an id that has no row in the catalogue.
            Assert.True(InventoryDI.MinusAmount("no row at all", 0));
            Assert.False(InventoryDI.MinusAmount("coin", 1));
            InventoryDI.Add("coin", 10L);
            // A refusal takes nothing: the 10 coins are still there for the next two calls, which
            // take 4 and then 6.
            Assert.False(InventoryDI.MinusAmount("coin", 11));
            Assert.True(InventoryDI.MinusAmount("coin", 4.5m));
            Assert.True(InventoryDI.MinusAmount("coin", new BigInteger(6)));
            // An entry spent down to zero is not deleted. HasInInventory asks for an amount above
            // zero, ContainsId only for the entry.
            Assert.False(InventoryDI.HasInInventory("coin"));
            Assert.True(InventoryDI.ContainsId("coin"));
        });
        Assert.Equal(new[] { "0:coin=0" }, rig.Snapshot());
        // 4.5 is taken from a whole-number amount as 4.
        Assert.Equal(new[] { "Add coin 0 0->10", "Amount coin 0 10->6", "Amount coin 0 6->0" }, rig.EventTexts());
    }

    [Fact]
    public void AddingZeroToASingletonIsAccepted()
    {
        using var rig = new InventoryRig();
        // PlusAmount takes zero where Add refuses it, so the first call creates an entry of 0.
        // Both calls are announced although the amount does not change.
        rig.Run(() => { InventoryDI.PlusAmount("gem", 0L); InventoryDI.PlusAmount("gem", 0m); });
        Assert.Equal(new[] { "Add gem 0 0->0", "Amount gem 0 0->0" }, rig.EventTexts());
        Assert.Equal(new[] { "0:gem=0" }, rig.Snapshot());
    }

    [Fact]
    public void SettingCreatesOrOverwritesAndAlwaysAnnounces()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            InventoryDI.SetAmount("coin", 0L);
            // Setting the same value again still sends an event, so a listener cannot take an
            // event as proof of a different amount.
            InventoryDI.SetAmount("coin", 0L);
            InventoryDI.SetAmount("dec", 2.75m);
            InventoryDI.PlusAmount("dec", 0.5m);
            InventoryDI.PlusAmount("big", BigInteger.Pow(10, 30));
            Assert.Equal(3.25m, InventoryDI.GetAmountDecimal("dec"));
            Assert.Equal(BigInteger.Pow(10, 30), InventoryDI.GetAmountBigInt("big"));
        });
        // 10^30 is far past the 64-bit range, so this event is taken out of the list and checked
        // through AmountBigInt, not through the whole-number text.
        var big = rig.Events[^1];
        rig.Events.RemoveAt(rig.Events.Count - 1);
        Assert.Equal(new[] { "Add coin 0 0->0", "Amount coin 0 0->0", "Add dec 1 0->2", "Amount dec 1 2->3" }, rig.EventTexts());
        Assert.Equal((GameItemChangedType.Add, "2", BigInteger.Pow(10, 30)), (big.changedType, big.nftId, big.newGameItemData!.AmountBigInt));
        Assert.Equal(new[] { "0:coin=0", "1:dec=3.25", "2:big=1000000000000000000000000000000" }, rig.Snapshot());
    }

    /// <summary>
    /// Each case holds a label, a change and the error it must log; null means the change is
    /// refused without a log line. The changes start from 100 coins, 2 of "reward" and no gems, so
    /// 101 is one coin too many and 100 + long.MaxValue overflows.
    /// </summary>
    public static TheoryData<string, Action, string?> Refusals => new()
    {
        { "add zero", () => InventoryDI.Add("coin", 0L), "Cannot add game item data with amount == 0" },
        { "add negative", () => InventoryDI.Add("reward", -1L), "Cannot add game item data with amount == 0" },
        { "plus negative", () => InventoryDI.PlusAmount("coin", -1L), "Cannot plus amount smaller zero" },
        { "plus other item", () => InventoryDI.PlusAmount("reward", 1L), "Plus amount only work with singleton item" },
        { "minus negative", () => InventoryDI.MinusAmount("coin", -1m), "Cannot minus amount smaller zero" },
        { "minus other item", () => InventoryDI.MinusAmount("reward", 1L), "Minus amount only work with singleton item" },
        { "minus more than held", () => InventoryDI.MinusAmount("coin", 101L), null },
        { "minus not held", () => InventoryDI.MinusAmount("gem", 1L), null },
        { "set negative", () => InventoryDI.SetAmount("coin", new BigInteger(-1)), "Cannot set amount smaller zero" },
        { "set other item", () => InventoryDI.SetAmount("reward", 1L), "Set amount only work with singleton item" },
        { "save a missing entry", () => InventoryDI.SaveChanges(new GameItemData(AmountType.Long, "coin") { nftId = "9" }, true), "Cannot save changes because game item not exist in Inventory: 9" },
        { "plus past the 64-bit range", () => InventoryDI.PlusAmount("coin", long.MaxValue), "Cannot change amount of 'coin': Arithmetic operation resulted in an overflow." },
        { "add past the 64-bit range", () => InventoryDI.Add("coin", long.MaxValue), "Cannot change amount of 'coin': Arithmetic operation resulted in an overflow." },
        { "new entry out of range", () => InventoryDI.PlusAmount("gem", BigInteger.Pow(10, 30)), "Cannot change amount of 'gem': Value was either too large or too small for an Int64." },
        { "remove a missing entry", () => InventoryDI.Remove("7"), null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedChangesLeaveTheInventoryAndTheStreamUntouched(string name, Action change, string? error)
    {
        // One method runs the whole table, so the errors of its cases are named together here; the
        // exact line for each case is checked at the end.
        using var expectedErrors = LogExpect.Errors("Cannot add game item data with amount == 0", "Cannot change amount of 'coin': Arithmetic operation resulted in an overflow.", "Cannot change amount of 'gem': Value was either too large or too small for an Int64.", "Cannot minus amount smaller zero", "Cannot plus amount smaller zero", "Cannot save changes because game item not exist in Inventory: 9", "Cannot set amount smaller zero", "Minus amount only work with singleton item", "Plus amount only work with singleton item", "Set amount only work with singleton item");
        using var rig = new InventoryRig();
        rig.Run(() => { InventoryDI.Add("coin", 100L); InventoryDI.Add("reward", 2L); });
        var before = rig.Snapshot();
        // The set-up sends events of its own. Clearing them and the log leaves only what the
        // refused change might add.
        rig.Events.Clear();
        rig.Log.Errors.Clear();
        rig.Run(change);
        Assert.Equal(before, rig.Snapshot());
        Assert.Empty(rig.Events);
        Assert.Equal(error == null ? Array.Empty<string>() : new[] { error }, rig.Log.Errors);
        // The label only tells the cases apart in the test list; this check gives the parameter a
        // use.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void UnknownIdsFailTheCallWithTheItemError()
    {
        using var expectedErrors = LogExpect.Errors("Cannot find row with id: nope");
        using var rig = new InventoryRig();
        // An unknown id is an error for a change and goes up as an exception, while the reads
        // below answer 0 or false.
        Assert.Throws<KeyNotFoundException>(() => rig.Run(() => InventoryDI.Add("nope", 1L)));
        Assert.Throws<KeyNotFoundException>(() => rig.Run(() => InventoryDI.Add(new GameItemData(AmountType.Long, "nope"))));
        Assert.Throws<KeyNotFoundException>(() => rig.Run(() => InventoryDI.PlusAmount("nope", 1L)));
        Assert.Throws<AmountTypeException>(() => rig.Run(() => InventoryDI.PlusAmount("coin", 1L, AmountType.Undefined)));
        rig.Run(() =>
        {
            Assert.Equal(0, InventoryDI.GetAmount("nope"));
            Assert.False(InventoryDI.ContainsId("nope"));
        });
        // The failed calls left neither an entry nor an event, so the id and the amount kind must
        // be checked before something is written.
        Assert.Empty(rig.Snapshot());
        Assert.Empty(rig.Events);
    }

    [Fact]
    public void AddingToAHeldSingletonReturnsItsKeyEvenWhenThePlusIsRefused()
    {
        using var expectedErrors = LogExpect.Errors("Cannot change amount of 'coin': Arithmetic operation resulted in an overflow.");
        using var rig = new InventoryRig();
        // The second call overflows and adds nothing but still returns "0", the key of the held
        // entry. The key therefore says where the item lives, not that the amount went in: 100 + 5
        // = 105.
        var keys = rig.Run(() => new[] { InventoryDI.Add1("coin", 100), InventoryDI.Add1("coin", long.MaxValue), InventoryDI.Add1("coin", 5) });
        Assert.Equal(new[] { "0", "0", "0" }, keys);
        Assert.Equal(new[] { "0:coin=105" }, rig.Snapshot());
        Assert.Equal(new[] { "Add coin 0 0->100", "Amount coin 0 100->105" }, rig.EventTexts());
        // Setting reports nothing to its caller; refusals are logged.
        Assert.All(typeof(InventoryDI).GetMethods().Where(m => m.Name == nameof(InventoryDI.SetAmount)), m => Assert.Equal(typeof(void), m.ReturnType));
    }

    [Fact]
    public void ListsKeepAPlaceForRefusedItems()
    {
        using var expectedErrors = LogExpect.Errors("Cannot add game item data with amount == 0");
        using var rig = new InventoryRig();
        var zero = new GameItemData(AmountType.Long, "coin");
        zero.SetAmount(0L);
        var keys = rig.Run(() => InventoryDI.AddList(new[] { new GameItemData("coin"), zero, new GameItemData("reward") }));
        // Keys match the given items by position, with null for a refused one, so a caller can
        // pair the two lists by index.
        Assert.Equal(new[] { "0", null, "1" }, keys);
        var claimed = rig.Run(() => InventoryDI.AddList(new[] { new ItemClaim("coin", 4), new ItemClaim("gem", 0) }));
        Assert.Equal(new[] { "0", null }, claimed);
        rig.Run(() =>
        {
            // The claimed amount is multiplied: 3 times 2 gives 6 gems. In the next call
            // int.MaxValue times 2 does not fit, so it throws before gems are added.
            new ItemClaim("gem", 3).Claim(2, true);
            Assert.Throws<OverflowException>(() => new ItemClaim("gem", int.MaxValue).Claim(2, false));
        });
        Assert.Equal(new[] { "0:coin=5", "1:reward=1", "2:gem=6" }, rig.Snapshot());
    }

    [Fact]
    public void RemovedKeysAreNotReusedAndRemovalIsAnnounced()
    {
        using var expectedErrors = LogExpect.Errors("Child key cannot empty");
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            InventoryDI.Add("coin", 5L);
            InventoryDI.Add("reward", 1L);
            InventoryDI.Remove("0");
            Assert.False(InventoryDI.ContainsId("coin"));
            // The removed coin had key "0" and the next one gets "2", so an old key held elsewhere
            // cannot point to a different item later.
            Assert.Equal("2", InventoryDI.Add1("coin", 7));
            // An empty key is refused with an error, whereas a well-formed key without an entry is
            // ignored silently.
            InventoryDI.Remove("");
        });
        Assert.Equal(new[] { "1:reward=1", "2:coin=7" }, rig.Snapshot());
        Assert.Equal(new[] { "Add coin 0 0->5", "Add reward 1 0->1", "Remove coin 0 5->0", "Add coin 2 0->7" }, rig.EventTexts());
        // The reverse of an Add: the old data tells what was removed and the new data is null.
        Assert.Null(rig.Events[2].newGameItemData);
        Assert.Equal(new[] { "Child key cannot empty" }, rig.Log.Errors);
    }

    [Fact]
    public void HandlerFieldsAreWrittenReadAndSavedBack()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            var item = (LevelledItem)GameItemTable.CreateDataInstance("levelled");
            item.level = 3;
            var key = InventoryDI.Add(item);
            // The inventory stores the item's values and leaves the caller's object as it was. The
            // item in the event is another object, so changing one does not change the other.
            Assert.Null(item.nftId);
            var read = InventoryDI.GetDataByNftId<LevelledItem>(key)!;
            Assert.Equal((3, key), (read.level, read.nftId));
            Assert.Equal(3, ((LevelledItem)rig.Events[0].newGameItemData!).level);
            Assert.NotSame(item, rig.Events[0].newGameItemData);

            read.level = 4;
            read.SetAmount(9L);
            // Without alsoOverrideAmount the handler's field is written but the amount of 9 is
            // held back, so the event reads 1->1. The second call writes it, and the event reads
            // 1->9.
            Assert.True(InventoryDI.SaveChanges(read, alsoOverrideAmount: false));
            Assert.True(InventoryDI.SaveChanges(read, alsoOverrideAmount: true));
            Assert.Equal(4, InventoryDI.GetDataByNftId<LevelledItem>(key)!.level);
            // The coin is added before the read fails on the wrong type, which is why the last
            // event below is an Add of one coin.
            Assert.Throws<InvalidCastException>(() => InventoryDI.GetDataByNftId<LevelledItem>(InventoryDI.Add1("coin", 1)));
        });
        Assert.Equal(new[] { "Add levelled 0 0->1", "SaveChanges levelled 0 1->1", "SaveChanges levelled 0 1->9", "Add coin 1 0->1" }, rig.EventTexts());
        // The old item in an event shows the state before the write: level 3, although the entry
        // already holds 4.
        Assert.Equal(3, ((LevelledItem)rig.Events[1].oldGameItemData!).level);
    }

    [Fact]
    public void PacksAreAddedAsWhatTheyOpenInto()
    {
        using var rig = new InventoryRig();
        // The pack itself never gets an entry; its 10 coins and 5 gems do. The single coin added
        // next is not nested and goes in as it is, giving 11.
        var added = rig.Run(() => InventoryDI.AddUnpackComplete(new GameItemData("pack")));
        Assert.Equal(new[] { "coin", "gem" }, added.Select(d => d.id));
        var plain = rig.Run(() => InventoryDI.AddUnpack(new GameItemData("coin")));
        Assert.Equal("coin", Assert.Single(plain).id);
        Assert.Equal(new[] { "0:coin=11", "1:gem=5" }, rig.Snapshot());
    }

    [Fact]
    public void ItemsSurviveARestartOfTheSaveDatabase()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            InventoryDI.Add("coin", 150L);
            InventoryDI.Add("reward", 2L);
            InventoryDI.Add("dec", 2.5m);
            InventoryDI.Add("big", BigInteger.Pow(10, 25));
            SaveGame.Logout();
        });
        // Reading the reopened database must not announce the stored items again, so only the two
        // additions below may show up.
        rig.Events.Clear();
        rig.Run(() =>
        {
            Assert.Equal(150, InventoryDI.GetAmount("coin"));
            Assert.Equal(2.5m, InventoryDI.GetAmountDecimal("dec"));
            Assert.Equal(BigInteger.Pow(10, 25), InventoryDI.GetAmountBigInt("big"));
            Assert.Equal(2, InventoryDI.GetAmount("reward"));
            // The singleton index is rebuilt for the reopened database: coins still go into entry "0".
            Assert.Equal("0", InventoryDI.Add1("coin", 1));
            // The key sequence is saved as well: entries "0" to "3" were written before the
            // restart and the next one is "4".
            Assert.Equal("4", InventoryDI.Add1("reward", 1));
        });
        Assert.Equal(new[] { "Amount coin 0 150->151", "Add reward 4 0->1" }, rig.EventTexts());
    }

    [Fact]
    public void ASaveWithTwoEntriesOfOneSingletonUsesTheFirst()
    {
        using var expectedErrors = LogExpect.Errors("There exist 2 singleton items in inventory, please check again or remove 1 item again");
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            // The entries are written straight into the save nodes, because InventoryDI would put
            // the second coin amount into the first entry.
            var inventory = SaveGame.Default["inventory"];
            foreach (var amount in new[] { 5L, 9L })
            {
                var entry = inventory.AddChild();
                entry["id"].StringValue = "coin";
                entry["amount"].SetLong(amount);
            }
            // The amount is that of the first entry, 5, and not the sum of 14. Spending also works
            // on that entry alone, so the 9 stays untouched.
            Assert.Equal(5, InventoryDI.GetAmount("coin"));
            Assert.True(InventoryDI.MinusAmount("coin", 5));
        });
        // The error is logged once although two calls used the item, which fits an index that is
        // built once per opened database.
        Assert.Equal(new[] { "There exist 2 singleton items in inventory, please check again or remove 1 item again" }, rig.Log.Errors);
        Assert.Equal(new[] { "0:coin=0", "1:coin=9" }, rig.Snapshot());
    }

    [Fact]
    public void AmountNodesFollowTheNodeRules()
    {
        // Only a save database is needed, since these helpers work on a single node and take the
        // amount kind as an argument.
        using var save = new SaveFixture();
        var (db, _) = save.Open();
        var node = db["n"];
        // A node that was never written counts as 0.
        Assert.Equal(0L, AmountHandlerPro.Get_AmountObject_From_AmountNode(node, AmountType.Long));
        AmountHandlerPro.Set_AmountLong_To_AmountNode(10, node, AmountType.Long);
        // Here the operand is cut before the subtraction: 2.5 becomes 2 and 10 - 2 = 8. Cutting
        // the result 7.5 would give 7, which is how item data behaves.
        AmountHandlerPro.AmountNode_Minus_AmountDecimal(node, AmountType.Long, 2.5m);
        Assert.Equal(8L, node.LongValue);
        // The given kind decides how the result is stored, so adding 2 as Decimal turns the
        // whole-number node into a decimal one holding 10.
        AmountHandlerPro.AmountNode_Plus_AmountBigInt(node, AmountType.Decimal, 2);
        Assert.Equal(NodeType.Decimal, node.NodeType);
        Assert.Equal(10m, node.DecimalValue);

        AmountHandlerPro.Set_AmountBigInt_To_AmountNode(BigInteger.Pow(10, 30), node, AmountType.BigInt);
        // decimal.MaxValue is about 7.9 * 10^28, so it is smaller than the stored 10^30.
        Assert.False(AmountHandlerPro.AmountDecimal_Greater_AmountNode(decimal.MaxValue, node, AmountType.BigInt));
        Assert.True(AmountHandlerPro.AmountLong_Greater_AmountNode(1, db["empty"], AmountType.BigInt));
        var dec = db["d"];
        AmountHandlerPro.Set_AmountDecimal_To_AmountNode(1.5m, dec, AmountType.Decimal);
        // 10^30 does not fit a decimal, so the comparison has to avoid converting it down, or it
        // would throw instead of answering.
        Assert.True(AmountHandlerPro.AmountBigInt_Greater_AmountNode(BigInteger.Pow(10, 30), dec, AmountType.Decimal));
        Assert.True(AmountHandlerPro.AmountNode_Greater_Zero(dec, AmountType.Decimal));

        var full = db["l"];
        full.SetLong(long.MaxValue);
        // These helpers throw on overflow, while InventoryDI turns it into a logged refusal. The
        // value must be worked out before the node is written, which the unchanged long.MaxValue
        // below confirms.
        Assert.Throws<OverflowException>(() => AmountHandlerPro.AmountNode_Plus_AmountLong(full, AmountType.Long, 1));
        Assert.Throws<OverflowException>(() => AmountHandlerPro.Set_AmountBigInt_To_AmountNode(BigInteger.Pow(10, 30), full, AmountType.Long));
        Assert.Equal(long.MaxValue, full.LongValue);
        Assert.Throws<AmountTypeException>(() => AmountHandlerPro.Get_AmountObject_From_AmountNode(full, AmountType.Undefined));
    }
}
