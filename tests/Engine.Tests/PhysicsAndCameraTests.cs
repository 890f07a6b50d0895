/*
 * Checks ray casts against sphere and box colliders, and the camera's conversion between screen
 * points and world rays. Each test builds a small scene in its own TestRuntime and compares
 * results with positions worked out by hand, or sends a point through both conversions and expects
 * it back.
 */
namespace MergeRing.Engine.Tests;

public class PhysicsAndCameraTests
{
    [Fact]
    public void Ray_cast_returns_the_nearest_enabled_collider()
    {
        using var t = new TestRuntime();
        var (near, far, box) = t.Build(rt =>
        {
            var n = new GameObject(rt, "near");
            n.Transform.Position = new Vector3(0, 0, -5);
            n.AddComponent<SphereCollider>().Radius = 1;
            var f = new GameObject(rt, "far");
            f.Transform.Position = new Vector3(0, 0, -10);
            f.AddComponent<SphereCollider>().Radius = 1;
            var b = new GameObject(rt, "floor");
            b.Transform.Position = new Vector3(0, -1, 0);
            b.Transform.LocalScale = new Vector3(20, 1, 20);
            b.AddComponent<BoxCollider>();
            return (n, f, b);
        });
        var ray = new Ray(Vector3.Zero, -Vector3.UnitZ);
        Assert.True(t.Runtime.Physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.GameObject);
        // The near sphere is centred 5 units away with radius 1, so the ray enters it at distance
        // 4.
        Assert.Equal(4, hit.Distance, 3);

        near.SetActive(false);
        Assert.True(t.Runtime.Physics.Raycast(ray, out hit));
        Assert.Same(far, hit.GameObject);

        Assert.True(t.Runtime.Physics.Raycast(new Ray(new Vector3(3, 5, 3), -Vector3.UnitY), out hit));
        Assert.Same(box, hit.GameObject);
        // The floor is centred at y = -1 and is 1 high after scaling, so its top face lies at
        // -0.5.
        TransformTests.AssertNear(new Vector3(3, -0.5f, 3), hit.Point);

        Assert.False(t.Runtime.Physics.Raycast(new Ray(new Vector3(0, 5, 0), Vector3.UnitY), out _));
    }

    [Theory]
    [InlineData(60f, 10f, 900f)]
    [InlineData(70f, 270f, 480f)]
    [InlineData(70f, 530f, 20f)]
    public void Screen_point_ray_goes_back_through_the_same_screen_point(float fov, float x, float y)
    {
        using var t = new TestRuntime();
        var cam = t.Build(rt =>
        {
            var go = new GameObject(rt, "cam");
            go.Transform.Position = new Vector3(0, 12, 4);
            go.Transform.LookAt(Vector3.Zero);
            var c = go.AddComponent<Camera>();
            c.FieldOfView = fov;
            return c;
        });
        var ray = cam.ScreenPointToRay(new Vector2(x, y));
        // The depth is arbitrary: each point along the ray must project back to the same screen
        // position, and a positive Z confirms that it lies in front of the camera.
        var world = ray.GetPoint(9);
        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(x, screen.X, 2);
        Assert.Equal(y, screen.Y, 2);
        Assert.True(screen.Z > 0);
    }

    [Fact]
    public void Screen_centre_looks_along_the_camera_forward_and_up_is_up()
    {
        using var t = new TestRuntime();
        var cam = t.Build(rt =>
        {
            var go = new GameObject(rt, "cam");
            go.Transform.Position = new Vector3(0, 10, 0);
            // The camera looks straight down, so a vertical up vector would be parallel to the
            // view and leave the roll undefined; -Z settles which way is up.
            go.Transform.LookAt(Vector3.Zero, -Vector3.UnitZ);
            return go.AddComponent<Camera>();
        });
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The centre of a 540 by 960 screen, whose Y grows upwards as the last check shows.
        Assert.Equal(270, centre.X, 2);
        Assert.Equal(480, centre.Y, 2);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 0)).X > 270, "+x is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -1)).Y > 480, "the up hint is up on screen");
    }
}
