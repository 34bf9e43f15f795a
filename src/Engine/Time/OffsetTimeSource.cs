namespace KitchenLoop.Engine.Time;

/// <summary>Another source's clocks with the wall clock moved by a fixed offset (to try time away by hand).</summary>
public sealed class OffsetTimeSource(ITimeSource inner, TimeSpan offset) : ITimeSource
{
    public ITimeSource Inner { get; } = inner;
    public TimeSpan Offset { get; } = offset;
    public double RealSeconds => Inner.RealSeconds;
    public DateTime UtcNow
    {
        get
        {
            var now = Inner.UtcNow;
            // Stays a date at the ends of the calendar rather than throwing.
            long ticks = Math.Clamp(now.Ticks + Offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            return new DateTime(ticks, DateTimeKind.Utc);
        }
    }
}
