using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.Data;

/// <summary>Sets the wall clock to a fake local time (zone UTC) for the life of a test and puts the real one back.</summary>
internal sealed class FakeClock : IDisposable
{
    public FakeTimeProvider Time { get; private set; } = null!;

    public FakeClock(DateTime localNow) => Start(localNow);

    /// <summary>Moves the clock; a time before the current one is a clock the player set back.</summary>
    public void Set(DateTime localNow)
    {
        var at = new DateTimeOffset(localNow, TimeSpan.Zero);
        if (at >= Time.GetUtcNow()) Time.SetUtcNow(at);
        else Start(localNow);
    }

    private void Start(DateTime localNow)
    {
        Time = new FakeTimeProvider(new DateTimeOffset(localNow, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        WallClock.Provider = Time;
    }

    public void Dispose() => WallClock.Reset();
}
