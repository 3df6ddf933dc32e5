using System.Globalization;

namespace Quellmoor.Game;

/// <summary>
/// The menu's coin balance, in one place: the service's figure from the last user details (the
/// stored copy until they come). Every screen that shows the balance binds its label here, so all
/// of them always say the same.
/// </summary>
public sealed class CoinBalance : Behaviour
{
    private readonly List<Label> _labels = new();

    public string Text { get; private set; } = "0";

    public IReadOnlyList<Label> Labels => _labels;

    protected override void Awake() => Show(Prefs.GetInt(StoreKeys.Coin).ToString(CultureInfo.InvariantCulture));

    /// <summary>Shows the balance on <paramref name="label"/> from now on.</summary>
    public Label Bind(Label label)
    {
        _labels.Add(label);
        label.Text = Text;
        return label;
    }

    public void Show(string text)
    {
        Text = text;
        foreach (var l in _labels) l.Text = text;
    }
}
