using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>A line that tells the player what just happened and goes away by itself, in real time (it shows over stopped battles too).</summary>
public class Notice : Behaviour
{
    public Label label = null!;
    public float seconds = 3f;
    private float _left;

    public string Text => label.Text;
    public bool IsShown => GameObject.ActiveSelf;

    public void Show(string text)
    {
        label.Text = text;
        _left = seconds;
        GameObject.SetActive(true);
    }

    protected override void Update()
    {
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0) GameObject.SetActive(false);
    }
}
