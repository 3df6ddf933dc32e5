namespace Quellmoor.Engine.Rendering;

/// <summary>
/// Plays a clip of a given length. The game ships no video files: what a "video" shows is drawn by
/// widgets that read <see cref="PlaybackTime"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public float Length { get; set; } = 4f;
    public float PlaybackTime { get; private set; }
    public bool IsPlaying { get; private set; } = true;
    public float Progress => Length > 0 ? Math.Clamp(PlaybackTime / Length, 0f, 1f) : 1f;

    public void Play()
    {
        PlaybackTime = 0;
        IsPlaying = true;
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        PlaybackTime += Time.deltaTime;
        if (PlaybackTime >= Length)
        {
            PlaybackTime = Length;
            IsPlaying = false;
        }
    }
}
