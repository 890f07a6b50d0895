using MergeRing.Tests;

/// <summary>
/// A screen that looks for a widget its scene does not have says so once, when it wakes (with the
/// scene, or on its first showing for a screen that starts hidden), naming the screen and the
/// path; play goes on around the gap.
/// </summary>
public sealed class SceneWiringTests
{
    public static TheoryData<string, string, bool, string[]> Gaps => new()
    {
        // what is missing, the object renamed below the UI root, whether its screen wakes with the scene, the lines expected
        { "a progress bar number", "MainPanel/ProgressBG/LNum", true, ["MainPanel: no widget at \"ProgressBG/LNum\""] },
        {
            "a booster button and its count with it", "MainPanel/HammerBtn", true,
            ["MainPanel: no widget at \"HammerBtn/Num\"", "MainPanel: no widget at \"HammerBtn\""]
        },
        { "a picture of the video offer", "MainPanel/VideoBG/Rocket", true, ["MainPanel: no widget at \"VideoBG/Rocket\""] },
        { "the input mask", "Mask", true, ["UIController: no widget at \"Mask\""] },
        { "the level-passed button", "PassPanel/NextBtn", false, ["PassPanel: no widget at \"NextBtn\""] },
        { "the game-over title", "OverPanel/TitleImg", false, ["OverPanel: no widget at \"TitleImg\""] },
    };

    [Theory]
    [MemberData(nameof(Gaps))]
    public void A_missing_widget_is_named_once_when_its_screen_wakes(string what, string renamed, bool withScene, string[] lines)
    {
        _ = what;
        using var stage = new MainSceneStage();
        stage.Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            rt.Find("UIController")!.Transform.Find(renamed)!.GameObject.Name += " (renamed)";
        });
        stage.Runtime.Scenes.LoadSceneNow(MainScene.NAME);
        Assert.Equal(withScene ? lines : [], Problems(stage));

        // The screens are used as play uses them: no second line, nothing else breaks.
        stage.UntilPlay();
        var ui = UIController.Instance;
        ui.showPassPanel(true);
        ui.showOverPanel(true);
        ui.showMask(true);
        stage.Host.RunSeconds(2);
        ui.showPassPanel(false);
        ui.showOverPanel(false);
        ui.showMask(false);
        ui.showMainPanel(false);
        ui.showMainPanel(true);
        MainPanel.Instance.showVideoPanel(1);
        MainPanel.Instance.hideVideoPanel();
        stage.Host.RunSeconds(1);
        Assert.Equal(lines, Problems(stage));
    }

    [Fact]
    public void A_widget_of_the_wrong_kind_is_named_too()
    {
        using var stage = new MainSceneStage();
        stage.Runtime.Scenes.Register(MainScene.NAME, rt =>
        {
            MainScene.Build(rt);
            var hud = rt.Find("UIController")!.Transform.Find("MainPanel")!;
            hud.Find("ScoreLab")!.GameObject.Name = "OldScoreLab";
            // The band behind the top row is a picture, not a text.
            hud.Find("TopBand")!.GameObject.Name = "ScoreLab";
        });
        stage.Runtime.Scenes.LoadSceneNow(MainScene.NAME);

        Assert.Equal(["MainPanel: \"ScoreLab\" has no Label"], Problems(stage));
    }

    [Fact]
    public void The_game_scene_has_every_widget_its_screens_look_for()
    {
        using var stage = new MainSceneStage();
        stage.UntilPlay();
        Assert.Empty(Problems(stage));
    }

    private static string[] Problems(MainSceneStage stage) =>
        stage.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToArray();
}
