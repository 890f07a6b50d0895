namespace MergeRing;

/// <summary>Every scene the executable can open, by name.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register("check", CheckScene.Build);
        MainScene.Register(runtime);
        DemoScene.Register(runtime);
    }

    /// <summary>The scene the game opens when none is named.</summary>
    public static string Default(Runtime runtime) => runtime.Scenes.IsRegistered("MainScene") ? "MainScene" : "check";
}
