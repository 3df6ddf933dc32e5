using System.Numerics;
using Quellmoor.Engine;

namespace Quellmoor.Game;

/// <summary>Small factories that scene recipes use to lay out canvas widgets.</summary>
public static class Ui
{
    public static GameObject Child(GameObject parent, string name, float x, float y)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        return o;
    }

    public static Label Label(GameObject parent, string name, string text, float x, float y, float w, float h, float size = 28, TextAlign align = TextAlign.Center)
    {
        var l = Child(parent, name, x, y).AddComponent<Label>();
        l.Text = text;
        l.Size = new Vector2(w, h);
        l.FontSize = size;
        l.Align = align;
        return l;
    }

    public static Button TextButton(GameObject parent, string name, string text, float x, float y, float w, float h, float size = 30)
    {
        var o = Child(parent, name, x, y);
        var b = o.AddComponent<Button>();
        b.Size = new Vector2(w, h);
        Label(o, "Text", text, 0, -2, w, h, size);
        b.AddListener(() => ClickSound.Play());
        return b;
    }

    public static Panel Panel(GameObject parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var p = Child(parent, name, x, y).AddComponent<Panel>();
        p.Size = new Vector2(w, h);
        if (color is { } c) p.Color = c;
        return p;
    }

    /// <summary>
    /// The scene's music: a looping player on the object named "backgroundMusic" (the settings screen
    /// finds it by that name), at the stored music volume, full when never set.
    /// </summary>
    public static AudioSource BackgroundMusic(AudioClip clip)
    {
        var music = new GameObject("backgroundMusic").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        music.Volume = Prefs.GetFloat(StoreKeys.MusicVolume, 1f);
        music.PlayOnStart = true;
        return music;
    }
}

/// <summary>The interface's click; a shared player that survives scene loads.</summary>
public static class ClickSound
{
    public static void Play()
    {
        if (!World.HasCurrent) return;
        var world = World.Current;
        var o = world.Find("UiSound");
        if (o == null)
        {
            o = new GameObject("UiSound");
            o.KeepAcrossLoads();
            var src = o.AddComponent<AudioSource>();
            src.Clip = Sounds.Effect("Click");
        }
        var s = o.GetComponent<AudioSource>()!;
        s.Volume = Prefs.GetFloat(StoreKeys.SoundVolume, 1f);
        s.Play();
    }
}
