/*
 * Checks the game's command line from both ends. The parser tests call Parse in this process and
 * look at the result it returns or at the message of the CommandLineException it throws. The tests
 * built on RunGame start the real game as a child process and judge it by its exit code, its two
 * output streams and the save it leaves behind. The last test plays a session in this process to
 * follow a level override through a win. Temporary files, the save state and the session level
 * outlive a single call, so the tests that touch them put them back.
 */
using Engine;
using Game.Tests.Gameplay;
using Game.Tests.Savegame.StorageServices;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Game.Tests.Host;

public class CommandLineTests
{
    /// <summary>
    /// Gives the parser the scene registry as its test for scene names. That is why "Game" passes
    /// and "Nope" is refused, and why these tests depend on the scenes registered in this process.
    /// </summary>
    private static CommandLine Parse(params string[] args) => CommandLine.Parse(args, SceneManager.IsRegistered);

    /// <summary>
    /// Pairs arguments with the whole message expected for them. A following word such as
    /// --headless is not taken as a value, so --frames --headless "needs a value", while -5 is
    /// taken and then refused as a number. The --tap row for 650,10 gives --size 600x900 after the
    /// tap and still names the 600x900 window, so points are checked only once the size is known.
    /// With a width of 540, x = 540 is already outside. Key numbers such as 65 and the name None
    /// are refused although other names are read.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { ["--headless", "--frames", "abc"], "--frames needs a whole number of 0 or more, not 'abc'" },
        { ["--frames", "-5"], "--frames needs a whole number of 0 or more, not '-5'" },
        { ["--frames", "99999999999"], "--frames needs a whole number of 0 or more, not '99999999999'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["--headless", "Game"], "unknown option 'Game'" },
        { ["--Headless"], "unknown option '--Headless'" },
        { ["--size", "0x0"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '0x0'" },
        { ["--size", "99x960"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '99x960'" },
        { ["--size", "16385x960"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '16385x960'" },
        { ["--size", "540"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '540'" },
        { ["--size", "540x960x2"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '540x960x2'" },
        { ["--size", "+540x960"], "--size needs WIDTHxHEIGHT, each from 100 to 16384, not '+540x960'" },
        { ["--level", "0"], "--level needs a level number from 1 to 600, not '0'" },
        { ["--level", "99999"], "--level needs a level number from 1 to 600, not '99999'" },
        { ["--level", "two"], "--level needs a level number from 1 to 600, not 'two'" },
        { ["--tap", "1,2"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not '1,2'" },
        { ["--tap", "a,2@3"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not 'a,2@3'" },
        { ["--tap", "1,2@0"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not '1,2@0'" },
        { ["--tap", "1,2,3@4"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not '1,2,3@4'" },
        { ["--tap", "NaN,2@3"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not 'NaN,2@3'" },
        { ["--tap", "-1,2@3"], "--tap needs X,Y@FRAME (pixels, and a frame of 1 or more), not '-1,2@3'" },
        { ["--tap", "540,10@3"], "--tap 540,10@3: the point is outside the 540x960 window" },
        { ["--type", "abc"], "--type needs TEXT@FRAME (some text, and a frame of 1 or more), not 'abc'" },
        { ["--type", "@3"], "--type needs TEXT@FRAME (some text, and a frame of 1 or more), not '@3'" },
        { ["--type", "abc@0"], "--type needs TEXT@FRAME (some text, and a frame of 1 or more), not 'abc@0'" },
        { ["--key", "1"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '1'" },
        { ["--key", "@3"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '@3'" },
        { ["--key", "None@3"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not 'None@3'" },
        { ["--key", "65@3"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '65@3'" },
        { ["--key", "-1@3"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '-1@3'" },
        { ["--key", "Nokey@3"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not 'Nokey@3'" },
        { ["--key", "1@0"], "--key needs KEY@FRAME (a digit, a letter or a key name such as Escape or F1, and a frame of 1 or more), not '1@0'" },
        { ["--tap", "650,10@3", "--size", "600x900"], "--tap 650,10@3: the point is outside the 600x900 window" },
        { ["--scene", "Nope"], "--scene: there is no scene named 'Nope'" },
        { ["--scene", ""], "--scene: there is no scene named ''" },
        { ["--data-dir", ""], "--data-dir needs a folder, not an empty text" },
        { ["--data-dir", "  "], "--data-dir needs a folder, not an empty text" },
        { ["--data-dir", "--headless"], "--data-dir needs a value" },
        { ["--screenshot", ""], "--screenshot needs a file path, not an empty text" },
        { ["--remote-config", ""], "--remote-config needs a JSON file, not an empty text" },
        { ["--remote-config", "--headless"], "--remote-config needs a value" },
        { ["--remote-config", "no/such/file.json"], "--remote-config: there is no file 'no/such/file.json'" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadCommandLineIsRefusedWithItsReason(string[] args, string reason)
    {
        // Assert.Throws accepts this exact exception type only, so a FormatException or
        // OverflowException escaping from a number such as 99999999999 fails the test.
        var ex = Assert.Throws<CommandLineException>(() => Parse(args));
        // Compares the full text, so a change of wording in the parser needs the same change in
        // the table.
        Assert.Equal(reason, ex.Message);
    }

    [Fact]
    public void EveryOptionIsReadIntoOneResult()
    {
        // The first tap comes before --size on purpose: x = 650.5 lies outside the default width
        // of 540 but inside 700, so a check made while reading would refuse a good line. Frames 0
        // and level 600 sit on the edges of their ranges and must be accepted.
        var c = Parse("--tap", "650.5,10@3", "--headless", "--frames", "0", "--screenshot", "s.png", "--data-dir", "d", "--scene", "Game",
            "--no-audio", "--size", "700x900", "--level", "600", "--tap", "1,2@9", "--type", "a b@c@12",
            "--key", "1@4", "--key", "q@5", "--key", "escape@6", "--key", "F1@7");
        Assert.True(c.Host.Headless);
        Assert.True(c.Host.NoAudio);
        Assert.Equal(0, c.Host.Frames);
        Assert.Equal(("s.png", "d", "Game"), (c.Host.ScreenshotPath, c.Host.DataDir, c.Host.Scene));
        Assert.Equal((700, 900), (c.Host.Width, c.Host.Height));
        Assert.Equal(600, c.Level);
        // Each tap is held as frame, x, y, although it is written X,Y@FRAME: "650.5,10@3" becomes
        // (3, 650.5, 10). Repeating the option adds to the list.
        Assert.Equal(new[] { (3, 650.5f, 10f), (9, 1f, 2f) }, c.Taps);
        // The last @ divides text from frame, so "a b@c@12" types "a b@c" at frame 12 and typed
        // text may itself hold an @.
        Assert.Equal(new[] { (12, "a b@c") }, c.Typing);
        // A digit maps to its D key, and letter case does not matter for q or escape.
        Assert.Equal(new[] { (4, Engine.Key.D1), (5, Engine.Key.Q), (6, Engine.Key.Escape), (7, Engine.Key.F1) }, c.Keys);
        Assert.False(c.Help);

        // An empty line must leave level and data folder null, which callers can tell apart from a
        // given value, and fall back to a 540x960 window.
        var plain = Parse();
        Assert.Null(plain.Level);
        Assert.Null(plain.Host.DataDir);
        Assert.Equal((540, 960), (plain.Host.Width, plain.Host.Height));
        Assert.True(Parse("-h").Help);
    }

    /// <summary>
    /// Each row pairs a faulty JSON text with a piece of the expected reason. Keys the game knows
    /// are held to a type and a range: 60.5 and the text "60" are both refused where a whole number
    /// is due, and 3000000000 is refused because it does not fit in 32 bits. An unknown key such as
    /// "other" may hold any plain value, but not null, and not twice.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "must hold one JSON object of keys and values")]
    [InlineData("{ \"inter_capping\": 60, ", "is not valid JSON")]
    [InlineData("{ \"inter_capping\": 60.5 }", "the value of 'inter_capping' must be a whole number, not 60.5")]
    [InlineData("{ \"inter_capping\": \"60\" }", "the value of 'inter_capping' must be a whole number, not \"60\"")]
    [InlineData("{ \"inter_capping\": 3000000000 }", "the value of 'inter_capping' must be a whole number, not 3000000000")]
    [InlineData("{ \"connection_enable\": 1 }", "the value of 'connection_enable' must be true or false, not 1")]
    [InlineData("{ \"game_config_id\": 7 }", "the value of 'game_config_id' must be a text, not 7")]
    [InlineData("{ \"iap_processed_percent\": \"high\" }", "the value of 'iap_processed_percent' must be a number, not \"high\"")]
    [InlineData("{ \"other\": null }", "the value of 'other' must be true, false, a number or a text")]
    [InlineData("{ \"other\": 1, \"other\": 2 }", "the key 'other' is given twice")]
    [InlineData("{ \"inter_capping\": -5 }", "the value of 'inter_capping' must be from 0 to 86400 (seconds, at most a day), not -5")]
    [InlineData("{ \"inter_rw_interval\": 2147483647 }", "the value of 'inter_rw_interval' must be from 0 to 86400")]
    [InlineData("{ \"iap_processed_percent\": 1e308 }", "the value of 'iap_processed_percent' must be from 0 to 1 (a share of the price), not 1e308")]
    [InlineData("{ \"iap_processed_percent\": -0.1 }", "the value of 'iap_processed_percent' must be from 0 to 1")]
    [InlineData("{ \"remote_breakAds_reward_amount\": 2147483647 }", "the value of 'remote_breakAds_reward_amount' must be from 0 to 1000000 (a count)")]
    [InlineData("{ \"aoa_condition_number_open_app\": -1 }", "the value of 'aoa_condition_number_open_app' must be from 0 to 1000000")]
    [InlineData("{ \"unlock_luckyspin_at_level\": -3 }", "the value of 'unlock_luckyspin_at_level' must be from 0 to 100000 (a level number)")]
    public void ARemoteConfigurationFileWithAFaultIsRefusedBeforeTheGameRuns(string json, string reason)
    {
        // A fresh GUID in the name keeps rows and parallel runs from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), "rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        try
        {
            var ex = Assert.Throws<CommandLineException>(() => Parse("--remote-config", file));
            // The message must open with the option and the quoted path, so the user learns which
            // file is at fault.
            Assert.StartsWith("--remote-config: '" + file + "'", ex.Message);
            // Contains rather than Equal, because several rows give only the start of the reason
            // and leave out the "not ..." part.
            Assert.Contains(reason, ex.Message);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The first column is a kind that the test turns into a path, except /dev/zero, which is used
    /// as the path itself.
    /// </summary>
    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "fifo", "is not a regular file (it is a named pipe)" },
        { "/dev/zero", "is not a regular file (it is a device)" },
        { "folder", "is not a regular file (it is a folder)" },
        { "big", "bytes, more than the 1048576 allowed" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task OnlyARegularFileOfASaneSizeIsReadAsTheRemoteConfiguration(string kind, string reason)
    {
        // Named pipes made by mkfifo and /dev/zero are Unix things, so on Windows the test returns
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("rc-");
        try
        {
            string file = kind switch
            {
                "fifo" => Path.Combine(dir.FullName, "pipe.json"),
                "folder" => dir.FullName,
                "big" => Path.Combine(dir.FullName, "big.json"),
                _ => kind,
            };
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", file)!.WaitForExit();
            // 2 << 20 is 2097152 spaces, about twice the 1048576 bytes allowed. The content is
            // still a valid empty JSON object, so only its size can be the cause of the refusal.
            if (kind == "big") File.WriteAllText(file, "{" + new string(' ', 2 << 20) + "}");
            // run aside, so a reader that blocks on a pipe fails the test instead of hanging it
            var parse = Task.Run(() => Assert.Throws<CommandLineException>(() => Parse("--remote-config", file)));
            // After 20 seconds WaitAsync throws a TimeoutException, which is how a blocked read
            // turns into a failure.
            var ex = await parse.WaitAsync(TimeSpan.FromSeconds(20));
            Assert.StartsWith("--remote-config: ", ex.Message);
            Assert.Contains(reason, ex.Message);
            // The reason has to stay on one line, whatever kind of file was named.
            Assert.DoesNotContain('\n', ex.Message);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void ASoundRemoteConfigurationFileIsTakenWithItsFullPathAndMayCarryKeysOfItsOwn()
    {
        var file = Path.Combine(Path.GetTempPath(), "rc-" + Guid.NewGuid().ToString("N") + ".json");
        // A share of exactly 1 is the upper edge of its range, and new_key shows that a key the
        // game does not know is let through.
        File.WriteAllText(file, """{ "inter_capping": 45, "iap_processed_percent": 1, "connection_enable": false, "game_config_id": "qa", "new_key": "x" }""");
        try
        {
            Assert.Equal(file, Parse("--remote-config", file).RemoteConfigFile);
            Assert.Null(Parse().RemoteConfigFile);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheNetworkModeForcesReachabilityOrLeavesItToTheSystem()
    {
        // The result has three states: true and false force an answer, and null, from auto or from
        // no option, leaves the question to the system.
        Assert.True(Parse("--network", "online").NetworkReachable);
        Assert.False(Parse("--network", "offline").NetworkReachable);
        Assert.Null(Parse("--network", "auto").NetworkReachable);
        Assert.Null(Parse().NetworkReachable);
        Assert.Contains("'sometimes' is not auto, online or offline", Assert.Throws<CommandLineException>(() => Parse("--network", "sometimes")).Message);
    }

    /// <summary>
    /// With no --fake-ads, a frame count of 200 or --headless is enough to make test ads silent. A
    /// mode given by name wins over that: normal turns silence off in a 200-frame run, and silent
    /// turns it on in an ordinary one.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--frames", "200" }, true)]
    [InlineData(new[] { "--headless" }, true)]
    [InlineData(new[] { "--frames", "200", "--fake-ads", "normal" }, false)]
    [InlineData(new[] { "--fake-ads", "silent" }, true)]
    public void TestAdsEndAtOnceInRunsThatStopByThemselvesUnlessAskedOtherwise(string[] args, bool silent) =>
        Assert.Equal(silent, Parse(args).FakeAdsSilentOrDefault);

    /// <summary>
    /// Two conditions must hold together: the run is scripted, by --headless or a frame count above
    /// 0, and the variable is "1" once spaces are trimmed. A count of 0 does not make a run
    /// scripted. The variable comes in through a lookup function, so no test has to change the real
    /// environment, and asking for any other name yields null.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "1", false)] // a player's session: never
    [InlineData(new[] { "--frames", "0" }, "1", false)]
    [InlineData(new[] { "--frames", "200" }, "1", true)]
    [InlineData(new[] { "--headless" }, " 1 ", true)]
    [InlineData(new[] { "--frames", "200" }, null, false)]
    [InlineData(new[] { "--frames", "200" }, "yes", false)]
    public void OnlyAScriptedRunServesTheTestAdNetworkOnRequest(string[] args, string? variable, bool on) =>
        Assert.Equal(on, Parse(args).TestAdsOn(name => name == CommandLine.TestAdsVariable ? variable : null));

    [Fact]
    public void AnUnknownTestAdsModeIsRefused() =>
        Assert.Contains("'loud' is not normal, wait or silent", Assert.Throws<CommandLineException>(() => Parse("--fake-ads", "loud")).Message);

    /// <summary>
    /// Each side is compared by itself, and an equal size still fits. 1080x1920 has the same area
    /// as a 1920x1080 screen but is refused for its height, and a screen reported as 0x0 switches
    /// the check off.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 1024, null)]
    [InlineData(1280, 1024, 1280, 1024, null)]
    [InlineData(540, 960, 0, 0, null)] // the backend cannot tell
    [InlineData(2000, 900, 1280, 1024, "--size 2000x900 is larger than the screen (1280x1024)")]
    [InlineData(1080, 1920, 1920, 1080, "--size 1080x1920 is larger than the screen (1920x1080)")]
    public void AWindowMustFitTheScreen(int w, int h, int screenW, int screenH, string? reason)
    {
        var o = new Engine.Hosting.HostOptions { Width = w, Height = h };
        Assert.Equal(reason, CommandLine.CheckFitsScreen(o, screenW, screenH));
    }

    /// <summary>
    /// Runs the real game to its end and returns its exit code and both streams. The arguments must
    /// make the game stop by itself, for instance by --frames or by a refusal, or the wait of 60
    /// seconds fails the test.
    /// </summary>
    private static (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        using var p = global::Tests.Support.GameProcess.Start(args);
        // Both reads start before the wait. If a pipe filled up with nobody reading it, the game
        // would block on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void TheGameRefusesABadValueWithTheReasonTheUsageAndExitCode2()
    {
        var (code, stdout, stderr) = RunGame("--headless", "--frames", "abc");
        Assert.Equal(2, code);
        // Nothing may go to standard output on a refusal, so a script reading it does not take an
        // error for a result.
        Assert.Equal("", stdout);
        var lines = stderr.Split('\n');
        Assert.Equal("--frames needs a whole number of 0 or more, not 'abc'", lines[0]);
        // Joining the remaining pieces restores the text after the first line exactly, final line
        // break included, so it must equal Usage to the last character.
        Assert.Equal(CommandLine.Usage, string.Join('\n', lines[1..]));
    }

    [Fact]
    public void TheGameStartsItsOfflineBackendAndFetchesTheNamedRemoteConfiguration()
    {
        var file = Path.Combine(Path.GetTempPath(), "rc-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """{ "return_to_home_at_level": 2 }""");
        var data = Directory.CreateTempSubdirectory("rc-data-");
        try
        {
            var (code, stdout, stderr) = RunGame("--headless", "--frames", "20", "--remote-config", file, "--data-dir", data.FullName);
            // The captured error stream is passed as the failure text, so a bad exit code shows
            // what the game said.
            Assert.True(code == 0, stderr);
            // These lines in the log are the only sign the test has that the services started and
            // that the configuration was fetched.
            Assert.Contains("FirebaseManager initialize success", stdout);
            Assert.Contains("GameConfigManager.Init - RemoteConfigManager fetch success", stdout);
            Assert.Contains("FacebookManager init completed", stdout);
            Assert.DoesNotContain("[Error]", stderr);
        }
        finally
        {
            File.Delete(file);
            data.Delete(true);
        }
    }

    [Fact]
    public void AConfigurationValueCannotForgeALogLineOrDriveTheTerminal()
    {
        var file = Path.Combine(Path.GetTempPath(), "rc-" + Guid.NewGuid().ToString("N") + ".json");
        // In a raw string literal C# leaves the backslashes alone; it is the JSON reader that
        // turns them into a real line break, an escape character and a carriage return. The value
        // therefore reaches the game with live control characters in it.
        File.WriteAllText(file, """{ "game_config_id": "qa\n[Error] forged\u001b[31m red\r" }""");
        var data = Directory.CreateTempSubdirectory("rc-data-");
        try
        {
            var (code, stdout, stderr) = RunGame("--headless", "--frames", "200", "--remote-config", file, "--data-dir", data.FullName);
            Assert.True(code == 0, stderr);
            Assert.Contains("Game Config Id: qa\\n[Error] forged\\u001B[31m red\\r" + Environment.NewLine, stdout);
            Assert.DoesNotContain("[Error] forged", stderr);
            // The words may appear inside the value's own line; what must not happen is a line
            // that begins with them.
            Assert.DoesNotContain(stdout.Split('\n'), l => l.StartsWith("[Error] forged", StringComparison.Ordinal));
            Assert.DoesNotContain('\u001b', stdout + stderr);
        }
        finally
        {
            File.Delete(file);
            data.Delete(true);
        }
    }

    [Fact]
    public void ALevelFromTheCommandLineLeavesTheSavedProgressAlone()
    {
        using var fx = new FileSplitFixture();
        var (db, _) = fx.Open();
        db[CampaignDI.campaign_key][CampaignDI.levelSelected_key].SetInt(3);
        // The chosen level 3 has to be on disk before the child process opens the same folder, so
        // the database is closed first and the static save state of this process is cleared.
        db.CloseDatabase();
        SaveGame.ResetState();

        var (code, _, stderr) = RunGame("--headless", "--frames", "30", "--level", "7", "--data-dir", fx.DataDir);
        Assert.True(code == 0, stderr);

        // Opens the folder afresh, so the value compared is what the game left on disk after
        // running with level 7.
        var (again, _) = fx.Open();
        Assert.Equal(3, again[CampaignDI.campaign_key][CampaignDI.levelSelected_key].GetInt(-1));
        again.CloseDatabase();
    }

    [Fact]
    public void ASessionLevelMovesOnAfterAWinInMemoryOnly()
    {
        // SessionLevel is static, so the finally block has to clear it, or level 7 would leak into
        // tests that run later.
        try
        {
            // The override is set before the scene loads, over a saved level of 3.
            using var play = new PlaySession(3, beforeLoad: () => CampaignDI.SessionLevel = 7);
            play.WaitForStart();
            Assert.Equal(7, play.Get(() => CampaignDI.LevelSelected));
            Assert.Equal("Level 7", play.Get(() => GamePlayUIText()));
            play.Host.Invoke(() => BoxBottleGameManager.Instance!.Win());
            // Winning level 7 moves the session on to 8, while the stored value read straight from
            // the campaign node is still 3.
            Assert.Equal((8, 3), play.Get(() => (CampaignDI.LevelSelected, CampaignDI.Campaign[CampaignDI.levelSelected_key].GetInt(-1))));
        }
        finally { CampaignDI.SessionLevel = null; }
    }

    /// <summary>
    /// Needs the play scene to be up: before that Instance or txtLevel may be null and the call
    /// would throw.
    /// </summary>
    private static string? GamePlayUIText() => Halvern.Core.Ingame.GamePlayUI.Instance!.txtLevel!.Value;
}
