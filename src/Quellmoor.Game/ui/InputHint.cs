using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>A key's name on screen that names the pad's button instead while the player plays with a pad.</summary>
public class InputHint : Behaviour
{
    public string Keys = "";
    public string Pad = "";
    private Label? _label;

    /// <summary>The label keeps its text for the keyboard and shows <paramref name="pad"/> after pad input.</summary>
    public static void On(Label label, string pad)
    {
        var hint = label.GameObject.AddComponent<InputHint>();
        hint.Keys = label.Text;
        hint.Pad = pad;
    }

    protected override void Start()
    {
        _label = GetComponent<Label>();
        Update();
    }

    protected override void Update()
    {
        if (_label != null) _label.Text = Input.LastDevice == InputDevice.Pad ? Pad : Keys;
    }
}
