namespace Quellmoor.Game;

/// <summary>Plays the battle's sound effects by name, all at the stored sound volume.</summary>
public class AudioManager : Behaviour
{
    public Sound[] sounds = [];

    /// <summary>The live sound player of the battle scene; arrows and enemies reach it through this.</summary>
    public static AudioManager? instance
    {
        get => World.Current.Published<AudioManager>();
        set => World.Current.Publish(value);
    }

    protected override void Awake()
    {
        instance = this;
        // Absent means the player never moved the slider, which shows full volume.
        var volume = Prefs.GetFloat(StoreKeys.SoundVolume, 1f);
        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Volume = volume;
            source.Loop = s.loop;
            s.source = source;
        }
    }

    public void Play(string name)
    {
        foreach (var s in sounds)
        {
            if (s.name == name)
            {
                s.source?.Play();
                return;
            }
        }
    }
}
