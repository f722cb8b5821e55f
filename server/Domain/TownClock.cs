using System.Globalization;

namespace Pinecone.TownServer.Domain;

/// <summary>
/// The server clock: the time provider's UTC time plus an adjustable offset. Game rules (the server
/// day, feeding, hunger, arrival and recruitment timers) read <see cref="UtcNow"/>; ticket and
/// session expiry read <see cref="RealUtcNow"/>, so moving the game clock never logs anyone out.
/// </summary>
public sealed class TownClock
{
    private readonly TimeProvider provider;
    private long offsetTicks;

    public TownClock(TimeProvider provider, TimeSpan offset)
    {
        this.provider = provider;
        offsetTicks = offset.Ticks;
    }

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref offsetTicks));
        set => Interlocked.Exchange(ref offsetTicks, value.Ticks);
    }

    public DateTime UtcNow => DateTime.SpecifyKind(provider.GetUtcNow().UtcDateTime + Offset, DateTimeKind.Utc);

    public DateTime RealUtcNow => provider.GetUtcNow().UtcDateTime;

    /// <summary>The server day: the date at UTC+8, "yyyy-MM-dd".</summary>
    public static string DayOf(DateTime utc) => utc.AddHours(8).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A UTC time as the protocol writes it ("yyyy-MM-ddTHH:mm:ss.fffZ").</summary>
    public static string Format(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static long ToMs(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    public static DateTime FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;
}
