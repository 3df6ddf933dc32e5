namespace Quellmoor.Game;

/// <summary>A key's name on screen that names the pad's button instead while the player plays with a pad.</summary>
public class InputHint : Behaviour
{
    public string Keys = "";
    public string Pad = "";
    /// <summary>A box behind the text, shown only while there is a text to show.</summary>
    public Panel? Box;
    private Label? _label;

    /// <summary>The label keeps its text for the keyboard and shows <paramref name="pad"/> after pad input.</summary>
    public static void On(Label label, string pad)
    {
        var hint = label.GameObject.AddComponent<InputHint>();
        hint.Keys = label.Text;
        hint.Pad = pad;
    }

    /// <summary>A mark on a dark box that shows only while the pad is in use.</summary>
    public static void PadOnly(Panel box, Label label, string pad)
    {
        On(label, pad);
        label.GameObject.GetComponent<InputHint>()!.Box = box;
    }

    protected override void Start()
    {
        _label = GetComponent<Label>();
        Update();
    }

    protected override void Update()
    {
        if (_label == null) return;
        var text = Input.LastDevice == InputDevice.Pad ? Pad : Keys;
        _label.Text = text;
        if (Box != null) Box.Enabled = _label.Enabled = text.Length > 0;
    }
}
