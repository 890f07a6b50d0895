namespace MergeRing.Engine;

public enum PlaybackState { Stopped, Playing, Paused }

/// <summary>
/// Plays one clip. The engine keeps the playback state and position in real time, so game code
/// behaves the same with or without a sound device; a host with a device mirrors the state.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;


    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }

    public float Volume
    {
        get => volume;
        set => volume = Math.Clamp(value, 0f, 1f);
    }

    public bool Mute { get; set; }
    public PlaybackState State
    {
        get => state;
        private set
        {
            if (state == value) return;
            bool wasPlaying = state == PlaybackState.Playing;
            state = value;
            if (mixer != null && wasPlaying != (value == PlaybackState.Playing)) mixer.PlayingChanged(this);
        }
    }

    private PlaybackState state;

    // The mixer advancing this source while it is enabled.
    private AudioMixer? mixer;
    public bool IsPlaying => State == PlaybackState.Playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Grows on every <see cref="Play"/>, so a host can tell a restart from a continuing play.</summary>
    public int PlayCount { get; private set; }

    internal override void EngineEnable()
    {
        mixer = Runtime.Audio;
        mixer.Add(this);
        if (PlayOnAwake) Play();
    }

    internal override void EngineDisable()
    {
        Stop();
        Runtime.Audio.Remove(this);
        mixer = null;
    }

    public void Play()
    {
        if (Clip == null) return;
        Time = 0;
        PlayCount++;
        State = PlaybackState.Playing;
    }

    public void Stop()
    {
        State = PlaybackState.Stopped;
        Time = 0;
    }

    public void Pause()
    {
        if (State == PlaybackState.Playing) State = PlaybackState.Paused;
    }

    public void UnPause()
    {
        if (State == PlaybackState.Paused) State = PlaybackState.Playing;
    }

    internal void Advance(float realDelta)
    {
        if (State != PlaybackState.Playing || Clip == null) return;
        Time += realDelta;
        if (Time < Clip.Length) return;
        if (Loop && Clip.Length > 0) Time %= Clip.Length;
        else Stop();
    }
}
