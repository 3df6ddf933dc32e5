using System.Globalization;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>
/// A price the player's coins do not reach is drawn as such: a dimmed face, the price smaller, and
/// under it how many coins are missing. The service still decides a purchase; the coins shown may be
/// behind it, so the button stays pressable.
/// </summary>
public sealed class PriceTag : Behaviour
{
    public Button button = null!;
    public Label price = null!;
    public Label missing = null!;
    public Widget coin = null!;

    private int _shownFor = -1;
    private string _shownText = "";

    public static int Missing(string priceText, int coins) =>
        float.TryParse(priceText, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && p > coins
            ? (int)MathF.Ceiling(p - coins)
            : 0;

    // Right from the first frame a card or its tab is shown.
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        var coins = Prefs.GetInt(StoreKeys.Coin);
        if (coins == _shownFor && price.Text == _shownText) return;
        (_shownFor, _shownText) = (coins, price.Text);
        var lacking = Missing(price.Text, coins);
        Theme.Paint(button, lacking > 0 ? Theme.Quiet : Theme.Go);
        price.FontSize = lacking > 0 ? Theme.ButtonTextSize - 6 : Theme.ButtonTextSize;
        price.Color = lacking > 0 ? Theme.Muted : Theme.Ink;
        Place(price, lacking > 0 ? -9 : -2);
        Place(coin, lacking > 0 ? -9 : -2);
        missing.Text = lacking > 0 ? $"need {lacking.ToString(CultureInfo.InvariantCulture)} more" : "";
        missing.GameObject.SetActive(lacking > 0);
    }

    private static void Place(Widget w, float y) => w.Transform.LocalPosition = w.Transform.LocalPosition with { Y = y };
}
