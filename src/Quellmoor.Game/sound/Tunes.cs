namespace Quellmoor.Game;

/// <summary>The game's tunes: for each a key, chords, tempo and voices; the sequencer makes them into loops.</summary>
public static partial class Sounds
{
    /// <summary>A seamless music loop for a battle look.</summary>
    public static AudioClip Music(Look look) => Cached("music " + look, () => Compose("music " + look, SongFor(look)));

    public static AudioClip MenuMusic() => Cached("music menu", () => Compose("music menu", Menu));

    private enum Lead { Pluck, Flute, Bell }

    private enum Drums { Folk, Toms, Shaker, Soft }

    /// <summary>
    /// A tune in one key: two sections, each an 8-bar round of chords (scale degrees) heard twice, so a
    /// loop is 32 bars; a tempo, a lead voice and a drum style. The melody is drawn from the chords with a
    /// fixed seed, so the tune is the same every time.
    /// </summary>
    private sealed record Song(int Root, int[] Scale, int[] ChordsA, int[] ChordsB, float Bpm, Lead Lead, Drums Drums, bool Pad, uint Seed, float LeadGain = 0.5f);

    private static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    private static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];
    private static readonly int[] Dorian = [0, 2, 3, 5, 7, 9, 10];

    // Each tune's own chords; every second section ends on the chord that leads back to the loop's start.
    private static readonly Song Menu = new(60, Major, [0, 5, 3, 4, 0, 5, 1, 4], [3, 0, 3, 4, 5, 3, 1, 4], 92, Lead.Bell, Drums.Soft, true, 7, 0.45f);

    private static Song SongFor(Look look) => look switch
    {
        Look.Forest => new(62, Dorian, [0, 6, 3, 0, 0, 2, 6, 0], [3, 3, 0, 0, 6, 5, 3, 4], 100, Lead.Flute, Drums.Toms, false, 17, 0.42f),
        Look.Snow => new(57, Minor, [0, 5, 2, 6, 0, 5, 6, 0], [3, 0, 3, 4, 5, 2, 6, 4], 104, Lead.Bell, Drums.Shaker, true, 23, 0.45f),
        Look.SnowNight => new(52, Minor, [0, 3, 0, 5, 0, 3, 6, 0], [5, 6, 0, 0, 5, 3, 4, 4], 76, Lead.Flute, Drums.Soft, true, 29, 0.4f),
        _ => new(55, Major, [0, 3, 0, 4, 5, 3, 4, 0], [3, 4, 5, 5, 3, 0, 1, 4], 112, Lead.Pluck, Drums.Folk, false, 11),
    };
}
