using System.Runtime.InteropServices;

namespace MergeRing.Engine.Desktop;

/// <summary>
/// Mirrors the engine's sound sources on the machine's sound device. Without a device (servers,
/// CI) it does nothing, and the game cannot tell the difference.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public int PlayCount;
        public PlaybackState State;
    }

    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<AudioSource> gone = new();
    private readonly HashSet<AudioClip> failedClips = new();
    private Logger? log;
    private bool ready;

    /// <summary>The log for sounds that fail; set once the runtime exists (the device may open before it).</summary>
    public Logger? Log { set => log = value; }

    /// <summary>Opens the machine's sound device; false when there is none (nothing is logged here: the caller says so once its log exists).</summary>
    public bool Open()
    {
        if (!SoundDeviceProbe.HasDevice()) return false;
        try
        {
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            ready = false;
        }
        return ready;
    }

    public void Sync(Runtime runtime)
    {
        if (!ready) return;
        var sources = runtime.Audio.Sources;
        for (int i = 0; i < sources.Count; i++) Sync(sources[i], runtime.Audio.MasterVolume);
        foreach (var (source, voice) in voices)
            if (source.IsDestroyed || !source.IsActiveAndEnabled) gone.Add(source);
        foreach (var source in gone)
        {
            Raylib.StopSound(voices[source].Sound);
            Raylib.UnloadSound(voices[source].Sound);
            voices.Remove(source);
        }
        gone.Clear();
    }

    private void Sync(AudioSource source, float master)
    {
        if (source.Clip == null) return;
        // A clip still being made plays once it is ready; whatever the game asked of it meanwhile
        // (a loop started, a one-shot not yet over) is picked up then.
        if (!source.Clip.IsReady)
        {
            source.Clip.Prepare();
            if (source.Clip.Failure is { } failure && failedClips.Add(source.Clip))
                log?.Error($"Sound \"{source.Clip.Name}\" could not be made and stays silent: {failure.Message}");
            return;
        }
        if (!voices.TryGetValue(source, out var voice) || voice.Clip != source.Clip)
        {
            if (voice != null) Raylib.UnloadSound(voice.Sound);
            voice = new Voice { Sound = Load(source.Clip), Clip = source.Clip };
            voices[source] = voice;
        }
        Raylib.SetSoundVolume(voice.Sound, source.Mute ? 0 : source.Volume * master);
        if (source.PlayCount != voice.PlayCount && source.State == PlaybackState.Playing)
        {
            Raylib.PlaySound(voice.Sound);
        }
        else if (source.State != voice.State)
        {
            switch (source.State)
            {
                case PlaybackState.Stopped: Raylib.StopSound(voice.Sound); break;
                case PlaybackState.Paused: Raylib.PauseSound(voice.Sound); break;
                case PlaybackState.Playing: Raylib.ResumeSound(voice.Sound); break;
            }
        }
        else if (source.State == PlaybackState.Playing && source.Loop && !Raylib.IsSoundPlaying(voice.Sound))
        {
            Raylib.PlaySound(voice.Sound);
        }
        voice.PlayCount = source.PlayCount;
        voice.State = source.State;
    }

    private static Sound Load(AudioClip clip)
    {
        int frames = clip.Samples.Length;
        var data = (short*)Raylib.MemAlloc((uint)(frames * sizeof(short)));
        for (int i = 0; i < frames; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = data };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var voice in voices.Values) Raylib.UnloadSound(voice.Sound);
        voices.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }
}
