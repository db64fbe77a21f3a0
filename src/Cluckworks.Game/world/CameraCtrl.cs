using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The farm's camera rig: the rig follows the farmer with a short critically damped lag, and the camera
/// (child "Camera") keeps the angle and distance its template gives. A touch that starts on a tappable world
/// object holds the joystick off until it ends.
/// </summary>
public sealed class CameraCtrl : SingletonMonoBehavior<CameraCtrl>
{
    /// <summary>The camera template placed under a rig that has no child "Camera".</summary>
    public const string CameraTemplate = "Camera/MainCamera";

    public Camera? m_camera;
    public Transform? target;
    public Vector3 velocity;
    public float smoothTime = 0.1f;

    /// <summary>Set while a touch on a world object is in progress.</summary>
    public GameObject? lastClickGo;

    /// <summary>Added to the followed position (a world gate shifts the view while the farmer stands at it).</summary>
    public Vector3 offset;

    /// <summary>Finds the camera; the rig made in code gets it from its template.</summary>
    public void Init()
    {
        var cam = Transform.Find("Camera");
        if (cam is null)
        {
            var go = LocalAssetMgr.Instance.Load_Prefab(CameraTemplate)?.Instantiate(Transform);
            if (go is not null)
            {
                go.Name = "Camera";
                cam = go.Transform;
            }
        }
        m_camera = cam?.GameObject.GetComponent<Camera>();
        if (m_camera is not null)
        {
            Runtime.Ui.WorldCamera = m_camera;
            baseFieldOfView = m_camera.FieldOfView;
            FitView(Runtime.Input.ScreenSize);
        }
    }

    /// <summary>The camera template's vertical field of view, kept for windows up to <see cref="WidestAspect"/>.</summary>
    public float baseFieldOfView = 46f;

    /// <summary>
    /// The widest shape the farm is framed for. A wider window (a low strip across the desktop) is framed as if it
    /// were this shape: the view comes closer instead of showing the whole farm the size of a stamp, so the farm's
    /// cards stay readable without piling onto each other.
    /// </summary>
    public const float WidestAspect = 2.2f;

    /// <summary>
    /// The lowest window, in pixels, the farm is framed for: a lower one shows the farm as this height would, so
    /// that the nests' cards, which never shrink below readable, still fit between the nests.
    /// </summary>
    public const float LowestFramedHeight = 720f;

    /// <summary>
    /// Narrows the field of view for windows wider than <see cref="WidestAspect"/> or lower than
    /// <see cref="LowestFramedHeight"/>; the template's otherwise.
    /// </summary>
    public void FitView(Vector2 screen)
    {
        var cam = m_camera;
        if (cam is null || screen.X <= 0 || screen.Y <= 0) return;
        float framed = MathF.Max(screen.Y, MathF.Max(screen.X / WidestAspect, LowestFramedHeight));
        float fov = baseFieldOfView;
        if (framed > screen.Y)
        {
            float half = MathF.Tan(baseFieldOfView * 0.5f * MathUtil.Deg2Rad) * (screen.Y / framed);
            fov = 2f * MathF.Atan(half) * MathUtil.Rad2Deg;
        }
        if (cam.FieldOfView != fov) cam.FieldOfView = fov;
    }

    /// <summary>Follows <paramref name="_target"/> (none stops where the rig is); with init the rig jumps onto it.</summary>
    public void SetTarget(Transform? _target, bool init)
    {
        target = _target;
        if (init && target is not null)
        {
            Transform.Position = target.Position + offset;
            velocity = Vector3.Zero;
            Runtime.Ui.CutView(); // the farm's cards take their places at once, not in a glide
        }
    }

    /// <summary>Puts the rig over pos; the height comes from the offset alone.</summary>
    public void SetTargetPos(Vector3 pos) => Transform.Position = new Vector3(pos.X + offset.X, offset.Y, pos.Z + offset.Z);

    /// <summary>The joystick may steer: no touch on a world object is in progress.</summary>
    public bool CheckCanCtrl() => lastClickGo is null;

    /// <summary>A touch went down on a world object (none: the touch ended). Objects tagged "Btn" are clicked like buttons.</summary>
    public void ClickGo(GameObject? go)
    {
        lastClickGo = go;
        if (go is null || go.Tag != "Btn") return;
        go.GetComponent<UiButton>()?.Click();
    }

    /// <summary>
    /// The ground direction that moves a point at <paramref name="at"/> the way <paramref name="stick"/> points on
    /// the screen (x right, y up), with the stick's length: steering follows the camera's yaw and its perspective,
    /// so that up is straight up the screen wherever the farmer stands. Without a camera, (x, 0, y).
    /// </summary>
    public Vector3 StickToGround(Vector2 stick, Vector3 at)
    {
        float len = stick.Length();
        if (len < 1e-6f) return Vector3.Zero;
        if (!ScreenAxes(at, out var right, out var up)) return new Vector3(stick.X, 0, stick.Y);
        var d = right * stick.X + up * stick.Y;
        float dl = d.Length();
        return dl < 1e-6f ? Vector3.Zero : d * (len / dl);
    }

    /// <summary>The stick that walks along a ground direction from <paramref name="at"/> (the inverse of <see cref="StickToGround"/>).</summary>
    public Vector2 GroundToStick(Vector3 dir, Vector3 at)
    {
        var flat = new Vector2(dir.X, dir.Z);
        float len = flat.Length();
        if (len < 1e-6f) return Vector2.Zero;
        if (!ScreenAxes(at, out var right, out var up)) return flat;
        // Solve dir = x·right + y·up on the ground.
        float det = right.X * up.Z - up.X * right.Z;
        if (MathF.Abs(det) < 1e-6f) return flat;
        var v = new Vector2((flat.X * up.Z - up.X * flat.Y) / det, (right.X * flat.Y - flat.X * right.Z) / det);
        float vl = v.Length();
        return vl < 1e-6f ? Vector2.Zero : v * (len / vl);
    }

    // Unit ground vectors under a step right and a step up the screen from where at is seen.
    private bool ScreenAxes(Vector3 at, out Vector3 right, out Vector3 up)
    {
        right = up = default;
        var cam = m_camera;
        if (cam is null || !cam.IsActiveAndEnabled) return false;
        var screen = Runtime.Input.ScreenSize;
        var p = cam.WorldToScreenPoint(at, screen);
        if (p.Z <= 0) return false;
        const float step = 24f;
        if (!GroundUnder(cam, screen, new Vector2(p.X + step, p.Y), at.Y, out var r) ||
            !GroundUnder(cam, screen, new Vector2(p.X, p.Y - step), at.Y, out var u)) return false;
        right = Flat(r - at);
        up = Flat(u - at);
        return right != Vector3.Zero && up != Vector3.Zero;
    }

    private static bool GroundUnder(Camera cam, Vector2 screen, Vector2 pixel, float height, out Vector3 point)
    {
        var ray = cam.ScreenPointToRay(pixel, screen);
        point = default;
        if (MathF.Abs(ray.Direction.Y) < 1e-6f) return false;
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        if (t <= 0) return false;
        point = ray.GetPoint(t);
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l < 1e-6f ? Vector3.Zero : v / l;
    }

    protected override void LateUpdate()
    {
        FitView(Runtime.Input.ScreenSize);
        if (target is null || target.GameObject.IsDestroyed) return;
        float dt = Runtime.Time.DeltaTime;
        if (dt <= 0) return;
        Transform.Position = SmoothDamp(Transform.Position, target.Position + offset, ref velocity, smoothTime, dt);
    }

    /// <summary>A critically damped spring towards target that never overshoots it.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 goal, ref Vector3 vel, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - goal;
        var temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        var output = goal + (change + temp) * exp;
        if (Vector3.Dot(goal - current, output - goal) > 0)
        {
            output = goal;
            vel = Vector3.Zero;
        }
        return output;
    }
}
