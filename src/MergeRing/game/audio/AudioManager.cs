/// <summary>
/// The game's sound switch and its sound sources, one per child object in <see cref="GameSound"/>
/// order. It survives scene loads; a reloaded scene's copy removes itself. Scene controls (the
/// HUD's mute button, the cues wired to the game's events) call it; the switch is read from the
/// store on every use.
/// </summary>
public sealed class AudioManager : PersistentSingleton<AudioManager>
{
    public const string MUTE = "MUTE";
    public const int INIT_MUTE = 0;

    private const string NOT_FOUND = "找不到这个声音";

    public readonly List<AudioSource> audioSourceList = new();

    public bool isMute => Runtime.Prefs.GetInt(MUTE, INIT_MUTE) == 1;

    protected override void Awake()
    {
        base.Awake();
        if (GameObject.IsDestroying) return;
        FillSourceList();
    }

    // A child without a source ends the list, so later children are never used.
    private void FillSourceList()
    {
        audioSourceList.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).GameObject;
            var source = child.GetComponent<AudioSource>();
            if (source == null)
            {
                Runtime.Log.Error($"Sound child \"{child.Name}\" has no sound source; the sound list ends before it.");
                return;
            }
            audioSourceList.Add(source);
        }
    }

    public void setAudio(bool isMute)
    {
        Runtime.Prefs.SetInt(MUTE, isMute ? 1 : 0);
        if (!isMute) return;
        // Children past a missing source have no entry: pause only what the list holds.
        int count = Math.Min(Transform.ChildCount, audioSourceList.Count);
        for (int index = 0; index < count; index++) audioSourceList[index].Pause();
    }

    public void playClip(int which)
    {
        if (!Has(which) || isMute) return;
        audioSourceList[which].Play();
    }

    public void stopClip(int which)
    {
        if (!Has(which)) { Runtime.Log.Error(NOT_FOUND); return; }
        audioSourceList[which].Stop();
    }

    public void pauseClip(int which)
    {
        if (!Has(which)) { Runtime.Log.Error(NOT_FOUND); return; }
        audioSourceList[which].Pause();
    }

    public void soundEffectPlay(int which, int vol, bool open)
    {
        if (!Has(which)) { Runtime.Log.Error(NOT_FOUND); return; }
        if (isMute) return;
        var source = audioSourceList[which];
        if (open)
        {
            source.Volume = vol;
            source.Loop = true;
            source.Play();
        }
        else
        {
            source.Stop();
            source.Loop = false;
        }
    }

    // A sound exists when its child exists and carries a source that made it into the list.
    private bool Has(int which) => which >= 0 && which < Transform.ChildCount && which < audioSourceList.Count;
}
