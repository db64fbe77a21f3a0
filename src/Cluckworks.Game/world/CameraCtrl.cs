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
        if (m_camera is not null) Runtime.Ui.WorldCamera = m_camera;
    }

    /// <summary>Follows <paramref name="_target"/> (none stops where the rig is); with init the rig jumps onto it.</summary>
    public void SetTarget(Transform? _target, bool init)
    {
        target = _target;
        if (init && target is not null)
        {
            Transform.Position = target.Position + offset;
            velocity = Vector3.Zero;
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

    public void InitMsg() { }

    public void ClearMsg() { }

    protected override void LateUpdate()
    {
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
