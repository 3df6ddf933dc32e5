/*
 * Lays out the settings card and connects its controls to the objects that act on them. Each
 * volume slider is stored in `settingManager` and reports its changes back to that same object, so
 * no volume is kept here. The key list is a separate popup, built once under `top` along with the
 * screen and only shown by its button.
 */
using System.Numerics;

namespace Quellmoor.Game;

/// <summary>The volumes of music and sound, full screen, and the version a bug report quotes.</summary>
public static class SettingsScreen
{
    public static GameObject Build(GameObject root, GameObject top, Navigation nav, settingManager settings)
    {
        var (screen, card) = Ui.Screen(root, "Settings", "Settings", nav.onClose, 760, 580);
        // VolumeRow attaches the change listener before this field is set, so the row must not
        // change the slider's value while it is being built.
        settings.musicslider = VolumeRow(card, "music", "Music", "music", -110, settings);
        settings.soundslider = VolumeRow(card, "sound", "Sound", "sound", -10, settings);
        Ui.Label(card, "FullscreenCaption", "Full screen", -190, 85, 140, 44, 30, TextAlign.Left, Theme.Ink);
        // Gets no caption and no listener here; both are left to the FullscreenSwitch on the same
        // object.
        var fullscreen = Ui.TextButton(card, "FullscreenButton", "", 110, 85, 220, 60, 26, Theme.Quiet);
        fullscreen.GameObject.AddComponent<FullscreenSwitch>();
        Ui.Label(card, "ControlsCaption", "Battle keys", -190, 165, 160, 44, 30, TextAlign.Left, Theme.Ink);
        var controls = ControlsPopup.Build(top);
        Ui.TextButton(card, "ControlsButton", "Controls", 110, 165, 220, 60, 26, Theme.Plain).AddListener(controls.Show);
        Ui.Label(card, "Hint", "Slide to the left to mute. F11 switches full screen too.", 0, 230, 700, 30, 22, color: Theme.Muted);
        // The number a bug report quotes, in the card's corner.
        Ui.Label(card, "Version", "Version " + GameVersion.Current, 250, 268, 220, 24, 18, TextAlign.Right, Theme.Muted);
        return screen;
    }

    private static Slider VolumeRow(GameObject card, string name, string caption, string icon, float y, settingManager settings)
    {
        Ui.Icon(card, caption + "Icon", icon, -300, y, 56);
        Ui.Label(card, caption + "Caption", caption, -190, y, 140, 44, 30, TextAlign.Left, Theme.Ink);
        // The mute mark is a child of this slider, so its x counts from here: 110 - 410 = -300,
        // the icon's x. Move one and the other must follow.
        var slider = Ui.Child(card, name, 110, y).AddComponent<Slider>();
        slider.Size = new Vector2(380, 44);
        // The mute mark sits on the row's picture.
        var cancel = Ui.Icon(slider.GameObject, "cancel", "close", -410, 0, 44);
        cancel.GameObject.SetActive(false);
        // Passes the slider rather than its new value, so one handler can tell the two rows apart.
        slider.AddListener(_ => settings.changevalue(slider));
        return slider;
    }
}
