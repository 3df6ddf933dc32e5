using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The level list: a jump to each mode's first level and the grid of level buttons the list fills.</summary>
public static class LevelsScreen
{
    public static GameObject Build(GameObject root, Navigation nav, levelSelect list)
    {
        var (screen, card) = Ui.Screen(root, "Levels", "Choose a level", nav.onClose);

        // Jumps to the first level of each mode, which then heads the view.
        for (var i = 0; i < LevelTable.Bands.Count; i++)
        {
            var band = LevelTable.Bands[i];
            var name = band.Mode.Replace('_', ' ');
            var b = Ui.TextButton(card, "Mode " + name, $"{name} {band.First}-{band.Last}", (i - 2) * 210, -225, 196, 52, 20, Theme.Quiet);
            b.AddListener(() => list.ScrollToLevel(band.First, toTop: true));
        }

        var view = Ui.Child(card, "LevelScroll", 0, 55).AddComponent<ScrollView>();
        view.Size = new Vector2(1120, 500);
        view.Background = Theme.ListBack;
        var holder = Ui.Child(view.GameObject, "levelselectholder", 0, 0);
        var grid = holder.AddComponent<GridLayout>();
        grid.Cell = new Vector2(92, 92);
        grid.Spacing = new Vector2(14, 14);
        grid.Columns = 10;
        grid.Padding = 14;
        list.levelselectholder = holder;
        list.levelButton = LevelButtonTemplate;
        list.scroll = view;
        return screen;
    }

    /// <summary>
    /// One level: number, lock and three star slots whose first child is the filled star. It looks
    /// locked by itself; the level list opens the levels the player may play.
    /// </summary>
    public static readonly Template LevelButtonTemplate = new("LevelButton", () =>
    {
        var go = new GameObject("LevelButton");
        var b = go.AddComponent<Button>();
        b.Size = new Vector2(92, 92);
        b.CornerRadius = Theme.ButtonCorner;
        Theme.Paint(b, Theme.Plain);
        b.AddListener(ClickSound.Play);
        b.Disabled = Color.Hex(0x5A4C3E, 230);
        b.Interactable = false;
        Ui.Label(go, "LevelNumber", "", 0, -10, 80, 44, 30, color: Theme.Ink);
        // A locked level shows its lock where an open one shows its star slots, clear of a three-digit number.
        Ui.Icon(go, "LevelLock", "lock_small", 0, 26, 28);
        var stars = Ui.Child(go, "StarsBase", 0, 28);
        for (var i = 0; i < 3; i++)
        {
            var slot = Ui.Icon(stars, "Star" + (i + 1), "star_small_empty", (i - 1) * 24, i == 1 ? -2 : 0, 24);
            Ui.Icon(slot.GameObject, "Filled", "star_small", 0, 0, 24).GameObject.SetActive(false);
        }
        stars.SetActive(false);
        return go;
    });
}
