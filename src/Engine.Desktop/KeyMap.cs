/*
 * Builds a single table of native and engine key pairs when the type is initialised, from three
 * counted runs and a list of named keys.
 */
namespace MergeRing.Engine.Desktop;

/// <summary>Maps the window library's key codes onto the engine's keys.</summary>
internal static class KeyMap
{
    public static readonly (KeyboardKey Native, Key Key)[] Pairs = Build();

    private static (KeyboardKey, Key)[] Build()
    {
        var pairs = new List<(KeyboardKey, Key)>();
        // Adding i to both sides relies on each enum declaring A to Z consecutively: i = 3 must
        // give D in both. Reordering Key would mispair letters without a compile error; the digit
        // and function-key loops need the same.
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        // Paired by name, so these don't depend on enum order; a key outside the three runs needs
        // its own entry here.
        pairs.AddRange(
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        ]);
        return pairs.ToArray();
    }
}
