/// <summary>
/// Makes the game's sounds, once per process: the clips are read-only data shared by every scene
/// load, so reloading the scene or playing many games in one process costs nothing further.
/// Index i holds the clip of <see cref="GameSound"/> number i.
/// </summary>
public static class GameSoundBank
{
    private static readonly Lazy<AudioClip[]> _clips = new(Make, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<AudioClip> Clips => _clips.Value;

    // Each clip's length is fixed here and its samples are made only when first needed (by a host
    // that plays sound, on a worker), so a headless run never synthesises and a window never waits.
    private static AudioClip[] Make() =>
    [
        Deferred("Music", MUSIC_SECONDS, Music),
        Deferred("Shot", 0.2f, Shot),
        Deferred("Merge", 0.45f, Merge),
        Deferred("Bomb", 0.8f, Bomb),
        Deferred("Heart", 0.7f, Heart),
        Deferred("Booster", 0.55f, Booster),
        Deferred("Button", 0.06f, Button),
        Deferred("LevelPassed", 1.6f, LevelPassed),
        Deferred("GameOver", 1.6f, GameOver),
    ];

    private const float MUSIC_BEAT = 60f / 96f;
    private const float MUSIC_SECONDS = 16 * MUSIC_BEAT;

    private static AudioClip Deferred(string name, float seconds, Func<float, AudioClip> make) =>
        new(name, Synth.SamplesFor(seconds), Synth.SampleRate, () => make(seconds).Samples);

    // Four bars of C, A minor, F and G at 96 beats a minute: a soft pad, a bell arpeggio in
    // eighths, a bass on beats one and three and a faint off-beat shaker. Ten seconds that loop.
    private static AudioClip Music(float seconds)
    {
        const float beat = MUSIC_BEAT;
        const float bar = 4 * beat;
        int[][] chords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
        int[] arpeggio = [0, 1, 2, 1, 0, 1, 2, 1];
        var s = new Synth(seconds) { Wrap = true };
        for (int b = 0; b < 4; b++)
        {
            float t0 = b * bar;
            var chord = chords[b];
            foreach (int n in chord) s.Note(t0, bar + 0.4f, Synth.Midi(n), 0.045f, Wave.Triangle, attack: 0.35f, decay: 3.5f);
            for (int e = 0; e < 8; e++)
            {
                int note = chord[arpeggio[e]] + 12 + (e == 4 ? 12 : 0);
                s.Note(t0 + e * beat / 2, 0.9f, Synth.Midi(note), 0.08f, Wave.Bell, attack: 0.004f, decay: 0.28f);
                s.Noise(t0 + e * beat / 2 + beat / 4, 0.05f, 0.012f, 0.9f, decay: 0.015f);
            }
            s.Note(t0, 2 * beat, Synth.Midi(chord[0] - 24), 0.16f, Wave.SoftSquare, attack: 0.01f, decay: 0.45f);
            s.Note(t0 + 2 * beat, 2 * beat, Synth.Midi(chord[0] - 24), 0.12f, Wave.SoftSquare, attack: 0.01f, decay: 0.45f);
        }
        return s.ToClip("Music", 0.45f);
    }

    // A rising whoop with a breath of air: the ball leaving the launcher.
    private static AudioClip Shot(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.16f, 320, 0.6f, Wave.Sine, attack: 0.004f, decay: 0.07f, glideTo: 950)
            .Noise(0, 0.08f, 0.15f, 0.35f, decay: 0.03f)
            .ToClip("Shot", 0.6f);

    // Two bright bell notes a fifth apart: two balls became one.
    private static AudioClip Merge(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.3f, Synth.Midi(84), 0.5f, Wave.Bell, decay: 0.09f)
            .Note(0.07f, 0.35f, Synth.Midi(91), 0.5f, Wave.Bell, decay: 0.12f)
            .ToClip("Merge", 0.6f);

    // A falling thump under a burst of dull noise.
    private static AudioClip Bomb(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.6f, 140, 0.9f, Wave.Sine, attack: 0.002f, decay: 0.18f, glideTo: 38)
            .Noise(0, 0.7f, 0.7f, 0.12f, decay: 0.16f)
            .Noise(0, 0.12f, 0.25f, 0.8f, decay: 0.03f)
            .ToClip("Bomb", 0.8f);

    // A soft rising triad: the heart evens out its neighbours.
    private static AudioClip Heart(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.4f, Synth.Midi(79), 0.4f, Wave.Sine, attack: 0.01f, decay: 0.2f)
            .Note(0.09f, 0.4f, Synth.Midi(83), 0.4f, Wave.Sine, attack: 0.01f, decay: 0.2f)
            .Note(0.18f, 0.5f, Synth.Midi(86), 0.45f, Wave.Sine, attack: 0.01f, decay: 0.25f)
            .ToClip("Heart", 0.55f);

    // A sparkling upward sweep with a shimmer on top: a booster takes effect.
    private static AudioClip Booster(float seconds)
    {
        var s = new Synth(seconds)
            .Note(0, 0.4f, 500, 0.4f, Wave.Triangle, attack: 0.01f, decay: 0.2f, glideTo: 1600);
        for (int i = 0; i < 5; i++) s.Note(0.05f + i * 0.06f, 0.15f, Synth.Midi(88 + 2 * i), 0.18f, Wave.Bell, decay: 0.05f);
        return s.ToClip("Booster", 0.55f);
    }

    // A short wooden click.
    private static AudioClip Button(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.05f, 1250, 0.6f, Wave.Sine, attack: 0.001f, decay: 0.012f)
            .Noise(0, 0.02f, 0.2f, 0.6f, decay: 0.004f)
            .ToClip("Button", 0.45f);

    // An arpeggio up to the octave and a held chord.
    private static AudioClip LevelPassed(float seconds)
    {
        var s = new Synth(seconds);
        int[] run = [72, 76, 79, 84];
        for (int i = 0; i < run.Length; i++) s.Note(i * 0.12f, 0.3f, Synth.Midi(run[i]), 0.35f, Wave.SoftSquare, attack: 0.005f, decay: 0.12f);
        foreach (int n in new[] { 72, 76, 79, 84 }) s.Note(0.5f, 1.05f, Synth.Midi(n), 0.2f, Wave.Triangle, attack: 0.02f, decay: 0.45f);
        return s.ToClip("LevelPassed", 0.6f);
    }

    // Three falling notes, the last one long and low.
    private static AudioClip GameOver(float seconds) =>
        new Synth(seconds)
            .Note(0, 0.35f, Synth.Midi(67), 0.4f, Wave.Triangle, attack: 0.01f, decay: 0.25f)
            .Note(0.3f, 0.35f, Synth.Midi(63), 0.4f, Wave.Triangle, attack: 0.01f, decay: 0.25f)
            .Note(0.6f, 0.95f, Synth.Midi(60), 0.45f, Wave.Triangle, attack: 0.01f, decay: 0.4f, glideTo: Synth.Midi(58))
            .ToClip("GameOver", 0.6f);
}
