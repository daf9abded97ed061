/*
 * Checks the value cells, which store a value and emit it to their observers on assignment, and
 * the wait for a button click. The cell tests assign through `Value` and compare what observers
 * heard with what the cell holds, since the two can differ during nested or off-thread
 * assignments. Tests that need scene objects or the main thread do that work inside `host.Invoke`.
 * Work posted by another thread arrives when the host is drained.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Tests.Support;
using Velmo.RxSystem;

namespace Game.Tests.Reactive;

public class VariableRxTests
{
    [Fact]
    public void CellsStartAtTheirDefaultAndConvertToTheirValue()
    {
        // The casts give `Assert.Equal` two operands of the same plain type; the assignment to
        // `asInt` below shows that the conversion also works without a cast.
        Assert.Equal(0, (int)new IntRx());
        Assert.False(new BoolRx());
        Assert.Equal((byte)0, (byte)new ByteRx());
        Assert.Equal(0.0, (double)new DoubleRx());
        Assert.Equal(0f, (float)new FloatRx());
        Assert.Equal(0L, (long)new LongRx());
        Assert.Equal(5, new VariableRx<int>(5).Value);
        var cell = new IntRx { Value = 7 };
        int asInt = cell;
        Assert.Equal(7, asInt);
    }

    [Fact]
    public void EveryAssignmentIsEmittedToLaterSubscribersOnly()
    {
        using var expectedErrors = LogExpect.Errors("Cannot subscribe with object null!");
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            // Neither the initial 3 nor the 1 may appear in the list: subscribing does not replay
            // the stored value.
            var cell = new VariableRx<int>(3);
            var seen = new List<string>();
            cell.Value = 1;
            cell.Subscribe(v => seen.Add($"a{v}"));
            cell.SubscribeOnce(v => seen.Add($"once{v}"));
            var owner = new SceneObject("owner");
            cell.SubscribeUntilDestroy(v => seen.Add($"bound{v}"), owner);
            cell.SubscribeOnceUntilDestroy(v => seen.Add($"boundOnce{v}"), owner);
            cell.Value = 3;
            // Assigning an equal value emits again, so "a3" and "bound3" come twice, while both
            // once forms were used up by the first 3.
            cell.Value = 3;
            EngineObject.DestroyImmediate(owner);
            cell.Value = 4;
            Assert.Equal(new[] { "a3", "once3", "bound3", "boundOnce3", "a3", "bound3", "a4" }, seen);
            // The owner is destroyed by now, so the cell refuses the subscription with null and
            // the expected error.
            Assert.Null(cell.SubscribeUntilDestroy(_ => { }, owner));
        });
    }

    [Fact]
    public void AnObserverAssigningTheSameCellLetsEveryoneSeeTheCurrentValueFirst()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var cell = new IntRx();
            var seen = new List<string>();
            // Assigning 2 inside emission 1 stores it at once but queues its emission until the
            // second observer has had 1. That gives "b1:2", value 1 heard while the cell already
            // holds 2. The test on `v == 1` ends the nesting after one step.
            cell.Subscribe(v => { seen.Add($"a{v}:{cell.Value}"); if (v == 1) cell.Value = 2; });
            cell.Subscribe(v => seen.Add($"b{v}:{cell.Value}"));
            cell.Value = 1;
            // Each observer gets its emission's value; the stored value is already the newer one.
            Assert.Equal(new[] { "a1:1", "b1:2", "a2:2", "b2:2" }, seen);
        });
    }

    [Fact]
    public void AssignmentsOnAWorkerStoreAtOnceAndReachObserversOnTheMainThreadInOrder()
    {
        using var host = new HeadlessHost();
        var cell = new LongRx();
        var seen = new List<(long v, bool main)>();
        host.Invoke(() => cell.Subscribe(v => seen.Add((v, VelmoRx.IsMainThread))));
        // Reads the cell on the worker before any posted work is drained, so 2 proves that storing
        // does not wait for the main thread.
        long readBack = RxTestKit.OnOtherThread(() => { cell.Value = 1; cell.Value = 2; return cell.Value; });
        Assert.Equal(2, readBack);
        Assert.Empty(seen);
        host.DrainPosted();
        // Both values arrive; the later assignment does not replace the earlier emission.
        Assert.Equal(new[] { (1L, true), (2L, true) }, seen);
    }

    /// <summary>
    /// Holds a cell in a public field, so that instantiating a copy has to deal with a reference
    /// that must not end up shared.
    /// </summary>
    public sealed class Counter : Component
    {
        public IntRx Lives = new();
    }

    [Fact]
    public void ACopiedComponentHasItsOwnCellsWithTheSameValues()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var original = new SceneObject("counter").AddComponent<Counter>();
            original.Lives.Value = 3;
            var heard = new List<int>();
            original.Lives.Subscribe(heard.Add);

            // The copy takes over the value 3 but neither the cell nor its observers. Each side is
            // then changed in turn, to show that no assignment crosses over.
            var copy = EngineObject.Instantiate(original);
            Assert.NotSame(original.Lives, copy.Lives);
            Assert.Equal(3, copy.Lives.Value);
            copy.Lives.Value = 1;
            Assert.Equal(3, original.Lives.Value);
            Assert.Empty(heard); // the original's observers hear only their own cell
            original.Lives.Value = 2;
            Assert.Equal(new[] { 2 }, heard);
        });
    }

    [Fact]
    public void WaitClickFinishesAtTheFirstClickOnly()
    {
        using var expectedErrors = LogExpect.Errors("WaitToken finished, cannot set result!");
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        host.Invoke(() =>
        {
            var button = new SceneObject("button").AddComponent<Button>();
            var first = button.WaitClick();
            int calls = 0;
            first.OnFinish(_ => calls++);
            // A second wait on the same button; canceling it must leave `first` pending.
            var canceled = button.WaitClick();
            canceled.Cancel();
            Assert.False(first.IsFinished);
            // The first click finishes `first` and also reaches the canceled wait's listener,
            // which logs one error. The second click finds neither listener, so `calls` and the
            // error count both stay at 1.
            button.Click();
            button.Click();
            Assert.True(first.HasResulted);
            Assert.Equal(1, calls);
            // A wait started after earlier clicks is not satisfied by them and needs a new click.
            var later = button.WaitClick();
            Assert.False(later.IsFinished);
            button.Click();
            Assert.True(later.HasResulted);
        });
        // The canceled wait's listener still ran once and removed itself.
        Assert.Equal(1, log.Count(LogLevel.Error, "WaitToken finished, cannot set result!"));
    }
}
