namespace Quellmoor.Game;

/// <summary>
/// A line over a list that only the game service fills: while the game plays offline and the list is
/// empty, it says that the screen needs the service, and why it cannot be had.
/// </summary>
public class ServiceNeeded : Behaviour
{
    public Label label = null!;
    /// <summary>What needs the service, as the line begins: "Buying".</summary>
    public string what = "";
    public Func<bool> isEmpty = () => true;

    public static ServiceNeeded Place(GameObject parent, string what, Func<bool> isEmpty, float x, float y, float width)
    {
        var label = Ui.Label(parent, "Status", "", x, y, width, 80, 24, color: Theme.Ink);
        var needed = label.GameObject.AddComponent<ServiceNeeded>();
        (needed.label, needed.what, needed.isEmpty) = (label, what, isEmpty);
        return needed;
    }

    // Right as its screen opens, not a frame later.
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        var link = ServiceLink.Of(World);
        var text = link.IsOffline && isEmpty() ? ServiceLink.Needs(what, link.Loss) : "";
        if (label.Text != text) label.Text = text;
    }
}
