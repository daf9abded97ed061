using Game.Tests.Gameplay;
using Quandrel;
using Velmo.AnalyticsSystem;

namespace Game.Tests.Services;

public class AnalyticsEventsTests
{
    [Fact]
    public void Starting_and_losing_a_level_log_their_events_with_the_padded_level()
    {
        var events = new List<string>();
        void OnLogged(string name, IReadOnlyList<KeyValuePair<string, string>> ps) =>
            events.Add(name + "(" + string.Join(",", ps.Select(p => p.Key + "=" + p.Value)) + ")");
        AnalyticsLogEventLibrary.Logged += OnLogged;
        try
        {
            using var play = new PlaySession(7);
            play.WaitForStart();
            play.Host.Invoke(() =>
            {
                BoxBottleGameManager.Instance!.Lose();
                AnalyticsLogEventLibrary.UseBooster("Undo");
            });
        }
        finally { AnalyticsLogEventLibrary.Logged -= OnLogged; }
        Assert.Equal(["start_level(level=007,phase=7_1)", "start_level_007()", "lose_level(level=007)", "booster_use(level=7,booster_type=Undo)", "booster_use_Undo()"], events);
    }
}
