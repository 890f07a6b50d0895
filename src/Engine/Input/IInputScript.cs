namespace MergeRing.Engine;

/// <summary>
/// A scripted player: writes pointer and key input into the runtime at the very start of each
/// frame, after the host has polled its devices and before anything reads the input, exactly as
/// a host would. Autoplay and replays use it in any host.
/// </summary>
public interface IInputScript
{
    void Feed(Runtime runtime);
}
