/*
 * Checks that WallClock reads its time and time zone from the provider it is given, and that Reset
 * returns to the system provider. The provider is static, so the reset stands in a finally block.
 */
using Engine;
using Microsoft.Extensions.Time.Testing;
using Xunit;

namespace Engine.Tests.Core;

public class WallClockTests
{
    [Fact]
    public void ReadsGoThroughTheInjectedProviderInItsTimeZone()
    {
        var fake = new FakeTimeProvider(new DateTimeOffset(2026, 12, 27, 23, 59, 30, TimeSpan.Zero));
        fake.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        WallClock.Provider = fake;
        try
        {
            // 23:59:30 UTC plus two hours is 01:59:30 on the next day, so Today moves on as well.
            Assert.Equal(new DateTime(2026, 12, 28, 1, 59, 30), WallClock.Now);
            Assert.Equal(new DateTime(2026, 12, 28), WallClock.Today);
            Assert.Equal(new DateTime(2026, 12, 27, 23, 59, 30, DateTimeKind.Utc), WallClock.UtcNow);
            fake.Advance(TimeSpan.FromSeconds(31));
            Assert.Equal(new DateTime(2026, 12, 28, 2, 0, 1), WallClock.Now);
        }
        finally
        {
            WallClock.Reset();
        }
        Assert.Same(TimeProvider.System, WallClock.Provider);
    }
}
