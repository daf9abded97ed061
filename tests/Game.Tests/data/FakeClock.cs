using Engine;
using Microsoft.Extensions.Time.Testing;

namespace Game.Tests.data;

/// <summary>Sets the wall clock to a fake local time (zone UTC) for the life of a test and puts the real one back.</summary>
internal sealed class FakeClock : IDisposable
{
    public readonly FakeTimeProvider Time;

    public FakeClock(DateTime localNow)
    {
        Time = new FakeTimeProvider(new DateTimeOffset(localNow, TimeSpan.Zero));
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        WallClock.Provider = Time;
    }

    public void Set(DateTime localNow) => Time.SetUtcNow(new DateTimeOffset(localNow, TimeSpan.Zero));

    public void Dispose() => WallClock.Reset();
}
