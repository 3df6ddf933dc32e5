namespace Quellmoor.Game;

/// <summary>One named sound of the audio manager.</summary>
public class Sound
{
    public string name = "";
    public AudioClip? clip;
    public AudioSource? source;
    public bool loop;
}
