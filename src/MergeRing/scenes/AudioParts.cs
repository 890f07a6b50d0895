/// <summary>
/// The sound content of the game scene: the audio manager with one child per sound, in
/// <see cref="GameSound"/> order, and the background music that starts with the game.
/// </summary>
internal static class AudioParts
{
    public static AudioManager Manager(Runtime rt)
    {
        var go = new GameObject(rt, "AudioManager");
        var clips = GameSoundBank.Clips;
        for (int i = 0; i < clips.Count; i++)
        {
            var child = new GameObject(rt, clips[i].Name, go.Transform);
            var source = child.AddComponent<AudioSource>();
            source.Clip = clips[i];
        }
        go.AddComponent<BackgroundMusic>();
        return go.AddComponent<AudioManager>();
    }
}
