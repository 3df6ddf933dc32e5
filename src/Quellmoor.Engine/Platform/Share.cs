namespace Quellmoor.Engine.Platform;

public enum ShareResult
{
    /// <summary>A share sheet opened; what the player picks there is not reported.</summary>
    Opened,
    /// <summary>No share sheet here: the text is on the clipboard for the player to paste.</summary>
    CopiedToClipboard,
    Failed,
}

public interface IShareSheet
{
    ShareResult Share(string title, string text);
}

public interface IClipboard
{
    /// <summary>Puts text on the clipboard; false when the system would not take it.</summary>
    bool SetText(string text);
    string GetText();
}

/// <summary>A clipboard of this process only; the headless host's.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public bool SetText(string text)
    {
        _text = text;
        return true;
    }

    public string GetText() => _text;
}

/// <summary>The desktop has no share sheet: the invitation goes on the system clipboard.</summary>
public sealed class ClipboardShareSheet(IClipboard clipboard) : IShareSheet
{
    public ShareResult Share(string title, string text) =>
        clipboard.SetText(text) ? ShareResult.CopiedToClipboard : ShareResult.Failed;
}
