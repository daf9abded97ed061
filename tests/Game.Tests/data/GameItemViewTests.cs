/*
 * Checks the components that show items on a headless host, with the inventory and catalogue set
 * up by InventoryRig. Scene objects are built and changed inside rig.Run, and a frame is run where
 * a component has to start before its output is read. The tests then compare the text, the icon or
 * the logged lines.
 */
using Engine;
using Engine.UI;
using GameItemSystem;

namespace Game.Tests.Data;

public class GameItemViewTests
{
    [Fact]
    public void TheAmountDisplayerFollowsItsItemForItsLifetime()
    {
        using var rig = new InventoryRig();
        var (obj, text) = rig.Run(() =>
        {
            var o = new SceneObject("coins");
            var t = o.AddComponent<Text>();
            var d = o.AddComponent<GameItemAmountDisplayer>();
            (d.id, d.textAmount, d.textAmountFormat) = ("coin", t, "{0} coins");
            InventoryDI.Add("coin", 5L);
            return (o, t);
        });
        // The five coins were added before this frame, so the text must show what is already held
        // and not only later changes.
        rig.Host.RunFrames(1);
        Assert.Equal("5 coins", text.Value);
        rig.Run(() => InventoryDI.Add("coin", 7L));
        Assert.Equal("12 coins", text.Value);
        // The marker text would be overwritten by any refresh, so it proves that a change to
        // another item is ignored.
        rig.Run(() => { text.Value = "untouched"; InventoryDI.Add("gem", 1L); });
        Assert.Equal("untouched", text.Value);
        // A displayer still subscribed after its object is destroyed would write "13 coins" over
        // the marker.
        rig.Run(() => EngineObject.DestroyImmediate(obj));
        rig.Run(() => InventoryDI.Add("coin", 1L));
        Assert.Equal("untouched", text.Value);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void TheItemViewShowsTheDataItIsGiven()
    {
        using var rig = new InventoryRig();
        rig.Items.KnownIcons.Add("Database/Game Item/Icon/coin");
        rig.Run(() =>
        {
            var o = new SceneObject("item");
            var view = o.AddComponent<GameItemUI>();
            (view.imageIcon, view.textAmount, view.amountFormat) = (o.AddComponent<Image>(), o.AddComponent<Text>(), "x{0}");
            // The id alone names the item until data is given; after UpdateUI the data's id wins
            // and is copied into the field.
            view.id = "gem";
            Assert.Equal("gem", view.Id);
            view.gameItemData = GameItemTable.CreateDataInstanceFromJson("{\"id\":\"coin\",\"amount\":30}");
            view.UpdateUI();
            Assert.Equal(("coin", "coin", "x30"), (view.Id, view.id, view.textAmount!.Value));
            Assert.Equal("Database/Game Item/Icon/coin", view.Icon!.Name);
        });
    }

    [Fact]
    public void TheDemoLogsChangesAndItsSums()
    {
        using var rig = new InventoryRig();
        rig.Run(() =>
        {
            var demo = new SceneObject("demo").AddComponent<TestGameItemSystem>();
            demo.gameItemJson = "{\"id\":\"coin\",\"amount\":1}";
        });
        // The frame lets the demo start, and clearing the log afterwards leaves only the lines of
        // the two calls below.
        rig.Host.RunFrames(1);
        rig.Log.Infos.Clear();
        rig.Run(() =>
        {
            var demo = SceneManager.FindFirst<TestGameItemSystem>()!;
            demo.TestInitSingleton();
            demo.TestPhepTinh();
        });
        // Lines that begin with '<' are left out of the comparison.
        Assert.Equal(new[] { "OnGameItemChangedData: Add", "OldAmount: 0", "NewAmount: 100", "Coin Amount: 100", "5", "20" },
            rig.Log.Infos.Where(l => !l.StartsWith('<')));
    }
}
