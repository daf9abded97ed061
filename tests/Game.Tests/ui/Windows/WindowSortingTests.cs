/*
 * Checks the canvas order a window gets when it opens: its layer's start plus its place, from 0,
 * among the windows open in that layer. Closing gives the place up, and reopening joins the end of
 * the line. Sorted builds a window with sorting switched on for a given layer, and Order reads the
 * number back. The exact numbers rest on the shipped WindowSortingDatabase, so changing its
 * capacity, spacing or layers changes what these tests expect.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.Reactive;
using Tests.Support;
using Velmo.WindowSystem;

namespace Game.Tests.UI.Windows;

public class WindowSortingTests
{
    private static Window Sorted(string name, int layer, Transform? parent = null) => WindowKit.Make(name, parent: parent, setup: w =>
    {
        w.sortingConfig.useWindowSorting = true;
        w.sortingConfig.windowSortingLayerId = layer;
    });

    private static int Order(Window w) => w.GetComponent<Canvas>()!.SortingOrder;

    [Fact]
    public void TheShippedDatabaseHasFourLayersOfTwentyWithSpacingFive()
    {
        using var expectedErrors = LogExpect.Errors("Không tìm thấy index với window sorting layer id: 9");
        using var host = new HeadlessHost();
        using var logs = new LogCapture();
        host.Invoke(() =>
        {
            var db = WindowSortingDatabase.Instance!;
            Assert.Equal(20, db.activeWindowCapacityPerLayer);
            Assert.Equal(new[] { "Base", "Bar", "Popup", "Front All" }, db.listWindowSortingLayerData.Select(l => l.name));
            // Each layer takes 20 places plus a gap of 5, starting at 5: layer 2 starts at 5 + 2 ×
            // 25 = 55.
            Assert.Equal(new[] { 5, 30, 55, 80 }, Enumerable.Range(0, 4).Select(db.GetStartOrderInLayer));
            // An unknown id falls back to 0, and its index to -1; each of the two calls logs the
            // error once, hence the count of 2 below.
            Assert.Equal(0, db.GetStartOrderInLayer(9));
            Assert.Equal(-1, db.GetLayerIndexById(9));
        });
        Assert.Equal(2, logs.Count(LogLevel.Error, "Không tìm thấy index với window sorting layer id: 9"));
    }

    [Fact]
    public void WindowsOfOneLayerComeInFrontInTheOrderTheyOpenAndAReopenedOneGoesLast()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = Sorted("A", 2);
            var b = Sorted("B", 2);
            var c = Sorted("C", 2);
            a.OpenImmediate();
            b.OpenImmediate();
            c.OpenImmediate();
            Assert.Equal(new[] { 55, 56, 57 }, new[] { Order(a), Order(b), Order(c) });
            a.CloseImmediate();
            a.OpenImmediate();
            // When A closes, B and C move down to 55 and 56, and A comes back behind them in line
            // at 57.
            Assert.Equal(new[] { 57, 55, 56 }, new[] { Order(a), Order(b), Order(c) });
        });
    }

    /// <summary>
    /// Layer 0 reserves 5 to 24. With 22 windows the last gets 5 + 21 = 26, in the gap; with 26 it
    /// gets 30, the start of the next layer. The numbering simply goes on.
    /// </summary>
    [Theory]
    [InlineData(22, 26)]
    [InlineData(26, 30)]
    public void MoreWindowsThanTheLayerReservesRunOnIntoTheNextLayersRange(int count, int last)
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var windows = Enumerable.Range(0, count).Select(i => Sorted("W" + i, 0)).ToList();
            foreach (var w in windows) w.OpenImmediate();
            Assert.Equal(Enumerable.Range(5, count), windows.Select(Order));
            Assert.Equal(last, Order(windows[^1]));
        });
    }

    [Fact]
    public void AWindowWhoseParentIsInactiveGetsTheLayerStartAndANestedCanvasIsLeftAlone()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = Sorted("A", 1);
            var b = Sorted("B", 1);
            var holder = new SceneObject("Holder", new RectTransform());
            var hidden = Sorted("Hidden", 1, holder.Transform);
            a.OpenImmediate();
            hidden.OpenImmediate();
            b.OpenImmediate();
            holder.SetActive(false);
            // Closing and reopening A makes the layer sort again, now that the holder is hidden.
            a.CloseImmediate();
            a.OpenImmediate();
            Assert.Equal(30, Order(hidden));

            var root = UIFactory.CreateCanvas("Root", 3);
            var nested = Sorted("Nested", 1, root.Transform);
            // Sorting would give at least 30 in this layer, so a 7 that survives shows that a
            // canvas under another canvas is skipped.
            nested.GetComponent<Canvas>()!.SortingOrder = 7;
            nested.OpenImmediate();
            Assert.Equal(7, Order(nested));
        });
    }

    [Fact]
    public void ACameraCanvasWithoutACameraSortsWithTheScreenCanvasesOfItsLayer()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = Sorted("A", 3);
            var b = Sorted("B", 3);
            b.GetComponent<Canvas>()!.RenderMode = RenderMode.ScreenSpaceCamera;
            a.OpenImmediate();
            b.OpenImmediate();
            // No camera is assigned, so the canvas counts as mode 0 and shares one sequence with
            // A: 80 and 81 rather than 80 twice.
            Assert.Equal(0, Window.GetCanvasRenderMode(b.GetComponent<Canvas>()!));
            Assert.Equal(new[] { 80, 81 }, new[] { Order(a), Order(b) });
        });
    }

    [Fact]
    public void ListenersOfTheOpenEventAlreadySeeTheFinalOrder()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var a = Sorted("A", 2);
            var b = Sorted("B", 2);
            a.OpenImmediate();
            // Stays at -1 if the listener is never called, so the check also proves that it ran.
            int seen = -1;
            // Reads the order during the event itself. With A already at 55, B must have its 56
            // before listeners are told.
            b.WindowEvents.onOpen.AddListener(_ => seen = Order(b));
            b.OpenImmediate();
            Assert.Equal(56, seen);
        });
    }
}
