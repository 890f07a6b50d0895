using static UiParts;

/// <summary>
/// The HUD's two switches in the top-right corner: sound and haptics. Each is a disc that is
/// filled while its switch is on and hollow while it is off, with its picture drawn on top.
/// </summary>
internal static class SwitchParts
{
    private static readonly Vector2 TopRight = new(1, 1);
    private const float SIZE = 116;

    private static readonly UISprite SoundOn = new(ImageShape.Circle, new Color(0.3f, 0.74f, 0.98f));
    private static readonly UISprite SoundOff = new(ImageShape.Ring, new Color(0.72f, 0.7f, 0.8f));
    private static readonly UISprite HapticsOn = new(ImageShape.Circle, new Color(0.98f, 0.52f, 0.7f));
    private static readonly UISprite HapticsOff = new(ImageShape.Ring, new Color(0.72f, 0.7f, 0.8f));

    public static void Build(Runtime rt, Transform hud)
    {
        var sound = Disc(rt, "AudioBtn", hud, new Vector2(-82, -82));
        var note = Text(rt, "Note", sound.Transform, Centre, new Vector2(-4, 2), new Vector2(SIZE), "\u266A", 76, Color.White, 3);
        note.RaycastTarget = false;
        var audio = sound.GameObject.AddComponent<AudioBtnUI>();
        audio.soundOnSprite = SoundOn;
        audio.soundOffSprite = SoundOff;

        var haptics = Disc(rt, "VibratorBtn", hud, new Vector2(-82 - SIZE - 24, -82));
        Phone(rt, haptics.Transform);
        var vibrator = haptics.GameObject.AddComponent<VibratorBtnUI>();
        vibrator.vibratorOnSprite = HapticsOn;
        vibrator.vibratorOffSprite = HapticsOff;
    }

    private static Image Disc(Runtime rt, string name, Transform hud, Vector2 position)
    {
        var img = Shape(rt, name, hud, TopRight, position, new Vector2(SIZE), ImageShape.Circle, Color.White);
        img.RingThickness = 9;
        img.GameObject.AddComponent<Button>();
        return img;
    }

    // A phone with a buzz line on each side.
    private static void Phone(Runtime rt, Transform disc)
    {
        var body = Part(rt, "Phone", disc, Vector2.Zero, new Vector2(38, 62), ImageShape.RoundedRectangle, new Color(1, 1, 1, 0), 0, 9);
        body.OutlineWidth = 7;
        body.OutlineColor = Color.White;
        for (int side = -1; side <= 1; side += 2)
        {
            Part(rt, "Buzz" + side, disc, new Vector2(side * 32, 0), new Vector2(7, 34), ImageShape.RoundedRectangle, Color.White, 0, 3);
            Part(rt, "Buzz2" + side, disc, new Vector2(side * 44, 0), new Vector2(6, 20), ImageShape.RoundedRectangle, Color.White, 0, 3);
        }
    }
}
