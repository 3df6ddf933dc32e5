namespace Quellmoor.Engine.UI;

/// <summary>
/// A root of UI in the 1280×720 virtual canvas. Widgets below it are placed by their transforms'
/// x and y in canvas pixels (y down), relative to their parents.
/// </summary>
public sealed class UICanvas : Component, IHierarchyListener
{
    private int _sortOrder;

    /// <summary>
    /// Whether the keys and the pad move a focus through its controls. A HUD whose keys steer the
    /// game (arrows, Space) turns it off.
    /// </summary>
    public bool Navigable { get; set; } = true;

    public int SortOrder
    {
        get => _sortOrder;
        set => UiChange.Set(this, ref _sortOrder, value);
    }

    internal override void OnAttached() => World.Ui.Canvases.Add(this);
    void IHierarchyListener.OnHierarchyActiveChanged(bool active) { }
    void IHierarchyListener.OnRemoved() => World.Ui.Canvases.Remove(this);
}
