using System.Numerics;

namespace Cluckworks.Engine;

/// <summary>
/// A perspective (or orthographic) view from the object's transform. The camera looks along the transform's
/// Forward (+Z); its Right is the screen's right and its Up the screen's up. Screen points are window pixels
/// with the origin at the top left, like the pointer events.
/// </summary>
public sealed class Camera : Component, IUiCamera
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 1000f;

    /// <summary>Colour the frame is cleared to before drawing.</summary>
    public Color ClearColor { get; set; } = new(0.53f, 0.75f, 0.92f);

    /// <summary>The renderer draws the scene through the first running camera with this set.</summary>
    public bool Main { get; set; } = true;

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>The main camera of the scene: the first running one marked Main, else the first running one.</summary>
    public static Camera? FindMain(Scene scene)
    {
        Camera? any = null;
        var list = Scratch;
        list.Clear();
        scene.FindAllOfType(list);
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Main) { any = list[i]; break; }
            any ??= list[i];
        }
        list.Clear();
        return any;
    }

    [ThreadStatic] private static List<Camera>? _scratch;
    private static List<Camera> Scratch => _scratch ??= new List<Camera>();

    /// <summary>
    /// World to view space (row vectors, v * View): x to the right, y up, and the camera's forward along −z,
    /// so it pairs with the usual right-handed projections. The camera object's scale is ignored.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var rt = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(rt, out var inv);
            return inv * Matrix4x4.CreateScale(1f, 1f, -1f);
        }
    }

    /// <summary>View to clip space for a viewport of the given width / height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float near = MathF.Max(Near, 1e-4f);
        float far = MathF.Max(Far, near + 1e-3f);
        if (aspect <= 0f || !float.IsFinite(aspect)) aspect = 1f;
        if (Orthographic)
        {
            float h = MathF.Max(OrthographicSize, 1e-4f) * 2f;
            return Matrix4x4.CreateOrthographic(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, near, far);
    }

    public Matrix4x4 ViewProjection(Vector2 screenSize) => ViewMatrix * ProjectionMatrix(Aspect(screenSize));

    /// <summary>
    /// Window pixel (x, y from the top left) of a world point, with z = its distance in front of the camera
    /// along the view direction (z ≤ 0: behind the camera, the x and y are then meaningless).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(Aspect(screenSize)));
        float depth = -view.Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0f, 0f, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx * 0.5f + 0.5f) * screenSize.X, (0.5f - ny * 0.5f) * screenSize.Y, depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Runtime.Input.ScreenSize);

    /// <summary>The ray from the camera through a window pixel (origin on the near plane, direction normalised).</summary>
    public Ray ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        var vp = ViewProjection(screenSize);
        if (!Matrix4x4.Invert(vp, out var inv)) return new Ray(Transform.Position, Transform.Forward);
        float nx = screenSize.X > 0 ? pixel.X / screenSize.X * 2f - 1f : 0f;
        float ny = screenSize.Y > 0 ? 1f - pixel.Y / screenSize.Y * 2f : 0f;
        // System.Numerics projections map the near plane to depth 0 and the far plane to 1.
        var near = Unproject(new Vector4(nx, ny, 0f, 1f), inv);
        var far = Unproject(new Vector4(nx, ny, 1f, 1f), inv);
        var dir = far - near;
        return new Ray(near, dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Transform.Forward);
    }

    public Ray ScreenPointToRay(Vector2 pixel) => ScreenPointToRay(pixel, Runtime.Input.ScreenSize);

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inv)
    {
        var p = Vector4.Transform(ndc, inv);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    private static float Aspect(Vector2 size) => size.Y > 0 ? size.X / size.Y : 1f;
}
