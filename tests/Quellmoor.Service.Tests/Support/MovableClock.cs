namespace Quellmoor.Service.Tests.Support;

/// <summary>A wall clock that can be set anywhere, back as well as forward, as a player can set a computer's.</summary>
public sealed class MovableClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
