namespace Quellmoor.Game;

/// <summary>A line that tells the player what just happened and goes away by itself, in real time (it shows over stopped battles too).</summary>
public class Notice : Behaviour
{
    public Label label = null!;
    public float seconds = 3f;
    private float _left;

    public string Text => label.Text;
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>A hidden notice line, centred at (x, y) in its parent.</summary>
    public static Notice Place(GameObject parent, string name, float x, float y, float width, float size = 22, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var label = Ui.Label(parent, name, "", x, y, width, 32, size, align, color ?? Theme.Gold);
        var notice = label.GameObject.AddComponent<Notice>();
        notice.label = label;
        label.GameObject.SetActive(false);
        return notice;
    }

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
