/*
 * Builds the two screens that end a level and the invisible mask that blocks taps. Pass and Over
 * take the same path: Screen makes the dimmed root, Title adds the ribbon that the icons and the
 * subtitle hang from, ActionButton adds the button, and the panel component then receives its
 * particle effects. Mask, screens, buttons and effects are all left inactive, so other code has to
 * switch each of them on. The effects stand in the scene and not under the canvas, so hiding a
 * screen does not hide them.
 */
using static SceneParts;
using static UiParts;

/// <summary>The level-passed and game-over screens, their title artwork, buttons and celebration effects, and the input mask.</summary>
internal static class ResultParts
{
    public static void Mask(Runtime rt, Transform canvas)
    {
        var mask = Full(rt, "Mask", canvas);
        // Invisible, yet it catches every tap meant for the HUD or the board below it.
        Paint(mask, ImageShape.Rectangle, new Color(0, 0, 0, 0));
        // Starts off, or the HUD could not be used. MainScene creates the mask after the HUD and
        // before both result screens, so it covers the first and leaves the others free.
        mask.GameObject.SetActive(false);
    }

    public static PassPanel Pass(Runtime rt, Transform canvas)
    {
        // MainScene.Build looks this screen up by the name PassPanel in development runs, so a new
        // name must be changed there too.
        var root = Screen(rt, canvas, "PassPanel", new Color(0.06f, 0.03f, 0.18f, 0.45f));
        var title = Title(rt, root, "LEVEL PASSED!", new Color(1f, 0.74f, 0.22f));
        // The middle star is larger and 40 higher, and the outer two tilt opposite ways: i = -1
        // gives Star0 at (-170, 170), size 130, turned 12; i = 0 gives Star1 at (0, 210), size
        // 170, upright.
        for (int i = -1; i <= 1; i++)
            Icon(rt, "Star" + (i + 1), title, new Vector2(i * 170, 170 + (i == 0 ? 40 : 0)), i == 0 ? 170 : 130, IconKind.Star, new Color(1f, 0.88f, 0.3f), i * -12);
        Subtitle(rt, title, "Great merging!");
        ActionButton(rt, root, "NextBtn", "NEXT", new Color(0.28f, 0.78f, 0.4f));
        var panel = root.GameObject.AddComponent<PassPanel>();
        panel.passVfxs = [Burst(rt, "PassVfx0", new Color(1f, 0.85f, 0.3f)), Burst(rt, "PassVfx1", new Color(1f, 0.45f, 0.75f)), Burst(rt, "PassVfx2", new Color(0.45f, 0.85f, 1f))];
        root.GameObject.SetActive(false);
        return panel;
    }

    public static OverPanel Over(Runtime rt, Transform canvas)
    {
        // Found by name in MainScene.Build, as PassPanel is. The dim is heavier than on the
        // level-passed screen, alpha 0.62 against 0.45.
        var root = Screen(rt, canvas, "OverPanel", new Color(0.05f, 0.02f, 0.12f, 0.62f));
        var title = Title(rt, root, "GAME OVER", new Color(0.9f, 0.3f, 0.42f));
        Icon(rt, "Heart", title, new Vector2(0, 190), 150, IconKind.Heart, new Color(1f, 0.55f, 0.65f));
        Subtitle(rt, title, "The ring is full");
        ActionButton(rt, root, "RetryBtn", "RETRY", new Color(1f, 0.58f, 0.2f));
        var panel = root.GameObject.AddComponent<OverPanel>();
        panel.overVfxs = [Drizzle(rt, "OverVfx0", new Color(0.6f, 0.7f, 1f)), Drizzle(rt, "OverVfx1", new Color(0.85f, 0.6f, 1f))];
        root.GameObject.SetActive(false);
        return panel;
    }

    private static RectTransform Screen(Runtime rt, Transform canvas, string name, Color dim)
    {
        var root = Full(rt, name, canvas);
        Paint(root, ImageShape.Rectangle, dim);
        root.GameObject.AddComponent<CheckPanelShow>();
        return root;
    }

    private static RectTransform Title(Runtime rt, Transform screen, string text, Color ribbon)
    {
        // Icons and subtitle are placed relative to this node, so moving it moves them all: a star
        // at 170 stands at 360 + 170 = 530 on the screen.
        var title = Node(rt, "TitleImg", screen, Centre, new Vector2(0, 360), new Vector2(900, 200));
        var band = Shape(rt, "Ribbon", title, Centre, Vector2.Zero, new Vector2(900, 190), ImageShape.RoundedRectangle, ribbon, 60);
        band.OutlineWidth = 10;
        band.OutlineColor = Color.White;
        band.RaycastTarget = false;
        Text(rt, "Text", title, Centre, new Vector2(0, 4), new Vector2(880, 170), text, 104, Color.White, 8);
        return title;
    }

    /// <summary>The line under the ribbon, on a backing of its own so that it reads over the ring's balls and their numbers.</summary>
    private static void Subtitle(Runtime rt, Transform title, string text)
    {
        // Backing and text are siblings at the same spot, so the text has to be created second to
        // lie on top. The radius of 43 is half the height, which rounds the ends fully.
        var backing = Shape(rt, "SubBg", title, Centre, new Vector2(0, -138), new Vector2(520, 86), ImageShape.RoundedRectangle, new Color(0.1f, 0.05f, 0.26f, 0.94f), 43);
        backing.OutlineWidth = 5;
        backing.OutlineColor = new Color(1f, 1f, 1f, 0.9f);
        backing.RaycastTarget = false;
        Text(rt, "Sub", title, Centre, new Vector2(0, -138), new Vector2(500, 70), text, 50, Color.White, 4);
    }

    /// <summary>The screen's one button, over the lower ring and clear of the booster row and its count badges below it.</summary>
    private static void ActionButton(Runtime rt, Transform screen, string name, string text, Color color)
    {
        var btn = Button(rt, name, screen, Centre, new Vector2(0, -290), new Vector2(560, 170), color, 85);
        Text(rt, "Text", btn.Transform, Centre, Vector2.Zero, new Vector2(520, 140), text, 84, Color.White, 6);
        // The button has its own switch: showing the screen does not reveal it until it is
        // activated as well.
        btn.GameObject.SetActive(false);
    }

    /// <summary>A burst of confetti high over the board, in front of everything else in the scene.</summary>
    private static ParticleEffect Burst(Runtime rt, string name, Color color)
    {
        // The null parent puts the effect at the top of the scene. Room for 160 particles covers
        // the single burst of 140; raise both together.
        var fx = Effect(rt, name, null, 160);
        fx.Transform.Position = new Vector3(0, 4.5f, 1.5f);
        fx.Burst = 140;
        fx.Duration = 0.1f;
        fx.Shape = EmitShape.Sphere;
        fx.SpeedMin = 3;
        fx.SpeedMax = 8;
        fx.Gravity = 5;
        fx.Drag = 1.2f;
        fx.LifetimeMin = 1.2f;
        fx.LifetimeMax = 2.2f;
        fx.StartSize = 0.22f;
        fx.EndSize = 0.1f;
        fx.StartColor = color;
        // Fades to the same colour at zero alpha, so the confetti thins out without changing hue.
        fx.EndColor = color.WithAlpha(0);
        fx.GameObject.SetActive(false);
        return fx;
    }

    /// <summary>A slow, cool drizzle over the board.</summary>
    private static ParticleEffect Drizzle(Runtime rt, string name, Color color)
    {
        // Taking Rate as particles per second, at most 30 + 60 × 2.5 = 180 are alive at once,
        // which fits in 200. A longer lifetime or a higher rate needs more room.
        var fx = Effect(rt, name, null, 200);
        fx.Transform.Position = new Vector3(0, 6f, 0);
        fx.Burst = 30;
        fx.Rate = 60;
        fx.Duration = 3f;
        fx.Shape = EmitShape.Sphere;
        fx.SpawnRadius = 4;
        fx.SpeedMin = 0.2f;
        fx.SpeedMax = 0.8f;
        fx.Gravity = 3;
        fx.LifetimeMin = 1.5f;
        fx.LifetimeMax = 2.5f;
        fx.StartSize = 0.12f;
        fx.EndSize = 0.05f;
        fx.StartColor = color;
        fx.EndColor = color.WithAlpha(0);
        fx.GameObject.SetActive(false);
        return fx;
    }
}
