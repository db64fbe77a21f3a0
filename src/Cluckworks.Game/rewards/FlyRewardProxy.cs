/*
 * Takes one floating reward through entry, hover and exit, each step started by the end of a tween
 * or a delay. Init has to run before Show, because it shifts the positions and creates the
 * callbacks the tweens use. Show hands over to Reset, which flies the element in; RepeMove then
 * reschedules itself until a tap or the time limit ends the loop. Whichever of the two comes first
 * clears inFly, which shuts the other out.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// A reward that floats over the play screen when asked (<see cref="SendType.ShowFlyReward"/>): it enters from
/// the side, hovers along wavy paths and opens its offer when tapped; after 30 s it leaves by itself.
/// Positions are in the screen's interface units.
/// </summary>
public sealed class FlyRewardProxy : Component
{
    public const float REWARD_DISAPPEAR_TIME = 30f;
    private const int WavePoints = 5;

    public int dir = 1;
    public float startTime;
    public UiButton? btnReward;
    public Vector3 spawnPos = new(4, 0, 100);
    public Vector3 repePos = new(2, 3, 100);
    /// <summary>
    /// Init adds this to the positions once, so it must be set before then.
    /// </summary>
    public Vector3 offsetPos;
    /// <summary>Interface units per position unit of the positions above.</summary>
    public float unitScale = 100f;
    public List<Vector3> posList = new() { new(2, 3, 100), new(0, 0, 100), new(2, -3, 100) };
    public ADRewardType curRewardType;
    public readonly List<Transform> rewardModelList = new();
    public bool inFly;
    public bool isRecycle;

    private Action? _onClick, _onRepe, _onGone;
    private Tween _move;
    private Tween _next;
    private readonly Vector3[] _wave = new Vector3[WavePoints];
    private bool _inited;

    public void Init()
    {
        // The offset is added in place, so a second run would shift the positions twice and add
        // the models and the tap listener again.
        if (_inited) return;
        _inited = true;
        btnReward = Util.GetChildControl<UiButton>(GameObject, "Button");
        var fly = Transform.Find("Button/fly");
        if (fly is not null)
            for (int i = 0; i < fly.ChildCount; i++) rewardModelList.Add(fly.GetChild(i));
        GameObject.SetActive(false);
        spawnPos += offsetPos;
        repePos += offsetPos;
        for (int i = 0; i < posList.Count; i++) posList[i] += offsetPos;
        _onClick = OnRewardClick;
        _onRepe = RepeMove;
        _onGone = Gone;
        btnReward?.OnClick.AddListener(_onClick);
    }

    /// <summary>Shows the element carrying the reward, only while the nests earn money.</summary>
    public void Show(ADRewardType type)
    {
        if (!(NestMgr.Instance.secondIncome > 0)) return;
        curRewardType = type;
        inFly = true;
        // Any other type gives null, and then every model is hidden.
        string? model = type switch { ADRewardType.FlyCoin => "Bonus_3", ADRewardType.FlySpeedUp => "Bonus_2", _ => null };
        for (int i = 0; i < rewardModelList.Count; i++)
            Util.SetExpandActive(rewardModelList[i], model is not null && rewardModelList[i].GameObject.Name == model);
        GameObject.SetActive(true);
        Reset();
    }

    public void OnRewardClick()
    {
        if (!inFly) return;
        inFly = false;
        StopMotion();
        GameObject.SetActive(false);
        Send.SendMsg(SendType.HideFlyReward);
        ADRewardWindow.Instance?.OpenWindow(curRewardType, false);
    }

    public void Reset()
    {
        RandomPos();
        isRecycle = false;
        Transform.LocalPosition = ToUi(spawnPos);
        startTime = (float)Runtime.Time.Time;
        dir = 1;
        // Comes before the new tween, which it would otherwise kill; it also drops a delay left
        // from an earlier showing.
        StopMotion();
        _move = Transform.TweenLocalMove(ToUi(repePos), 2f).SetEase(Ease.InOutQuad).OnComplete(_onRepe);
    }

    public void RepeMove()
    {
        RandomPos();
        // Targets alternate sides: after the entry dir turns from 1 to -1, so a target of (2, 3)
        // is flown to as (-2, 3), which is (-200, 300) in interface units at the default scale.
        dir = -dir;
        FlyWave(new Vector3(repePos.X * dir, repePos.Y, repePos.Z), 4f, null);
        // The flight takes 4 s and the next one starts after 7 s, which leaves about 3 s at rest.
        _next = Runtime.Tweens.Delay(7f, _onRepe!);
    }

    /// <summary>Draws hover targets until one differs from the current; a single target is kept as it is.</summary>
    public void RandomPos()
    {
        if (posList.Count == 0) return;
        bool anyOther = false;
        for (int i = 0; i < posList.Count; i++) if (posList[i] != repePos) { anyOther = true; break; }
        // With no differing entry the draw below would never end.
        if (!anyOther)
        {
            repePos = posList[0];
            return;
        }
        Vector3 pick;
        do pick = posList[Runtime.Random.Range(0, posList.Count)];
        while (pick == repePos);
        repePos = pick;
    }

    protected override void Update()
    {
        if (!inFly || isRecycle) return;
        if (Runtime.Time.Time - startTime < REWARD_DISAPPEAR_TIME) return;
        inFly = false;
        isRecycle = true;
        // FlyWave replaces only the flight. A delay left pending could call RepeMove during the
        // exit and replace that flight together with its Gone callback.
        StopMotion();
        FlyWave(new Vector3(spawnPos.X * dir, spawnPos.Y, spawnPos.Z), 2f, _onGone);
    }

    private void Gone()
    {
        GameObject.SetActive(false);
        Send.SendMsg(SendType.HideFlyReward);
    }

    // Five points from here to the end, bobbing up and down, flown along a smooth curve.
    private void FlyWave(Vector3 end, float time, Action? done)
    {
        var s = FromUi(Transform.LocalPosition);
        _wave[0] = new Vector3(s.X, 1.2f * s.Y, s.Z);
        for (int i = 1; i <= WavePoints - 2; i++)
        {
            float w = i % 2 == 1 ? Runtime.Random.Range(0.05f, 0.15f) : Runtime.Random.Range(-0.15f, -0.05f);
            // The X step is a fifth of the distance: from 2 to -2 the middle points lie at 1.2,
            // 0.4 and -0.4, and the last leg covers the remaining 1.6. Odd points are raised and
            // even ones lowered by 0.05 to 0.15.
            _wave[i] = new Vector3(_wave[i - 1].X + (end.X - s.X) / WavePoints, 1.2f * s.Y + w, 100);
        }
        _wave[WavePoints - 1] = end;
        for (int i = 0; i < WavePoints; i++) _wave[i] = ToUi(_wave[i]);
        if (_move.IsActive) _move.Kill(false);
        _move = Transform.TweenLocalPath(_wave, time, PathType.CatmullRom, 10).SetEase(Ease.InOutQuad);
        if (done is not null) _move = _move.OnComplete(done);
    }

    private void StopMotion()
    {
        if (_move.IsActive) _move.Kill(false);
        if (_next.IsActive) _next.Kill(false);
        _move = default;
        _next = default;
    }

    private Vector3 ToUi(Vector3 p) => new(p.X * unitScale, p.Y * unitScale, 0);

    /// <summary>
    /// ToUi drops the depth, so Z is put back as the 100 that the default positions use.
    /// </summary>
    private Vector3 FromUi(Vector3 p) => new(p.X / unitScale, p.Y / unitScale, 100);
}
