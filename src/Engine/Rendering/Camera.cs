namespace MergeRing.Engine;

/// <summary>
/// A perspective camera looking along its object's -z. Screen points are pixels with the origin at
/// the bottom-left, y up, over the runtime's current screen size.
/// </summary>
public sealed class Camera : Component
{

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color Background { get; set; } = new(0.1f, 0.12f, 0.16f);

    internal override void EngineEnable() => Runtime.Rendering.Add(this);
    internal override void EngineDisable() => Runtime.Rendering.Remove(this);

    public float Aspect => (float)Runtime.Screen.Width / Runtime.Screen.Height;

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 Projection => Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, Aspect, NearClip, FarClip);

    /// <summary>Screen position (x, y in pixels) and depth along the view direction (z, world units).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float x = (clip.X / w + 1) * 0.5f * Runtime.Screen.Width;
        float y = (clip.Y / w + 1) * 0.5f * Runtime.Screen.Height;
        float depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        return new Vector3(x, y, depth);
    }

    /// <summary>The ray from the camera through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = screen.X / Runtime.Screen.Width * 2 - 1;
        float ny = screen.Y / Runtime.Screen.Height * 2 - 1;
        Matrix4x4.Invert(View * Projection, out var inverse);
        var near = Unproject(new Vector4(nx, ny, 0, 1), inverse);
        var far = Unproject(new Vector4(nx, ny, 1, 1), inverse);
        return new Ray(near, far - near);
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var v = Vector4.Transform(ndc, inverse);
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }
}
