/*
 * Plays one level in the headless game, first to a loss and then to a win, and checks the
 * analytics this leaves in a file in the data folder. A solver supplies the taps for both runs,
 * and the file's lines are then compared with the expected events and with the recorder's memory.
 * The data path and the recorder's file switch are static, so the test restores them before it
 * deletes its temporary folder.
 */
using Engine;
using Game.Tests.Gameplay;
using Halvern.Core.Ingame;
using Kq.Json;
using Quandrel;
using Velmo.AnalyticsSystem;

namespace Game.Tests.Services;

public class AnalyticsPlayTests
{
    private static ScriptableLevel Level(int n) => LevelJson.Load("Levels/Level_" + n)!;

    /// <summary>The backend's events in the data folder's file, as "name(key=value,...)".</summary>
    private static string[] FileEvents(string dir) =>
        File.ReadAllLines(Path.Combine(dir, AnalyticsRecorder.FileName))
            .Select(JNode.Parse)
            .Where(o => o["service"]!.AsString == RecordingBackendAnalytics.Service && o.HasKey("name"))
            .Select(o => o["name"]!.AsString + "(" + string.Join(",", ((JObject)o["parameters"]!).Members.Select(m => m.Key + "=" + m.Value.AsString)) + ")")
            .ToArray();

    [Fact]
    public void ALevelLostAndWonInTheHeadlessGameLeavesItsEventsInTheDataFolder()
    {
        var dir = Directory.CreateTempSubdirectory("analytics-play-").FullName;
        Application.SetPersistentDataPath(dir);
        AnalyticsRecorder.WriteToDataFolder = true;
        try
        {
            const int n = 2;
            // Both orders are worked out before the session begins, each by a new solver on a
            // newly loaded level with the slots unlocked at that level.
            var losing = new BoxBottleSolver(Level(n), ParkSlotLayout.UnlockedAt(n)).FindLosingOrder()!;
            var winning = new BoxBottleSolver(Level(n), ParkSlotLayout.UnlockedAt(n)).Solve()!;
            // As the game starts without the boot: analytics is still starting when the scene is built.
            using var play = new PlaySession(n, analyticsStartedFirst: false);
            play.WaitForStart();
            foreach (var (x, y) in losing)
            {
                play.Tap(x, y);
                // Lets each tap play out before the next, as the orders assume that the taps take
                // effect one by one.
                play.Settle();
            }
            Assert.True(play.Host.RunUntil(() => PopupLose.Instance!.Opening, 300));
            // The replay starts the same level again, which explains the second pair of start
            // events in the expected list.
            play.GiveUpAndReplay();
            play.WaitForStart();
            foreach (var (x, y) in winning)
            {
                play.Tap(x, y);
                play.Settle();
            }
            Assert.True(play.Host.RunUntil(() => PopupWin.Instance!.Opening, 300));
            Assert.Empty(play.Errors);

            var events = FileEvents(dir);
            Assert.Equal(
            [
                "start_level(level=002,phase=2_1)", "start_level_002()", "lose_level(level=002)", "popup_show(popup_type=PopupLose)", "popup_show(popup_type=PopupLevelFail)",
                "start_level(level=002,phase=2_1)", "start_level_002()", "popup_show(popup_type=PopupWin)",
            ], events);
            // The file and the in-memory records must agree in content and order.
            Assert.Equal(events, AnalyticsKit.Events());
            var first = JNode.Parse(File.ReadLines(Path.Combine(dir, AnalyticsRecorder.FileName)).First());
            // The time must parse with the invariant culture, so that the file reads the same
            // whatever the machine's regional settings are.
            Assert.True(DateTime.TryParse(first["time"]!.AsString, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _));
        }
        finally
        {
            AnalyticsRecorder.WriteToDataFolder = false;
            Application.SetPersistentDataPath(null);
            Directory.Delete(dir, true);
        }
    }
}
