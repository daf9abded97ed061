using Engine;

namespace Engine.Tests.Core;

public class PlainLogTextTests
{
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

    [Fact]
    public void TheTerminalGetsPlainTextAndTheListenersTheMarkup()
    {
        using var expectedErrors = LogExpect.Errors("<b>save</b> failed");
        var seen = new List<string>();
        void Listener(LogEntry e) => seen.Add(e.Message);
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (outWriter, errWriter) = (new StringWriter(), new StringWriter());
        Console.SetOut(outWriter);
        Console.SetError(errWriter);
        var (wasWriting, wasLevel) = (EngineLog.WriteToConsole, EngineLog.ConsoleLevel);
        (EngineLog.WriteToConsole, EngineLog.ConsoleLevel) = (true, LogLevel.Info);
        EngineLog.MessageLogged += Listener;
        try
        {
            EngineLog.Info("<color=green>Login thành công: 42</color>");
            EngineLog.Error("<b>save</b> failed");
        }
        finally
        {
            EngineLog.MessageLogged -= Listener;
            (EngineLog.WriteToConsole, EngineLog.ConsoleLevel) = (wasWriting, wasLevel);
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Equal("Login thành công: 42" + Environment.NewLine, outWriter.ToString());
        Assert.Equal("[Error] save failed" + Environment.NewLine, errWriter.ToString());
        Assert.Equal(new[] { "<color=green>Login thành công: 42</color>", "<b>save</b> failed" }, seen);
    }
}
