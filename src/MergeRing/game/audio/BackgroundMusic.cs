/// <summary>
/// Starts the looping background music once, when the game first starts, unless sound is off.
/// It lives on the audio manager's object, so a reloaded scene neither restarts nor doubles it.
/// </summary>
public sealed class BackgroundMusic : Component
{
    protected override void Start()
    {
        var audio = GetComponent<AudioManager>();
        if (audio == null || audio.IsDestroyed) return;
        if (!audio.isMute) audio.soundEffectPlay(GameSound.Music, 1, true);
    }
}
