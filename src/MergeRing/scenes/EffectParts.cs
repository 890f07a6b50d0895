/*
 * Builds the game's particle effects and the pooled props of a rocket strike. Pass, Bomb, Heart
 * and Hammer each create one effect in the scene at once and return it for the caller to keep and
 * play. RocketImpact, Flag and Rocket return Prefabs instead, whose build functions make a fresh
 * copy under a given parent; each copy carries a PoolReturn for reuse. Particle properties that a
 * method does not assign keep whatever Effect gave them. End colours have zero alpha throughout,
 * so particles fade out rather than vanish abruptly.
 */
using static SceneParts;

/// <summary>The particle effects: level pass, bomb, heart, hammer, and the rocket strike's pooled items.</summary>
internal static class EffectParts
{
    /// <summary>The level-pass celebration: gold, pink and blue confetti thrown up and out over the whole board, gone within a few seconds.</summary>
    public static ParticleEffect Pass(Runtime rt)
    {
        var fx = Effect(rt, "PassVfx", null, 260);
        Confetti(fx, new Color(1f, 0.84f, 0.25f), new Color(1f, 0.5f, 0.1f, 0));
        // Raising the root lifts all three colours together, because the other two emitters are
        // its children.
        fx.Transform.Position = new Vector3(0, 0.3f, 0);
        (Color, Color)[] extra =
        [
            (new Color(1f, 0.42f, 0.7f), new Color(0.8f, 0.2f, 0.6f, 0)),
            (new Color(0.4f, 0.8f, 1f), new Color(0.3f, 0.4f, 1f, 0)),
        ];
        // One emitter has a single start and end colour, so each further confetti colour needs an
        // emitter of its own.
        foreach (var (start, end) in extra)
        {
            var child = Effect(rt, "Confetti", fx.Transform, 200);
            Confetti(child, start, end);
            // The children are set to start by themselves; the root's own setting is left as
            // Effect made it.
            child.PlayOnAwake = true;
        }
        // The tree stays inactive until the caller turns it on, so building it does not set off
        // the celebration.
        fx.GameObject.SetActive(false);
        return fx;
    }

    /// <summary>
    /// Holds the motion shared by the three confetti emitters, so that only their colours differ.
    /// Each throws 60 pieces at once and about 40 more over its one second, some 100 in all. The
    /// last piece is gone after at most 1 + 2.4 = 3.4 seconds.
    /// </summary>
    private static void Confetti(ParticleEffect fx, Color start, Color end)
    {
        fx.Burst = 60;
        fx.Rate = 40;
        fx.Duration = 1f;
        fx.Looping = false;
        fx.Shape = EmitShape.Hemisphere;
        fx.SpeedMin = 4;
        fx.SpeedMax = 9;
        fx.Gravity = 5;
        fx.Drag = 0.5f;
        fx.LifetimeMin = 1.4f;
        fx.LifetimeMax = 2.4f;
        fx.StartSize = 0.2f;
        fx.EndSize = 0.08f;
        fx.SpawnRadius = 0.6f;
        fx.StartColor = start;
        fx.EndColor = end;
    }

    /// <summary>The bomb's blast: a hot burst that cools to smoke.</summary>
    public static ParticleEffect Bomb(Runtime rt)
    {
        var fx = Effect(rt, "BombVfx", null, 90);
        // Nearly everything comes from the single burst. The strong drag stops the fast particles
        // early, which keeps the blast compact, and it is over within about 0.1 + 0.9 = 1 second.
        fx.Burst = 80;
        fx.Duration = 0.1f;
        fx.Shape = EmitShape.Sphere;
        fx.SpeedMin = 2.5f;
        fx.SpeedMax = 6.5f;
        fx.Gravity = 1.5f;
        fx.Drag = 3f;
        fx.LifetimeMin = 0.45f;
        fx.LifetimeMax = 0.9f;
        fx.StartSize = 0.36f;
        fx.EndSize = 0.1f;
        fx.SpawnRadius = 0.2f;
        fx.StartColor = new Color(1f, 0.86f, 0.3f);
        fx.EndColor = new Color(0.3f, 0.28f, 0.3f, 0);
        return fx;
    }

    /// <summary>The heart's sparkle: pink motes rising.</summary>
    public static ParticleEffect Heart(Runtime rt)
    {
        var fx = Effect(rt, "HeartVfx", null, 70);
        fx.Burst = 60;
        fx.Duration = 0.1f;
        fx.Shape = EmitShape.Hemisphere;
        fx.SpeedMin = 1.5f;
        fx.SpeedMax = 3.5f;
        // Negative gravity pulls the motes upwards, which makes them float instead of falling
        // back.
        fx.Gravity = -0.5f;
        fx.Drag = 2f;
        fx.LifetimeMin = 0.6f;
        fx.LifetimeMax = 1.1f;
        fx.StartSize = 0.22f;
        fx.EndSize = 0.04f;
        fx.SpawnRadius = 0.3f;
        fx.StartColor = new Color(1f, 0.55f, 0.75f);
        fx.EndColor = new Color(1f, 0.9f, 0.95f, 0);
        return fx;
    }

    /// <summary>The hammer's dust: a ring of grit thrown out flat.</summary>
    public static ParticleEffect Hammer(Runtime rt)
    {
        var fx = Effect(rt, "HammerVfx", null, 60);
        fx.Burst = 50;
        fx.Duration = 0.1f;
        // The ring shape sends the grit outwards, while the positive gravity below keeps it from
        // drifting up.
        fx.Shape = EmitShape.Ring;
        fx.SpeedMin = 2f;
        fx.SpeedMax = 4.5f;
        fx.Gravity = 3f;
        fx.Drag = 2.5f;
        fx.LifetimeMin = 0.35f;
        fx.LifetimeMax = 0.7f;
        fx.StartSize = 0.2f;
        fx.EndSize = 0.05f;
        fx.StartColor = new Color(0.9f, 0.88f, 0.82f);
        fx.EndColor = new Color(0.6f, 0.58f, 0.55f, 0);
        return fx;
    }

    /// <summary>One rocket impact, pooled under "rktvfx"; it returns to its pool once played out.</summary>
    public static Prefab RocketImpact() => new("RktVfx", (rt, parent) =>
    {
        var fx = Effect(rt, "RktVfx", parent, 50);
        fx.Burst = 45;
        fx.Duration = 0.1f;
        fx.Shape = EmitShape.Hemisphere;
        fx.SpeedMin = 2f;
        fx.SpeedMax = 5f;
        fx.Gravity = 2f;
        fx.Drag = 2.5f;
        fx.LifetimeMin = 0.35f;
        fx.LifetimeMax = 0.75f;
        fx.StartSize = 0.3f;
        fx.EndSize = 0.06f;
        fx.StartColor = new Color(1f, 0.6f, 0.2f);
        fx.EndColor = new Color(0.5f, 0.2f, 0.15f, 0);
        // PooledEffect and PoolReturn work as a pair on the same object as the effect: one follows
        // the playing, the other belongs to the pool. Keep both when copying this setup.
        fx.GameObject.AddComponent<PooledEffect>();
        fx.GameObject.AddComponent<PoolReturn>();
        return fx.GameObject;
    });

    /// <summary>The target marker of a rocket strike: a red ring on the platform around the doomed ball.</summary>
    public static Prefab Flag() => new("Flag", (rt, parent) =>
    {
        var go = new GameObject(rt, "Flag", parent);
        // The ring is raised by 0.02 so that it does not flicker against the platform surface, and
        // it is unlit so the red stays the same in any light.
        Mesh(rt, "Ring", go.Transform, MeshShape.Torus, new Vector3(0, 0.02f, 0), new Vector3(1.15f, 0.5f, 1.15f), Unlit(1f, 0.25f, 0.25f));
        Mesh(rt, "Pole", go.Transform, MeshShape.Cylinder, new Vector3(0.5f, 0.45f, 0), new Vector3(0.04f, 0.9f, 0.04f), Mat(0.9f, 0.9f, 0.92f, 0.5f));
        Mesh(rt, "Cloth", go.Transform, MeshShape.Box, new Vector3(0.66f, 0.78f, 0), new Vector3(0.3f, 0.2f, 0.02f), Mat(1f, 0.25f, 0.25f, 0.2f));
        go.AddComponent<PoolReturn>();
        return go;
    });

    /// <summary>A rocket falling nose first.</summary>
    public static Prefab Rocket() => new("Rkt", (rt, parent) =>
    {
        var go = new GameObject(rt, "Rkt", parent);
        var t = go.Transform;
        // The rocket is modelled upside down, with the nose at the low end and the fins and flame
        // at the high end. It therefore falls nose first without being rotated, and its origin
        // lies at the nose.
        Mesh(rt, "Body", t, MeshShape.Cylinder, new Vector3(0, 0.55f, 0), new Vector3(0.24f, 0.7f, 0.24f), Mat(0.92f, 0.93f, 0.96f, 0.7f));
        Mesh(rt, "Nose", t, MeshShape.Sphere, new Vector3(0, 0.2f, 0), new Vector3(0.24f, 0.4f, 0.24f), Mat(0.95f, 0.25f, 0.25f, 0.8f));
        for (int i = 0; i < 4; i++)
        {
            var fin = Mesh(rt, "Fin" + i, t, MeshShape.Box, new Vector3(0, 0.85f, 0), new Vector3(0.5f, 0.22f, 0.03f), Mat(0.95f, 0.25f, 0.25f, 0.6f));
            // Each fin is a box centred on the axis, so it sticks out on both sides. Turning the
            // four boxes by 0, 45, 90 and 135 degrees gives eight evenly spaced blades; a full
            // turn would only repeat them.
            fin.Transform.LocalEulerAngles = new Vector3(0, 45 * i, 0);
        }
        var flame = Effect(rt, "Flame", t, 40);
        flame.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        flame.Burst = 4;
        flame.Rate = 50;
        flame.Duration = 1;
        // Unlike the one-shot effects, the flame loops for as long as the rocket is active. Its
        // particles live at most 0.3 seconds, so the trail stays short.
        flame.Looping = true;
        flame.Shape = EmitShape.Fountain;
        flame.SpeedMin = 1;
        flame.SpeedMax = 2;
        // Negative gravity carries the flame upwards, away from the falling nose.
        flame.Gravity = -1;
        flame.LifetimeMin = 0.15f;
        flame.LifetimeMax = 0.3f;
        flame.StartSize = 0.18f;
        flame.EndSize = 0.02f;
        flame.StartColor = new Color(1f, 0.85f, 0.3f);
        flame.EndColor = new Color(1f, 0.3f, 0.1f, 0);
        flame.PlayOnAwake = true;
        go.AddComponent<RocketItem>();
        go.AddComponent<PoolReturn>();
        return go;
    });
}
