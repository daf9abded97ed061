/*
 * Verifies which calls of Logs reach the engine log under which switches, using LogCapture to set
 * the switches, record the entries and put the switches back on dispose. With both switches off,
 * forced calls and errors given by category or format still get through. With the general switch
 * on, asserts remain silent. The last test covers colour tags, which have a static switch of their
 * own.
 */
using Engine;
using Kq;

namespace Game.Tests.Base;

public class LogsTests
{
    /// <summary>
    /// Each row holds a label, the call to make and the level it must be written at, or null when
    /// nothing may appear. The error calls differ: a plain LogError needs force, while
    /// LogErrorFormat and Log with LogLevel.Error are written regardless. Exception, despite its
    /// name, is held back like Warning and Info.
    /// </summary>
    public static TheoryData<string, Action, LogLevel?> SwitchesOff => new()
    {
        { "Log", () => Logs.Log("m"), null },
        { "Log colour", () => Logs.Log("m", Logs.Color.Blue), null },
        { "LogError", () => Logs.LogError("m"), null },
        { "LogWarning unforced", () => Logs.LogWarning("m", false), null },
        { "LogFormat", () => Logs.LogFormat("{0}", "m"), null },
        { "LogWarningFormat", () => Logs.LogWarningFormat("{0}", "m"), null },
        { "Log by Warning", () => Logs.Log("m", LogLevel.Warning), null },
        { "Log by Info", () => Logs.Log("m", LogLevel.Info), null },
        { "Log by Exception", () => Logs.Log("m", LogLevel.Exception), null },
        { "Log by Assert", () => Logs.Log("m", LogLevel.Assert), null },
        { "Log forced", () => Logs.Log("m", true), LogLevel.Info },
        { "Log forced colour", () => Logs.Log("m", true, Logs.Color.Red), LogLevel.Info },
        { "LogError forced", () => Logs.LogError("m", true), LogLevel.Error },
        { "LogWarning forced", () => Logs.LogWarning("m", true), LogLevel.Warning },
        { "LogErrorFormat", () => Logs.LogErrorFormat("{0}", "m"), LogLevel.Error },
        { "LogErrorFormat context", () => Logs.LogErrorFormat(null, "{0}", "m"), LogLevel.Error },
        { "Log by Error", () => Logs.Log("m", LogLevel.Error), LogLevel.Error },
        { "LogFormat by Error", () => Logs.LogFormat(LogLevel.Error, "{0}", "m"), LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(SwitchesOff))]
    public void WithSwitchesOffOnlyForcedLinesAndErrorsByCategoryAreWritten(string name, Action write, LogLevel? expected)
    {
        using var expectedErrors = LogExpect.Errors("m");
        using var log = new LogCapture();
        write();
        // The label goes into the failure message because the delegate itself would not tell which
        // row failed. Comparing the whole list in the other branch also rules out a second entry.
        if (expected == null) Assert.True(log.Entries.Count == 0, name);
        else Assert.Equal(new[] { (expected.Value, "m") }, log.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void WithTheGeneralSwitchOnEverythingButAssertsIsWritten()
    {
        // Only the general switch is turned on here; the core switch stays off.
        using var log = new LogCapture(all: true);
        Logs.Log("a");
        Logs.LogWarning("b");
        Logs.LogFormat(LogLevel.Warning, "{0}", "c");
        Logs.Log("d", LogLevel.Assert);
        Logs.LogFormat(LogLevel.Assert, "{0}", "e");
        Assert.Equal(new[] { "a", "b", "c" }, log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ColourTagsAreWrittenOnlyWhereAnEditorRendersThem()
    {
        using var log = new LogCapture();
        Logs.Log("plain", true, Logs.Color.Red);
        Logs.ColorTags = true;
        // LogCapture does not restore ColorTags, so the finally block must, or a failure here
        // would leave tags on for later tests. Forcing the line gets it past the switches, which
        // are off.
        try { Logs.Log("tagged", true, Logs.Color.Red); }
        finally { Logs.ColorTags = false; }
        Assert.Equal(new[] { "plain", "<color=Red>tagged</color>" }, log.Infos);
    }
}
