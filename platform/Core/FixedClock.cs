/*
 * Returns whatever moment was last stored in it, so time moves only when set.
 */
namespace Ulvra.Platform;

public sealed class FixedClock : IClock
{
    public DateTime Now { get; set; }
    public FixedClock(DateTime now) { Now = now; }
}
