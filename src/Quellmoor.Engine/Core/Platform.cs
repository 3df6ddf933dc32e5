namespace Quellmoor.Engine;

/// <summary>
/// Services beyond the engine proper that a host supplies: adverts, analytics, the share sheet.
/// The defaults do nothing and say so in the log.
/// </summary>
public class PlatformServices
{
    /// <summary>Length of the intro video in seconds.</summary>
    public virtual float IntroLength => 4f;
}
