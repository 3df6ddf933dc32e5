namespace Quellmoor.Engine.Core;

/// <summary>
/// Services beyond the engine proper that a host supplies: adverts, analytics, the share sheet.
/// The defaults are the desktop's own, kept in memory: house adverts, no analytics, a clipboard of this process.
/// </summary>
public class PlatformServices
{
    private IShareSheet? _share;

    /// <summary>Length of the intro video in seconds.</summary>
    public virtual float IntroLength => 4f;

    public IAdverts Adverts { get; init; } = new HouseAdverts();
    public IAnalytics Analytics { get; init; } = new NoAnalytics();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();

    /// <summary>Full screen or windowed; the window host puts its own in place when the window opens.</summary>
    public IScreenMode Screen { get; set; } = new MemoryScreenMode();

    /// <summary>The share sheet; on the desktop the clipboard.</summary>
    public IShareSheet Share
    {
        get => _share ??= new ClipboardShareSheet(Clipboard);
        init => _share = value;
    }
}
