namespace Quellmoor.Engine;

/// <summary>Local and UTC time; tests use a clock they move by hand.</summary>
public interface IClock
{
    DateTime Now { get; }
    DateTime UtcNow { get; }
}

public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

public sealed class ManualClock : IClock
{
    public ManualClock(DateTime utc) => UtcNow = utc;
    public DateTime UtcNow { get; set; }
    public DateTime Now => UtcNow.ToLocalTime();
    public void Advance(TimeSpan by) => UtcNow += by;
}

/// <summary>
/// Services beyond the engine proper that a host supplies: adverts, analytics, the share sheet.
/// The defaults do nothing and say so in the log.
/// </summary>
public class PlatformServices
{
    /// <summary>Length of the intro video in seconds.</summary>
    public virtual float IntroLength => 4f;
}
