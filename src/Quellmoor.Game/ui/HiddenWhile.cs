namespace Quellmoor.Game;

/// <summary>
/// Keeps an object hidden while another is shown, and while any popup is up: a hint that does not
/// hold while a panel is up.
/// </summary>
public class HiddenWhile : Behaviour
{
    public GameObject? target;
    public GameObject? shown;

    public static HiddenWhile Place(GameObject target, GameObject shown)
    {
        var h = new GameObject(target.Name + "Switch").AddComponent<HiddenWhile>();
        h.target = target;
        h.shown = shown;
        return h;
    }

    protected override void Update()
    {
        if (target == null) return;
        var show = (shown == null || !shown.ActiveInHierarchy) && World.Ui.TopModal == null;
        if (target.ActiveSelf != show) target.SetActive(show);
    }
}
