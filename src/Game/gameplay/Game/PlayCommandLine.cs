using System.Globalization;

namespace Quandrel;

/// <summary>"--level N" on the command line starts play at campaign level N (for testers and screenshots).</summary>
public static class PlayCommandLine
{
    private static bool applied;

    public static void ApplyOnce()
    {
        if (applied) return;
        applied = true;
        var args = Environment.GetCommandLineArgs();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--level") continue;
            if (int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1)
                CampaignDI.LevelSelected = n;
            else Engine.EngineLog.Error("--level needs a level number of 1 or more, not '" + args[i + 1] + "'");
        }
    }
}
