/*
 * Covers two paths between host and game: an input script that the runtime asks for input each
 * frame, and rumbles that are merged until the host takes them. TapAt presses and releases the
 * pointer on successive frames while PointerWatcher notes what a component sees in its Update. The
 * rumble tests need no runtime and call GamepadRumble directly.
 */
namespace MergeRing.Engine.Tests;

/// <summary>Scripted input enters the frame first; game pad rumbles reach the host only with a pad.</summary>
public class InputScriptAndRumbleTests
{
    private sealed class TapAt(Vector2 at) : IInputScript
    {
        public int Fed;

        public void Feed(Runtime runtime)
        {
            // Fed doubles as the frame number: press on 1, release on 2, nothing from 3 on.
            Fed++;
            if (Fed == 1) runtime.Input.PressPointer(at);
            else if (Fed == 2) runtime.Input.ReleasePointer(at);
        }
    }

    private sealed class PointerWatcher : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void Update()
        {
            var input = Runtime.Input;
            if (input.PointerPressed) Seen.Add($"pressed {input.PointerPosition}");
            if (input.PointerReleased) Seen.Add($"released {input.PointerPosition}");
        }
    }

    [Fact]
    public void A_script_feeds_the_pointer_before_the_frame_reads_it()
    {
        using var t = new TestRuntime();
        var watcher = t.Build(rt => new GameObject(rt, "Watcher").AddComponent<PointerWatcher>());
        var script = new TapAt(new Vector2(10, 20));
        t.Runtime.InputScript = script;

        t.Host.RunFrames(3);

        Assert.Equal(["pressed <10, 20>", "released <10, 20>"], watcher.Seen);
        Assert.Equal(3, script.Fed);
    }

    [Fact]
    public void Without_a_pad_a_rumble_is_dropped()
    {
        var rumble = new GamepadRumble();
        rumble.Play(1, 1, 0.5f);
        Assert.False(rumble.TryTake(out _));
        Assert.Equal(0, rumble.Played);
    }

    [Fact]
    public void Rumbles_of_one_frame_combine_into_the_strongest_of_each_and_are_taken_once()
    {
        var rumble = new GamepadRumble { PadConnected = true };
        rumble.Play(0.2f, 0.9f, 0.1f);
        rumble.Play(0.8f, 0.3f, 0.3f);
        // The zero duration makes this call count for nothing: its 2 does not raise the first
        // strength above 0.8, and Played stays at 2.
        rumble.Play(2f, -1f, 0f);

        Assert.True(rumble.TryTake(out var r));
        // The largest of each value: 0.8 of 0.2 and 0.8, 0.9 of 0.9 and 0.3, 0.3 of 0.1 and 0.3.
        Assert.Equal(new Rumble(0.8f, 0.9f, 0.3f), r);
        Assert.False(rumble.TryTake(out _));
        Assert.Equal(2, rumble.Played);
    }
}
