namespace Quellmoor.Game;

/// <summary>Makes a HUD number swell for a moment whenever it changes, so the player notices.</summary>
public class HudPulse : Behaviour
{
    public Label label = null!;
    public float swell = 1.35f;
    public float seconds = 0.25f;

    private string _last = "";
    private float _base;
    private float _left;

    protected override void Start()
    {
        _base = label.FontSize;
        _last = label.Text;
    }

    protected override void Update()
    {
        if (label.Text != _last)
        {
            _last = label.Text;
            _left = seconds;
        }
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.unscaledDeltaTime);
        label.FontSize = _base * (1 + (swell - 1) * (_left / seconds));
    }
}
