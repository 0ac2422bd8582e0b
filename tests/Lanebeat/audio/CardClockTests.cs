using Lanebeat.Audio;

namespace Lanebeat.Tests;

/// <summary>
/// The card's steady clock, read from the times the device asks for sound: a request late within
/// what the card holds is no gap and moves the clock not at all; later than that is an underrun.
/// </summary>
public sealed class CardClockTests
{
    private const int Rate = 48000;
    private const int Period = 192;
    private const long PerSecond = 1_000_000;

    /// <summary>Requests of one period each, every 4 ms from 1 s on, each late by the given ms (by index).</summary>
    private static (CardClock Clock, int Underruns, long[] At) Play(int count, Func<int, double> lateMs)
    {
        var clock = new CardClock(Rate, PerSecond) { HeadroomFrames = Period * 3 / 4 };
        var underruns = 0;
        var at = new long[count];
        for (var i = 0; i < count; i++)
        {
            at[i] = PerSecond + i * 4000L + (long)(lateMs(i) * 1000);
            if (clock.Request(at[i], (long)i * Period)) underruns++;
        }
        return (clock, underruns, at);
    }

    [Theory]
    [InlineData(0.0, 0, 0)]      // every request on time
    [InlineData(2.9, 300, 0)]    // one late, within the 3 ms the card holds: no gap
    [InlineData(3.5, 300, 1)]    // later than all it holds: one gap heard
    [InlineData(20.0, 30, 0)]    // a late one while the device settles in is not counted
    [InlineData(20.0, 240, 0)]   // nor one still within its first second
    public void A_request_is_an_underrun_only_once_it_is_later_than_all_the_card_holds(double lateMs, int which, int underruns)
    {
        var (clock, counted, _) = Play(400, i => i == which ? lateMs : 0);
        Assert.Equal(underruns, counted);
        Assert.Equal(underruns > 0 ? lateMs / 1000 : 0, clock.TakeWorstLate(), 4);
        Assert.Equal(0, clock.TakeWorstLate());
    }

    [Fact]
    public void The_clock_runs_on_at_the_cards_rate_through_late_requests_and_moves_on_by_a_gap()
    {
        // Requests scattered late by up to 2.5 ms: the clock stays on the on-time line.
        var (clock, counted, at) = Play(300, i => i % 3 == 0 ? 2.5 : i % 5 * 0.3);
        Assert.Equal(0, counted);
        var t = at[299] + 1500;
        var onLine = 299 * Period + (t - (PerSecond + 299 * 4000L)) / (double)PerSecond * Rate;
        // (It may slip by 0.2% of the time since its last on-time request.)
        Assert.InRange(clock.FramesAt(t), onLine - 8, onLine + 0.5);

        // A gap of 10 ms: the card starts again with the late request's frames.
        var late = PerSecond + 300 * 4000L + 10_000;
        Assert.True(clock.Request(late, 300L * Period));
        Assert.Equal(300.0 * Period, clock.FramesAt(late), 0);
        Assert.Equal(double.NaN, new CardClock(Rate, PerSecond).FramesAt(late));
    }

    [Fact]
    public void A_song_s_first_second_settles_like_the_device_s_own()
    {
        var (clock, _, _) = Play(400, _ => 0);
        // A song starts at request 400: its stream's first reads may come late, uncounted.
        var start = PerSecond + 400 * 4000L;
        clock.Settle(start);
        Assert.False(clock.Request(start + 20_000, 400L * Period));
        // A second on, a gap counts again.
        Assert.True(clock.Request(start + 1_100_000, 401L * Period));
    }
}
