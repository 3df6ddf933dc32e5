using Raylib_cs;

namespace Quellmoor.Engine.Hosting;

/// <summary>The system clipboard through raylib; only while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool SetText(string text)
    {
        if (!Raylib.IsWindowReady()) return false;
        Raylib.SetClipboardText(text);
        // Read back: a clipboard the system refused keeps its old text.
        return GetText() == text;
    }

    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : "";
}
