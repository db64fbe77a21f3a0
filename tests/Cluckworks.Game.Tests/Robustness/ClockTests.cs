using Cluckworks.Engine;

namespace Cluckworks.Game.Tests.Robustness;

/// <summary>
/// The wall clock moved back and forward by large amounts, before the start and in the middle of play, with a
/// boost running and play-time minutes counting: every duration stays between nothing and its full length.
/// </summary>
public sealed class ClockTests
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (var shift in new[] { "year 1", "-10 years", "-1 day", "-1 hour", "+1 hour", "+1 day", "+10 years", "year 9999" })
            foreach (bool midPlay in new[] { false, true }) data.Add(shift, midPlay);
        return data;
    }

    private static DateTimeOffset Shifted(string shift) => shift switch
    {
        "year 1" => DateTimeOffset.MinValue.AddDays(1),
        "-10 years" => Start.AddYears(-10),
        "-1 day" => Start.AddDays(-1),
        "-1 hour" => Start.AddHours(-1),
        "+1 hour" => Start.AddHours(1),
        "+1 day" => Start.AddDays(1),
        "+10 years" => Start.AddYears(10),
        "year 9999" => DateTimeOffset.MaxValue.AddDays(-1),
        _ => throw new ArgumentOutOfRangeException(nameof(shift)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClockMovedFarKeepsBoostsCoolDownsAndPlayTimeSane(string shift, bool midPlay)
    {
        long start = Start.ToUnixTimeSeconds();
        var store = new MemoryStore();
        store.SetInt(SaveKeys.TutorialID, TutorialMgr.FinishedStep);
        store.SetInt(SaveKeys.NestLv(1000, 1), 1);
        store.SetInt(SaveKeys.NestLv(1000, 2), 1);
        store.SetString(SaveKeys.ADRewardTime(nameof(ADRewardType.IncomeBoost)), (start + 120).ToString());
        store.SetString(SaveKeys.FirstGameDate, (start - 3600).ToString());
        store.SetInt(SaveKeys.CountMinute, 3);
        using var f = new GameFixture(store, frameSeconds: 0.1f);
        f.Clock.UtcNow = midPlay ? Start : Shifted(shift);
        f.BootToBattle();
        if (midPlay)
        {
            f.Host.RunSeconds(30);
            ADRewardMgr.Instance.GetInfo(ADRewardType.Giant)!.Use();
            f.Clock.UtcNow = Shifted(shift);
        }
        f.Host.RunSeconds(150);

        long now = TimeMgr.Instance.GetTimeStamp(true);
        foreach (var boost in ADRewardMgr.Instance.infoDic.Values)
        {
            string name = boost.adRewardType.ToString();
            Assert.InRange(boost.RemainingSeconds(), 0, boost.maxRewardTime);
            Assert.InRange(boost.GetTimeProgress(), 0f, 1f);
            // Never an end further ahead than one whole boost (0 is none), and the saved text reads back as that end.
            Assert.True(boost.ADRewardTime == 0 || boost.ADRewardTime - now <= boost.maxRewardTime, name);
            Assert.Equal(boost.ADRewardTime, LocalSave.ParseLong(f.Store.GetString(boost.SaveKey)));
            Assert.Equal(boost.RemainingSeconds() > 0, boost.state == ADRewardState.InUse);
        }
        // A clock moved never starts a boost that was not running.
        var speed = ADRewardMgr.Instance.GetInfo(ADRewardType.FlySpeedUp)!;
        Assert.Equal((ADRewardState.Ready, 0L), (speed.state, speed.ADRewardTime));
        foreach (var fly in ADRewardMgr.Instance.flyRewardList) Assert.True(fly.curTime <= fly.coolDownTime, fly.rewardType.ToString());
        var minutes = TimeCountCtrl.Instance;
        Assert.InRange(minutes.m_countMinute, 0, 3 + 3);
        Assert.InRange(minutes.m_countDay, 0, 4);
        Assert.Equal(minutes.m_countMinute, f.Store.GetInt(SaveKeys.CountMinute));
        Assert.Empty(f.Errors);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
    }
}
