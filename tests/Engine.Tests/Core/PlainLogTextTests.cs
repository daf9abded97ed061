/*
 * Checks how logged text with rich-text markup reaches its two audiences. Strip removes the known
 * tags, ForTerminal also escapes control characters so that one entry stays on one line, and
 * listeners still get the text as logged. The console tests go through Logged or LoggedApart,
 * which swap the process-wide console writers and log settings for the length of one action and
 * then put them back. Errors logged on purpose are declared through LogExpect first.
 */
using Engine;

namespace Engine.Tests.Core;

public class PlainLogTextTests
{
    /// <summary>
    /// Only a complete, known tag goes. In "x &lt;b &lt;b&gt;bold&lt;/b" the first "&lt;b" meets
    /// another "&lt;" before any "&gt;" and the last one is never closed, so just the middle tag is
    /// removed. A sprite tag leaves nothing behind, hence the two spaces in "250  today", while br
    /// turns into a line feed.
    /// </summary>
    [Theory]
    [InlineData("<color=green>Đã login trước đó rồi</color>", "Đã login trước đó rồi")]
    [InlineData("<color=Red>tagged</color>", "tagged")]
    [InlineData("Collect <color=#E08A00><b>250</b></color> <sprite=\"coin\" index=0> today", "Collect 250  today")]
    [InlineData("<size=30>big</size> <SIZE=120%>bigger</SIZE> <i>it</i><u>u</u><s>s</s>", "big bigger itus")]
    [InlineData("<#ff8800>short form</color> <alpha=#80>half", "short form half")]
    [InlineData("one<br>two<br/>three", "one\ntwo\nthree")]
    [InlineData("List<int> and a < b > c", "List<int> and a < b > c")]
    [InlineData("x <b <b>bold</b", "x <b bold</b")]
    [InlineData("<> </> <#12> <color", "<> </> <#12> <color")]
    [InlineData("no tags at all", "no tags at all")]
    public void KnownTagsGoAndEverythingElseStays(string logged, string plain) =>
        Assert.Equal(plain, PlainLogText.Strip(logged));

    [Theory]
    [InlineData("value: a\n[Error] forged", "value: a\\n[Error] forged")]
    [InlineData("red \u001b[31mRED\u001b[0m", "red \\u001B[31mRED\\u001B[0m")]
    [InlineData("cr\roverwrite", "cr\\roverwrite")]
    [InlineData("tab\tbell\a nul\0 del\u007f", "tab\\tbell\\u0007 nul\\u0000 del\\u007F")]
    [InlineData("c1 \u009b31m csi", "c1 \\u009B31m csi")]
    [InlineData("line\u2028sep\u2029par", "line\\u2028sep\\u2029par")]
    [InlineData("<color=red>one</color><br>two", "one\\ntwo")]
    [InlineData("Tiếng Việt, C:\\path, 😀", "Tiếng Việt, C:\\path, 😀")]
    public void TheTerminalLineEscapesControlCharacters(string logged, string line)
    {
        Assert.Equal(line, PlainLogText.ForTerminal(logged));
        using var expectedErrors = LogExpect.Errors(logged);
        var (output, seen) = Logged(() => EngineLog.Error(logged));
        Assert.Equal("[Error] " + line + Environment.NewLine, output);
        // Listeners receive the raw message, with neither tags removed nor characters escaped.
        Assert.Equal(new[] { logged }, seen);
    }

    [Fact]
    public void AnExceptionMessageCannotForgeLinesEither()
    {
        var inner = new FormatException("bad\n[Info] forged");
        Exception thrown;
        // The exception is really thrown, because only a throw gives it the stack trace that the
        // "at " check below looks for.
        try { throw new InvalidOperationException("outer\u001b[2J", inner); }
        catch (InvalidOperationException ex) { thrown = ex; }
        using var expectedErrors = LogExpect.Errors("InvalidOperationException: outer");
        var (output, _) = Logged(() => EngineLog.Exception(thrown));
        // Splitting at real line ends is what makes the check work: a line feed left unescaped in
        // the inner message could start a line with "[Info]".
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[Exception] InvalidOperationException: outer\\u001B[2J", lines[0]);
        Assert.Contains(" ---> System.FormatException: bad\\n[Info] forged", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Info]", StringComparison.Ordinal) || l.Contains('\u001b'));
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    /// <summary>What the terminal shows (both streams) and what the listeners get while an action logs.</summary>
    private static (string output, List<string> seen) Logged(Action log)
    {
        // Standard output comes before standard error in the joined text, whatever order the lines
        // were written in.
        var (output, error, seen) = LoggedApart(log);
        return (output + error, seen);
    }

    /// <summary>What the standard output and error show and what the listeners get while an action logs.</summary>
    private static (string output, string error, List<string> seen) LoggedApart(Action log)
    {
        var seen = new List<string>();
        void Listener(LogEntry e) => seen.Add(e.Message);
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (outWriter, errWriter) = (new StringWriter(), new StringWriter());
        Console.SetOut(outWriter);
        Console.SetError(errWriter);
        // These settings are static like the console writers, so the old values are kept and
        // restored in the finally block, even when the action throws. The level is set to Info so
        // that informational lines are written too.
        var (wasWriting, wasLevel) = (EngineLog.WriteToConsole, EngineLog.ConsoleLevel);
        (EngineLog.WriteToConsole, EngineLog.ConsoleLevel) = (true, LogLevel.Info);
        EngineLog.MessageLogged += Listener;
        try { log(); }
        finally
        {
            EngineLog.MessageLogged -= Listener;
            (EngineLog.WriteToConsole, EngineLog.ConsoleLevel) = (wasWriting, wasLevel);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        return (outWriter.ToString(), errWriter.ToString(), seen);
    }

    [Fact]
    public void TheTerminalGetsPlainTextAndTheListenersTheMarkup()
    {
        using var expectedErrors = LogExpect.Errors("<b>save</b> failed");
        // The information line is expected on standard output without a prefix, the error on
        // standard error with one.
        var (output, error, seen) = LoggedApart(() =>
        {
            EngineLog.Info("<color=green>Login thành công: 42</color>");
            EngineLog.Error("<b>save</b> failed");
        });
        Assert.Equal("Login thành công: 42" + Environment.NewLine, output);
        Assert.Equal("[Error] save failed" + Environment.NewLine, error);
        Assert.Equal(new[] { "<color=green>Login thành công: 42</color>", "<b>save</b> failed" }, seen);
    }
}
