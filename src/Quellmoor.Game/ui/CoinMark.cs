using System.Globalization;
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The coin beside a price; a button that reads "Select" or "Max" shows none.</summary>
internal sealed class CoinMark : Widget
{
    private static readonly Sprite Coin = Art.Icon("coin");
    public Label? Price;

    public override void Draw(IDraw d)
    {
        if (Price is null || !float.TryParse(Price.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return;
        // Just left of the centred price.
        var (_, y, w, h) = Rect;
        var x = Price.Center.X - d.MeasureText(Price.Text, Price.FontSize).X / 2 - 8 - w / 2;
        var saved = d.Transform;
        d.Transform = Matrix3x2.CreateScale(w / Coin.Size.X, -h / Coin.Size.Y) * Matrix3x2.CreateTranslation(x, y + h / 2) * saved;
        Coin.Draw(d, Color.White);
        d.Transform = saved;
    }
}
