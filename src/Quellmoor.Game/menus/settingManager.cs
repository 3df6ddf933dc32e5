/*
 * Loads the stored music and sound volumes into two sliders, then passes each slider change on to
 * the store and to the audio sources collected once in Start.
 */
namespace Quellmoor.Game;

/// <summary>The music and sound volume sliders: applied at once and kept in the progress store.</summary>
public class settingManager : Behaviour
{
    public float musicvolume;
    public float soundvolume;
    public Slider? musicslider;
    public Slider? soundslider;
    public AudioSource? musicSource;
    public List<AudioSource> soundsources = new();

    protected override void Start()
    {
        // The sources are found before the sliders are set, because giving a slider a new value
        // raises a change that needs them.
        musicSource = World.Find("backgroundMusic")?.GetComponent<AudioSource>();
        foreach (var o in World.FindAllWithTag("soundSources"))
        {
            if (o.GetComponent<AudioSource>() is { } s) soundsources.Add(s);
        }
        // HasKey tells a volume never stored, which starts at full, from a stored 0, which stays
        // muted.
        musicvolume = Prefs.HasKey(StoreKeys.MusicVolume) ? Prefs.GetFloat(StoreKeys.MusicVolume) : 1f;
        if (musicslider != null) musicslider.Value = musicvolume;
        soundvolume = Prefs.HasKey(StoreKeys.SoundVolume) ? Prefs.GetFloat(StoreKeys.SoundVolume) : 1f;
        if (soundslider != null) soundslider.Value = soundvolume;
        // A slider that starts where it already stands raises no change, so its mute mark is set here too.
        ShowCancel(musicslider);
        ShowCancel(soundslider);
    }

    public void changevalue(Slider sl)
    {
        if (sl.Name == "music")
        {
            musicvolume = sl.Value;
            Prefs.SetFloat(StoreKeys.MusicVolume, musicvolume);
            ShowCancel(sl);
            if (musicSource != null) musicSource.Volume = musicvolume;
        }
        if (sl.Name == "sound")
        {
            soundvolume = sl.Value;
            Prefs.SetFloat(StoreKeys.SoundVolume, soundvolume);
            ShowCancel(sl);
            changeSoundvolume();
        }
    }

    /// <summary>
    /// Works from soundvolume, so that must be set first; a source that appears after Start is not
    /// in the list.
    /// </summary>
    public void changeSoundvolume()
    {
        foreach (var s in soundsources) s.Volume = soundvolume;
    }

    /// <summary>
    /// The mark shows at exactly 0; a slider at 0.01 hides it.
    /// </summary>
    private static void ShowCancel(Slider? sl) => sl?.Transform.Find("cancel")?.GameObject.SetActive(sl.Value == 0);
}
