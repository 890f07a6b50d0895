namespace MergeRing;

/// <summary>Every scene the executable can open, by name.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register("check", CheckScene.Build);
    }
}
