namespace Quellmoor.Game;

/// <summary>The settings screen's full screen switch; its caption follows the window, which F11 switches as well.</summary>
public class FullscreenSwitch : Behaviour
{
    private Label? _caption;

    protected override void Awake()
    {
        _caption = Transform.Find("Label")?.GameObject.GetComponent<Label>();
        GetComponent<Button>()?.AddListener(Switch);
    }

    public void Switch() => World.Platform.Screen.Fullscreen = !World.Platform.Screen.Fullscreen;

    protected override void Update()
    {
        if (_caption != null) _caption.Text = World.Platform.Screen.Fullscreen ? "On" : "Off";
    }
}
