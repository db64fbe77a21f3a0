using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>A guidance marker placed with the farm: its first child shows only during its tutorial step.</summary>
public sealed class TutorialProxy : Component
{
    public TutorialType tutorialType;
    public GameObject? go;
    private BroadcastCallBack? _onCheck;

    protected override void Awake()
    {
        go = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        go?.SetActive(false);
        Refresh();
        _onCheck = OnCheckTutorial;
        Send.RegisterMsg(SendType.CheckTutorial, _onCheck);
    }

    protected override void OnDestroy()
    {
        if (_onCheck is not null) Send.UnregisterMsg(SendType.CheckTutorial, _onCheck);
    }

    private void OnCheckTutorial(MsgArgs args) => Refresh();

    public void Refresh()
    {
        if (go is null) return;
        bool show = TutorialMgr.Instance.curTutorialType == tutorialType;
        if (go.ActiveSelf != show) go.SetActive(show);
    }
}

/// <summary>A finger hint that draws a figure eight: a clockwise loop left of its start, then a counter-clockwise one right of it.</summary>
public sealed class FingerGuideProxy : Component
{
    public float speed = 7.5f;
    public float radius = 50f;
    public UiRect? teachRT;
    public float curAngle;
    public Vector2 circleCenter = new(-180, 0);
    public int dir;
    private GameObject? _trail;

    protected override void Awake()
    {
        teachRT = Util.GetChildControl<UiRect>(GameObject, "imgFinger");
        _trail = Transform.Find("imgFinger/GameObject")?.GameObject;
    }

    protected override void OnEnable()
    {
        if (teachRT is not null) teachRT.Transform.LocalPosition = Vector3.Zero;
        curAngle = 0;
        dir = -1;
        circleCenter = new Vector2(-radius, 0);
    }

    // The trail is drawn fresh from the finger each time it shows.
    protected override void OnDisable() => _trail?.SetActive(false);

    protected override void Update()
    {
        if (dir < 0 && curAngle <= -360)
        {
            curAngle = -180;
            circleCenter.X = -circleCenter.X;
            dir = 1;
        }
        else if (dir > 0 && curAngle >= 180)
        {
            curAngle = 0;
            circleCenter.X = -circleCenter.X;
            dir = -1;
        }
        curAngle += speed * dir * Runtime.Time.DeltaTime;
        if (teachRT is null) return;
        float rad = curAngle * MathF.PI / 180f;
        var p = circleCenter + radius * new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        teachRT.Transform.LocalPosition = new Vector3(p, 0);
        if (_trail is not null && !_trail.ActiveSelf) _trail.SetActive(true);
    }
}
