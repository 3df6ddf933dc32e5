/*
 * Draws text of one or more lines in the widget's rectangle, shrunk or wrapped on request. Setting
 * Text splits it and drops the cached wrap; Draw then settles the size, reuses the cached lines or
 * has Wrapped rebuild them, and places the block. Shrinking comes first because wrapping measures
 * at the final size.
 */
using System.Numerics;

namespace Quellmoor.Engine.UI;

/// <summary>A text label, centred vertically in its rectangle.</summary>
public sealed class Label : Widget
{
    private string _text = "";
    private string[] _lines = [];

    public string Text
    {
        get => _text;
        set
        {
            if (_text == value) return;
            _text = value;
            // Split once per change, not once per frame.
            _lines = value.Length == 0 ? [] : value.Split('\n');
            // Draw checks the cache only against width and size, so a new text would otherwise
            // keep showing the old lines.
            _wrapped = null;
        }
    }

    /// <summary>Breaks lines too wide for the rectangle at spaces, so a long sentence fits its box.</summary>
    public bool Wrap { get; set; }

    private string[]? _wrapped;
    private float _wrappedWidth, _wrappedSize;
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public Color Shadow { get; set; } = Color.Black.WithAlpha(0.45f);

    /// <summary>Draws a text too wide for the rectangle smaller, down to half its size, rather than past its edges.</summary>
    public bool ShrinkToFit { get; set; }

    public override void Draw(IDraw d)
    {
        if (_text.Length == 0) return;
        var (x, y, w, h) = Rect;
        var lines = _lines;
        var size = FontSize;
        if (ShrinkToFit)
        {
            var widest = lines.Max(l => d.MeasureText(l, size).X);
            // At size 24 and width 200, a widest line of 300 gives 16; one of 600 would give 8 but
            // stops at 12.
            if (widest > w) size = MathF.Max(FontSize / 2, size * w / widest);
        }
        if (Wrap)
        {
            if (_wrapped == null || _wrappedWidth != w || _wrappedSize != size)
            {
                _wrapped = Wrapped(d, lines, size, w);
                (_wrappedWidth, _wrappedSize) = (w, size);
            }
            lines = _wrapped;
        }
        var lineH = size * 1.2f;
        // With y 0, h 100, size 20 and two lines: 50 - 24 + 2 = 28.
        var top = y + h / 2 - lines.Length * lineH / 2 + (lineH - size) / 2;
        var ax = Align switch { TextAlign.Left => x, TextAlign.Right => x + w, _ => x + w / 2 };
        for (var i = 0; i < lines.Length; i++)
        {
            var pos = new Vector2(ax, top + i * lineH);
            if (Shadow.A > 0) d.Text(lines[i], pos + new Vector2(0, MathF.Max(1, size / 14)), size, Shadow, Align);
            d.Text(lines[i], pos, size, Color, Align);
        }
    }

    private static string[] Wrapped(IDraw d, string[] lines, float size, float width)
    {
        var result = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            var current = "";
            foreach (var word in words)
            {
                var tried = current.Length == 0 ? word : current + " " + word;
                // A word alone on its line stays there even when wider than the box, since a break
                // could not shorten it.
                if (current.Length > 0 && d.MeasureText(tried, size).X > width)
                {
                    result.Add(current);
                    current = word;
                }
                else
                {
                    current = tried;
                }
            }
            // Adds the unfinished last line; a blank line arrives here as an empty string and so
            // keeps its height.
            result.Add(current);
        }
        return [.. result];
    }
}
