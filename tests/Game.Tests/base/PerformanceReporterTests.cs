/*
 * Exercises the memory and processor reporters and the singleton that owns them. The byte
 * formatter is called directly; the reporters run inside a HeadlessHost, where frames of a fixed
 * length move time forward, so a test builds a reporter in Invoke, runs frames and reads it in a
 * later Invoke. Expected figures are ranges or identities, since real usage differs from machine
 * to machine.
 */
using System.Diagnostics;
using Engine.Hosting;
using Kq;
using Kq.Performance;

namespace Game.Tests.Base;

public class PerformanceReporterTests
{
    /// <summary>
    /// A unit is used only once the value exceeds it: 1024 is still bytes and 1025 gives 1.00 KB,
    /// and likewise 1048576 stays at 1024.00 KB. Negative counts remain in bytes however large.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(-5000L, "-5000 B")]
    [InlineData(1024L, "1024 B")]
    [InlineData(1025L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1024.00 KB")]
    [InlineData(1048577L, "1.00 MB")]
    [InlineData(5L * 1048576L, "5.00 MB")]
    public void ByteCountsAreWrittenInTheLargestUnitTheyExceed(long value, string expected)
    {
        // The expected texts have a decimal point, so the culture is fixed for the length of the
        // test.
        using var _ = new CultureScope("");
        Assert.Equal(expected, RAMReporter.ToDynamicString(value));
    }

    [Fact]
    public void MemoryGrowthTextRefreshesOnlyAfterTheInterval()
    {
        using var host = new HeadlessHost(fixedStep: 0.25f);
        host.Invoke(() =>
        {
            // Read in the same call that builds the reporter, the growth text is still empty,
            // while the system figure is already available.
            var ram = new RAMReporter(1);
            Assert.Equal(string.Empty, ram.RealtimeUsedString);
            Assert.True(ram.SystemUsedByte > 0);
        });
        RAMReporter later = null!;
        host.Invoke(() => later = new RAMReporter(1));
        host.RunFrames(1);
        host.Invoke(() =>
        {
            string first = later.RealtimeUsedString;
            Assert.NotEqual(string.Empty, first);
            // Reference identity, not equal text: two reads within one frame must return the same
            // string object, which shows that it was not built again.
            Assert.Same(first, later.RealtimeUsedString);
        });
    }

    /// <summary>
    /// Stands in for the platform's process list. A new Process() is attached to no process, so
    /// reading its times throws, and the reporter must cope with that beside a readable entry.
    /// </summary>
    public static TheoryData<string, Func<Process[]>> Listers => new()
    {
        { "all processes", Process.GetProcesses },
        { "listing refused", () => throw new PlatformNotSupportedException("not here") },
        { "one process refuses", () => new[] { new Process(), Process.GetCurrentProcess() } },
        { "nothing listed", () => Array.Empty<Process>() },
    };

    [Theory]
    [MemberData(nameof(Listers))]
    public void CpuUsageStaysBetween0And100WhateverThePlatformAllows(string name, Func<Process[]> lister)
    {
        using var host = new HeadlessHost(fixedStep: 0.5f);
        CPUReporter cpu = null!;
        // The initializer swaps the lister after the constructor has returned and before the first
        // frame runs.
        host.Invoke(() => cpu = new CPUReporter(1) { listProcesses = lister });
        for (int i = 0; i < 3; i++)
        {
            // Two frames of 0.5 s cover the interval of 1 between reads.
            host.RunFrames(2);
            host.Invoke(() =>
            {
                float usage = cpu.SystemUsage;
                // NaN would fail as well, because it compares below 0.
                Assert.InRange(usage, 0f, 100f);
                Assert.EndsWith(" %", cpu.ToString());
            });
        }
        Assert.NotNull(name);
    }

    [Fact]
    public void TheReporterSingletonMakesBothReportersAndDropsThemOnDispose()
    {
        using var host = new HeadlessHost();
        host.Invoke(() =>
        {
            var reporter = PerformanceReporter.Instance!;
            Assert.NotNull(reporter.RamUsage);
            Assert.NotNull(reporter.CpuUsage);
            // The checks that follow use the kept reference instead of asking Instance again after
            // the dispose.
            reporter.Dispose();
            Assert.Null(reporter.RamUsage);
            Assert.Null(reporter.CpuUsage);
            Assert.False(PerformanceReporter.Initialized);
        });
    }
}
