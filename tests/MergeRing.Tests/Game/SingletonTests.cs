/// <summary>The singleton bases: the scene's object is found, a missing one is made, a reload starts afresh, a duplicate survivor removes itself.</summary>
public sealed class SingletonTests
{
    /// <summary>
    /// The game scene has no such object, so the first use of Instance has to make one.
    /// </summary>
    private sealed class Keeper : MonoSingleton<Keeper>;

    private sealed class Jukebox : PersistentSingleton<Jukebox>
    {
        /// <summary>
        /// Lets the test read the base class's flag, which marks the copy that stays in service.
        /// </summary>
        public bool enabledFlag => _enabled;
    }

    [Fact]
    public void A_scene_manager_is_found_or_made_on_TempObj_and_a_reload_finds_the_new_one()
    {
        using var session = Play.Start();
        var rt = session.Runtime;
        var first = LevelManager.Instance;
        Assert.Equal("LevelManager", first.Name);
        Assert.Same(first, LevelManager.Instance);

        var made = Keeper.Instance;
        Assert.Equal("TempObj", made.Name);
        Assert.Same(made, Keeper.Instance);

        rt.Scenes.LoadSceneNow(MainScene.NAME);
        // Loading alone leaves the state at None; the frame stepped below brings it to Start.
        Assert.Equal(StateList.None, GameState.CurrentState);
        var second = LevelManager.Instance;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        session.Host.Step();
        Assert.Equal(StateList.Start, GameState.CurrentState);
    }

    [Fact]
    public void The_first_persistent_manager_survives_reloads_and_later_copies_destroy_themselves()
    {
        using var session = Play.Start();
        var rt = session.Runtime;
        // Each load builds another Jukebox, so the second load sets a copy beside the survivor.
        rt.Scenes.Register("jukebox", r => new GameObject(r, "Jukebox").AddComponent<Jukebox>());
        rt.Scenes.LoadSceneNow("jukebox");
        var first = Jukebox.Instance;
        Assert.True(first.enabledFlag);
        rt.Scenes.LoadSceneNow("jukebox");
        // Gives the copy a frame to be gone before the objects are counted.
        session.Host.Step();
        Assert.Same(first, Jukebox.Instance);
        Assert.False(first.IsDestroyed);
        var all = new List<Jukebox>();
        // Instance alone could hide a leftover copy, so the runtime is searched for every Jukebox.
        rt.FindObjectsOfType(all);
        Assert.Single(all);
    }
}
