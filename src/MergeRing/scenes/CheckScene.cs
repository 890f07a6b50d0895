/*
 * Fills a runtime with a fixed set of 3D objects, then adds the canvas of sample widgets and the
 * advert pieces. Build does it all in one pass and keeps no references, so the objects live on in
 * the runtime alone. Solid shapes go through the Mesh helper, while the camera, light, labels and
 * particles are set up in place.
 */
namespace MergeRing;

/// <summary>
/// A developer scene that shows each rendering primitive once, so the desktop backend can be seen
/// working on its own: lit spheres, a cylinder, a box, an arrow, a ring, a particle effect and labels.
/// </summary>
public static class CheckScene
{
    public static void Build(Runtime runtime)
    {
        var camera = new GameObject(runtime, "Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 9, 6);
        // From 9 up and 6 back the camera looks steeply down, about 58 degrees below the
        // horizontal. Objects with a larger z are nearer to it and so appear lower in the picture,
        // as the box and the sparkles do.
        camera.Transform.LookAt(new Vector3(0, 0, 0.4f));
        camera.AddComponent<Camera>().FieldOfView = 60;
        camera.GetComponent<Camera>()!.Background = new Color(0.16f, 0.18f, 0.26f);

        var sun = new GameObject(runtime, "Light");
        sun.Transform.EulerAngles = new Vector3(-55, 30, 0);
        sun.AddComponent<Light>();

        Mesh(runtime, "Platform", MeshShape.Cylinder, new Vector3(0, -0.3f, 0), new Vector3(8, 0.2f, 8), new Color(0.85f, 0.86f, 0.9f), 0.2f);

        Color[] colours =
        [
            new(0.96f, 0.36f, 0.36f), new(1f, 0.66f, 0.2f), new(0.98f, 0.86f, 0.26f),
            new(0.35f, 0.82f, 0.45f), new(0.3f, 0.62f, 0.98f), new(0.66f, 0.45f, 0.95f),
        ];
        for (int i = 0; i < colours.Length; i++)
        {
            // Spreads the balls evenly on a circle of radius 2.6. With six colours the step is 60
            // degrees, so ball 1 lands at about x 1.3, z 2.25. Adding a colour closes the spacing
            // by itself.
            float a = i * MathF.Tau / colours.Length;
            var ball = Mesh(runtime, $"Ball{i}", MeshShape.Sphere, new Vector3(MathF.Cos(a) * 2.6f, 0.2f, MathF.Sin(a) * 2.6f), new Vector3(1f), colours[i], 0.7f);
            // The label is a child of its ball, so its offset is measured from the ball's centre
            // and it follows the ball if that is moved.
            var label = new GameObject(runtime, "Num", ball.Transform);
            label.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
            var text = label.AddComponent<TextLabel3D>();
            // Shifting 2 left by i doubles the number each time: 2, 4, 8, 16, 32, 64.
            text.Text = (2 << i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            text.Size = 0.45f;
            text.Outline = new Color(0, 0, 0, 0.6f);
        }

        Mesh(runtime, "Launcher", MeshShape.Cylinder, new Vector3(0, 0, 0), new Vector3(1.1f, 0.3f, 1.1f), new Color(0.3f, 0.32f, 0.4f), 0.4f);
        Mesh(runtime, "Box", MeshShape.Box, new Vector3(-1.9f, 0.2f, 3.6f), new Vector3(0.8f), new Color(0.9f, 0.5f, 0.7f), 0.3f);
        var arrow = Mesh(runtime, "Arrow", MeshShape.Arrow, new Vector3(0.6f, 0.25f, 0), new Vector3(1.6f, 1, 1.6f), new Color(1f, 0.55f, 0.15f, 0.9f), 0.1f);
        arrow.Transform.EulerAngles = new Vector3(0, 30, 0);
        Mesh(runtime, "Ring", MeshShape.Torus, new Vector3(0, -0.15f, 0), new Vector3(2.6f), new Color(0.6f, 0.65f, 0.8f), 0.5f);

        var fx = new GameObject(runtime, "Sparkles");
        fx.Transform.Position = new Vector3(1.8f, 0.4f, 3.4f);
        var effect = fx.AddComponent<ParticleEffect>();
        effect.MaxParticles = 200;
        effect.Burst = 40;
        effect.Rate = 60;
        effect.Duration = 1f;
        effect.Looping = true;
        effect.Shape = EmitShape.Fountain;
        effect.SpeedMin = 2;
        effect.SpeedMax = 4;
        effect.StartSize = 0.22f;
        effect.StartColor = new Color(1f, 0.85f, 0.3f);
        // The end colour has alpha 0, so particles fade away instead of vanishing at full
        // strength.
        effect.EndColor = new Color(1f, 0.3f, 0.2f, 0f);
        effect.PlayOnAwake = true;

        var title = new GameObject(runtime, "Title");
        title.Transform.Position = new Vector3(0, 1.2f, 0);
        var titleText = title.AddComponent<TextLabel3D>();
        titleText.Text = "Merge Ring check";
        titleText.Size = 0.6f;
        titleText.Color = new Color(1f, 0.95f, 0.7f);
        titleText.Outline = new Color(0.1f, 0.1f, 0.2f, 0.8f);

        CheckSceneUi.Build(runtime);

        // The client SDK and the advert buttons, to try the advert layer in the window.
        new GameObject(runtime, "Orvex").AddComponent<OrvexNS.Orvex>();
        // Needs no wiring here: the component registers itself as the advert listener in its Start
        // and draws its own buttons, over the bar that CheckSceneUi has placed for them.
        new GameObject(runtime, "CheckAdverts").AddComponent<CheckAdverts>();
    }

    /// <summary>
    /// Creates a parentless object, so the position and scale given are also its world values. Each
    /// call makes a new material, so changing one object's colour or gloss later leaves the others
    /// alone.
    /// </summary>
    private static GameObject Mesh(Runtime runtime, string name, MeshShape shape, Vector3 position, Vector3 scale, Color color, float gloss)
    {
        var go = new GameObject(runtime, name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape;
        r.Material = new Material(color) { Gloss = gloss };
        return go;
    }
}
