/*
 * Builds the settings panel: two volume rows, a full screen button and the version text. Each
 * row's slider is stored on the settingManager, and a change to either goes to its changevalue
 * method.
 */
using System.Numerics;
using Quellmoor.Contract;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>The volumes of music and sound, full screen, and the version a bug report quotes.</summary>
public static class SettingsScreen
{
    public static GameObject Build(GameObject root, Navigation nav, settingManager settings)
    {
        var (screen, card) = Ui.Screen(root, "Settings", "Settings", nav.onClose, 760, 500);
        settings.musicslider = VolumeRow(card, "music", "Music", "music", -70, settings);
        settings.soundslider = VolumeRow(card, "sound", "Sound", "sound", 30, settings);
        Ui.Label(card, "FullscreenCaption", "Full screen", -190, 125, 140, 44, 30, TextAlign.Left, Theme.Ink);
        var fullscreen = Ui.TextButton(card, "FullscreenButton", "", 110, 125, 220, 60, 26, Theme.Quiet);
        // The button gets no caption or listener here; both are left to the FullscreenSwitch on
        // the same object.
        fullscreen.GameObject.AddComponent<FullscreenSwitch>();
        Ui.Label(card, "Hint", "Slide to the left to mute. F11 switches full screen too.", 0, 200, 700, 30, 22, color: Theme.Muted);
        // The number a bug report quotes, in the card's corner.
        Ui.Label(card, "Version", "Version " + GameVersion.Current, 250, 232, 220, 24, 18, TextAlign.Right, Theme.Muted);
        return screen;
    }

    /// <summary>
    /// The caption also names the row's icon and label objects, while the name goes to the slider
    /// object alone.
    /// </summary>
    private static Slider VolumeRow(GameObject card, string name, string caption, string icon, float y, settingManager settings)
    {
        Ui.Icon(card, caption + "Icon", icon, -300, y, 56);
        Ui.Label(card, caption + "Caption", caption, -190, y, 140, 44, 30, TextAlign.Left, Theme.Ink);
        var slider = Ui.Child(card, name, 110, y).AddComponent<Slider>();
        slider.Size = new Vector2(380, 44);
        // The mute mark sits on the row's picture.
        var cancel = Ui.Icon(slider.GameObject, "cancel", "close", -410, 0, 44);
        cancel.GameObject.SetActive(false);
        // Passes the slider itself and ignores the reported value, so one handler serves both
        // rows.
        slider.AddListener(_ => settings.changevalue(slider));
        return slider;
    }
}
