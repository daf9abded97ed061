/*
 * Compares how long the bus-jam mode takes to open on different level texts. Run registers the
 * services, starts a headless host on a temporary data directory, loads the play scene and waits
 * for its manager. It then times a shipped level, a generated full board and an oversized board in
 * turn, and prints the averages. Level writes the generated boards as JSON text.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Hosting;
using Game.Scenes;
using Quandrel;
using Velmo.SaveGameSystem;

namespace Bench.Gameplay;

/// <summary>
/// Side-by-side mode "bus-jam-build": opens the bus-jam mode on a shipped 6 x 6 level and on the largest level the
/// reader allows (every cell full), in the same play scene, and prints both times, their ratio, and how long a
/// 50 x 50 level takes to be refused.
/// </summary>
public static class BusJamBuild
{
    public static int Run(string[] args)
    {
        int columns = SideBySide.Arg(args, "--columns", BusJamLevelJson.MaxColumns);
        int rows = SideBySide.Arg(args, "--rows", BusJamLevelJson.MaxRows);
        int rounds = SideBySide.Arg(args, "--rounds", 5);
        // A new directory for each run keeps its save data apart from any other.
        var dataDir = Path.Combine(Path.GetTempPath(), "bench-busjam-" + Guid.NewGuid().ToString("N"));
        global::Game.GameHost.RegisterServices(remoteConfigFile: null, fakeAdsSilent: true);
        using var host = new HeadlessHost(dataDir: dataDir);
        try
        {
            // The level is chosen before the scene loads, so it is already set when the scene
            // starts.
            host.Invoke(() => { CampaignDI.LevelSelected = 1; SceneManager.LoadScene(GameScene.Name); });
            host.RunUntil(() => GameManager.Instance is { IsActiveAndEnabled: true }, 600);
            var shipped = Resources.LoadText(BusJamScene.LevelFolder + "29")!;
            var largest = Level(columns, rows, BusJamLevelJson.MaxPassengersPerCell);
            var huge = Level(50, 50, 1);
            double Open(string text)
            {
                var sw = Stopwatch.StartNew();
                // The timing covers opening the mode and one frame after it, so work left to that
                // next frame is counted too.
                bool ok = host.Invoke(() =>
                {
                    BusJamLevelManager.Instance!.textList = [text];
                    bool opened = GameManager.Instance!.OpenBusJamMode();
                    host.Runtime.StepFrameForTests();
                    return opened;
                });
                sw.Stop();
                // Only the oversized text may fail to open. It is recognised by reference, so the
                // same string instance must be passed in.
                if (!ok && !ReferenceEquals(text, huge)) throw new InvalidOperationException("the level did not open");
                return sw.Elapsed.TotalMilliseconds;
            }
            Open(shipped); Open(largest); // warm up
            double a = 0, b = 0, refused = 0;
            for (int i = 0; i < rounds; i++)
            {
                a += Open(shipped);
                b += Open(largest);
                refused += Open(huge);
            }
            a /= rounds; b /= rounds; refused /= rounds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bus-jam build: shipped level 29 (6 x 6) {a:F1} ms, largest allowed ({columns} x {rows}, {BusJamLevelJson.MaxPassengersPerCell} passengers a cell) {b:F1} ms, ratio {b / a:F2}; a 50 x 50 level refused in {refused:F2} ms"));
        }
        finally
        {
            SaveGame.Logout();
            // An IOException is swallowed, so a directory that cannot be deleted neither fails the
            // run nor hides an earlier exception.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>A full board: every cell a queue of passengers, colours in turn, one bus per three of them.</summary>
    public static string Level(int columns, int rows, int perCell)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"ID\":1,\"gridX\":{columns},\"gridY\":{rows},\"cellMatrix\":[");
        int n = 0;
        for (int r = 0; r < rows; r++)
        {
            sb.Append(r == 0 ? "" : ",").Append("{\"cellArray\":[");
            for (int c = 0; c < columns; c++)
            {
                sb.Append(c == 0 ? "" : ",").Append("{\"passengers\":[");
                // The counter n runs on across cells and rows, so the colour changes after every
                // three passengers: 0 to 2 get colour 0, 3 to 5 get colour 1, and 36 starts again
                // at colour 0.
                for (int p = 0; p < perCell; p++, n++)
                    sb.Append(p == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"color\":{n / 3 % 12}}}");
                sb.Append("]}");
            }
            sb.Append("]}");
        }
        sb.Append("],\"busConfigs\":[");
        // Rounds up, so 4 passengers get 2 buses, until the cap on buses applies.
        int buses = Math.Min((n + 2) / 3, BusJamLevelJson.MaxBuses);
        // Bus i has the colour of passengers 3i to 3i + 2, which keeps buses in the same order as
        // the passengers.
        for (int i = 0; i < buses; i++) sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"{{\"color\":{i % 12}}}");
        sb.Append("]}");
        return sb.ToString();
    }
}
