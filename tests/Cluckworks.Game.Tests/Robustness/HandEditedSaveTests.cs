/*
 * Plants bad values in an in-memory save, starts the game on it and checks what the models hold,
 * which warnings were logged and that play was reached. The single-value test takes one bad value
 * per case and reads one model value back through Probe. The bulk test puts the same bad value
 * under all keys from CatalogueKeys, plays, saves, and starts a second session on the same store
 * to compare progress. Two further tests cover amounts beyond the range of a double and a minute
 * counter at the largest integer. The models are static singletons, so a store must be filled and
 * the clock set before BootToBattle, and Probe and Progress have meaning only after it.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests.Robustness;

/// <summary>
/// A save edited by hand or damaged: values of the wrong kind, out of range, not numbers at all. The game must
/// start, play and read each value the way its kind is read (absent or of another kind: the default; text that
/// does not parse: 0), telling in one warning line what it set aside.
/// </summary>
public sealed class HandEditedSaveTests
{
    /// <summary>
    /// The fixed start time of the sessions that set a clock, so that expected time stamps can be
    /// written down beforehand.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The same moment in Unix seconds, the unit in which the save keeps its dates. The "soon" case
    /// expects it: the text reads as 0, and the start then puts the current time in its place.
    /// </summary>
    private static readonly long NowStamp = Now.ToUnixTimeSeconds();

    // What each probe reads from the models after the start.
    private static object? Probe(string probe) => probe switch
    {
        "cash" => CurrencyMgr.Instance.Cash,
        "coin" => CurrencyMgr.Instance.ProductCoin,
        "world" => WorldMgr.Instance.CurWorldID,
        "world1001Open" => WorldMgr.Instance.GetInfo(1001)!.IsUnlock,
        "world1001Paid" => WorldMgr.Instance.GetInfo(1001)!.CurCash,
        "nest1Lv" => Nest(1).Lv,
        "nest1Paid" => Nest(1).CurCash,
        "nest1Held" => Nest(1).CurCount,
        "income" => NestMgr.Instance.secondIncome,
        "hrArea" => HRMgr.Instance.GetInfo(1000)!.Lv,
        "hrAreaPaid" => HRMgr.Instance.GetInfo(1000)!.CurCash,
        "hires" => HRMgr.Instance.GetInfo(1000)!.GetData(HRUpgradeType.Hire)!.Lv,
        "managerCapacity" => ManagerMgr.Instance.GetInfo(1000)!.GetData(ManagerUpgradeType.Capacity)!.Lv,
        "managerAreaPaid" => ManagerMgr.Instance.GetInfo(1000)!.CurCash,
        "giant" => ADRewardMgr.Instance.GetInfo(ADRewardType.Giant)!.state,
        "incomeBoostLeft" => ADRewardMgr.Instance.GetInfo(ADRewardType.IncomeBoost)!.RemainingSeconds(),
        "speedBoost" => ADRewardMgr.Instance.GetInfo(ADRewardType.FlySpeedUp)!.state,
        "tutorial" => TutorialMgr.Instance.m_tutorialID,
        "inTutorial" => TutorialMgr.Instance.InTutorial(),
        "music" => SettingsMgr.Instance.OpenMusic,
        "vibration" => SettingsMgr.Instance.OpenVirate,
        "firstDate" => TimeCountCtrl.Instance.m_firstGameDate,
        "minutes" => TimeCountCtrl.Instance.m_countMinute,
        "days" => TimeCountCtrl.Instance.m_countDay,
        "grade" => GradeMgr.Instance.grade,
        _ => throw new ArgumentOutOfRangeException(nameof(probe)),
    };

    /// <summary>
    /// Looks in world 1000 only, which matches the "1000_Nest_1_..." keys of the cases. The index
    /// counts from 1, and the game must have been started, or there is no group to find.
    /// </summary>
    private static NestInfo Nest(int index) => NestMgr.Instance.GetGroup(1000)!.GetInfo(index)!;

    /// <summary>
    /// The warning text is compared exactly. A clamped value shows its range: level 2147483647
    /// against 0..25 is read as 25, and -2147483648 as 0. A value of another kind gives that key's
    /// default, so the whole number 5000 under the cash key gives 400, not 5000. Flags hold whole
    /// numbers, and 7 or 2 counts as off without a warning. The value read can differ from the
    /// value in the warning, because the start goes on working with it: CountMinute is read as -1,
    /// yet the model shows 0 minutes.
    /// </summary>
    public static TheoryData<string, object, string, object, string?> Cases => new()
    {
        // key, stored value (int, float or string), probe, value read, warning (null: none)
        { "1000_Cash", "garbage", "cash", 0.0, "save key \"1000_Cash\": \"garbage\" is not an amount; read as 0" },
        { "1000_Cash", 5000, "cash", 400.0, "save key \"1000_Cash\": holds no text; read as \"400\"" },
        { "1000_Cash", "1e999", "cash", 0.0, "save key \"1000_Cash\": \"1e999\" is not an amount; read as 0" },
        { "1000_Cash", "-5", "cash", 0.0, "save key \"1000_Cash\": -5 is below 0; read as 0" },
        { "1000_ProductCoin", "-0.5", "coin", 0.0, "save key \"1000_ProductCoin\": -0.5 is below 0; read as 0" },
        { "1000_Cash", "", "cash", 0.0, null },
        { "1000_ProductCoin", "NaN", "coin", 0.0, "save key \"1000_ProductCoin\": \"NaN\" is not an amount; read as 0" },
        { "CurWorldID", "1001", "world", 1000, "save key \"CurWorldID\": holds no whole number; read as 1000" },
        { "CurWorldID", -1, "world", 1000, "CurWorldID -1 has no world; back to 1000" },
        { "CurWorldID", 1002, "world", 1000, "CurWorldID 1002 is still locked; back to 1000" },
        { "World_1001_Unlock", 7, "world1001Open", false, null },
        { "World_1001_Unlock", "1", "world1001Open", false, "save key \"World_1001_Unlock\": holds no whole number; read as 0" },
        { "World_1001_CurCash", 1.5f, "world1001Paid", 0.0, "save key \"World_1001_CurCash\": holds no text; read as \"\"" },
        { "1000_Nest_1_Lv", int.MaxValue, "nest1Lv", 25, "save key \"1000_Nest_1_Lv\": 2147483647 is outside 0..25; read as 25" },
        { "1000_Nest_1_Lv", int.MaxValue, "income", 178.0 * 2, "save key \"1000_Nest_1_Lv\": 2147483647 is outside 0..25; read as 25" },
        { "1000_Nest_1_Lv", int.MinValue, "nest1Lv", 0, "save key \"1000_Nest_1_Lv\": -2147483648 is outside 0..25; read as 0" },
        { "1000_Nest_1_CurCash", "12abc", "nest1Paid", 0.0, "save key \"1000_Nest_1_CurCash\": \"12abc\" is not an amount; read as 0" },
        { "1000_Nest_1_CurCash", "-50", "nest1Paid", 0.0, "save key \"1000_Nest_1_CurCash\": -50 is outside 0..400; read as 0" },
        { "1000_Nest_1_CurCash", "1e300", "nest1Paid", 400.0, "save key \"1000_Nest_1_CurCash\": 1E+300 is outside 0..400; read as 400" },
        { "1000_Nest_1_CurCount", -3, "nest1Held", 0, "save key \"1000_Nest_1_CurCount\": -3 is below 0; read as 0" },
        { "1000_HR_Area_Lv", "1", "hrArea", 0, "save key \"1000_HR_Area_Lv\": holds no whole number; read as 0" },
        { "1000_HR_Area_CurCash", "1e308", "hrAreaPaid", 1e308, null },
        { "1000_HR_1_Lv", 1_000_000, "hires", 9, "save key \"1000_HR_1_Lv\": 1000000 is outside 0..9; read as 9" },
        { "1000_Manager_2_Lv", -7, "managerCapacity", 0, "save key \"1000_Manager_2_Lv\": -7 is outside 0..18; read as 0" },
        { "1000_Manager_Area_CurCash", 3, "managerAreaPaid", 0.0, "save key \"1000_Manager_Area_CurCash\": holds no text; read as \"0\"" },
        // An end time at the bottom of the range is long past, not (wrapped round) far ahead.
        { "AD_Giant_RewardTime", "-9223372036854775808", "giant", ADRewardState.Ready, null },
        { "AD_IncomeBoost_RewardTime", "9223372036854775807", "incomeBoostLeft", 300L,
          "boost AD_IncomeBoost_RewardTime ended beyond its duration (clock set back); shortened to the full duration" },
        { "AD_FlySpeedUp_RewardTime", "99999999999999999999", "speedBoost", ADRewardState.Ready,
          "save key \"AD_FlySpeedUp_RewardTime\": \"99999999999999999999\" is not a time stamp; read as 0" },
        { "TutorialID", -4, "tutorial", 0, "save key \"TutorialID\": -4 is outside 0..6; read as 0" },
        { "TutorialID", 99, "tutorial", 6, "save key \"TutorialID\": 99 is outside 0..6; read as 6" },
        { "TutorialID", int.MaxValue, "inTutorial", false, "save key \"TutorialID\": 2147483647 is outside 0..6; read as 6" },
        { "OpenMusic", "yes", "music", true, "save key \"OpenMusic\": holds no whole number; read as 1" },
        { "OpenVirate", 2, "vibration", false, null },
        { "FirstGameDate", "soon", "firstDate", NowStamp, "save key \"FirstGameDate\": \"soon\" is not a time stamp; read as 0" },
        // A first start at the bottom of the range lies more than a day back: the start of play counts a new day.
        { "FirstGameDate", "-9223372036854775808", "days", 1, null },
        { "CountMinute", 2.5f, "minutes", 0, "save key \"CountMinute\": holds no whole number; read as -1" },
        { "CountDay", "2", "days", 0, "save key \"CountDay\": holds no whole number; read as 0" },
        { "Grade", "max", "grade", 1, "save key \"Grade\": holds no whole number; read as 1" },
    };

    /// <summary>
    /// Each case changes one key in an otherwise empty store, so whatever is logged comes from that
    /// key. Expected values are boxed, so they are written in the type the probe returns: 0.0 for
    /// an amount, 0 for a level, 300L for seconds left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AHandEditedValueIsReadPerItsKindAndToldOnce(string key, object stored, string probe, object expected, string? warning)
    {
        var store = new MemoryStore();
        // The value has to be in the store before the start, which is when the models read their
        // keys.
        Put(store, key, stored);
        using var f = new GameFixture(store);
        // Set before the start because boost end times and the first game date are judged against
        // this clock while loading.
        f.Clock.UtcNow = Now;
        f.BootToBattle();
        f.Host.RunSeconds(5);

        Assert.Equal(expected, Probe(probe));
        // The whole list is compared, not searched: a second warning for the same key fails the
        // case, and so does any warning where null is given.
        Assert.Equal(warning is null ? Array.Empty<string>() : new[] { warning }, f.Warnings);
        Assert.Empty(f.Errors);
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
    }

    /// <summary>
    /// One value is bad in different ways depending on the key. The integer -1 lies below the range
    /// of a level but is the wrong kind for an amount, which is stored as text; "garbage" is the
    /// wrong kind for a level and an unreadable text for an amount. The float is the wrong kind for
    /// both.
    /// </summary>
    public static TheoryData<string, object> Garbage => new()
    {
        { "text", "garbage" },
        { "empty text", "" },
        { "not a number", "NaN" },
        { "overflowing number", "1e999" },
        { "negative", -1 },
        { "largest integer", int.MaxValue },
        { "smallest integer", int.MinValue },
        { "float", float.NaN },
    };

    /// <summary>Every key of the catalogue, for every world of the table, set to the same bad value at once.</summary>
    [Theory]
    [MemberData(nameof(Garbage))]
    public void ASaveOfNothingButBadValuesStartsPlaysAndSaves(string kind, object value)
    {
        var store = new MemoryStore();
        foreach (string key in CatalogueKeys()) Put(store, key, value);
        using var f = new GameFixture(store);
        f.Clock.UtcNow = Now;
        f.BootToBattle();
        f.Host.RunSeconds(20);
        // Jumps the clock an hour in one step while the session runs, so that boosts and play-time
        // counters also meet a large time difference after a bad start.
        f.Clock.AdvanceSeconds(3600);
        f.Host.RunSeconds(5);
        // Losing focus is a save point: it writes the play state to the store, including values
        // such as eggs held. Without it the second session below could start from older values
        // than Progress reads here.
        f.Runtime.NotifyFocus(false);
        f.Runtime.NotifyFocus(true);

        // The kind of bad value is passed as the message, so a failure names its row.
        Assert.True(GameStateMgr.Instance.curState == GameState.Battle, kind);
        Assert.Empty(f.Errors);
        // Whatever was set aside is told in a save line, once per key.
        Assert.All(f.Warnings, w => Assert.True(w.StartsWith("save key \"", StringComparison.Ordinal) || w.StartsWith("CurWorldID ", StringComparison.Ordinal)
                                                || w.StartsWith("boost AD_", StringComparison.Ordinal), w));
        // Warnings carry their key, so two equal lines would mean that the same key was reported
        // twice.
        Assert.Equal(f.Warnings.Count(), f.Warnings.Distinct().Count());
        // The models hold values a player could have.
        Assert.True(double.IsFinite(CurrencyMgr.Instance.Cash) && double.IsFinite(CurrencyMgr.Instance.ProductCoin));
        // A world ID that names no world would leave play without a farm, so the ID must be one
        // that the world table supplied.
        Assert.Contains(WorldMgr.Instance.CurWorldID, WorldMgr.Instance.infoDic.Keys);
        foreach (var group in NestMgr.Instance.groups.Values)
            foreach (var nest in group.nests.Values)
            {
                Assert.InRange(nest.Lv, 0, NestMgr.maxLv);
                Assert.True(nest.CurCount >= 0 && double.IsFinite(nest.CurCash));
            }
        // Also fails if the income is NaN, since a comparison with NaN is false.
        Assert.True(NestMgr.Instance.secondIncome >= 0);
        foreach (var info in HRMgr.Instance.infoDic.Values)
            foreach (var data in info.dataDic.Values) Assert.InRange(data.Lv, 0, data.maxLv);
        foreach (var info in ManagerMgr.Instance.infoDic.Values)
            foreach (var data in info.dataDic.Values) Assert.InRange(data.Lv, 0, data.maxLv);
        foreach (var boost in ADRewardMgr.Instance.infoDic.Values)
            Assert.InRange(boost.RemainingSeconds(), 0, boost.maxRewardTime);
        Assert.InRange(TutorialMgr.Instance.m_tutorialID, 0, int.MaxValue);
        Assert.NotNull(f.Runtime.Report.Build(f.Runtime.Log));
        // Checked a second time because the report has been built since the first check and could
        // have logged an error of its own.
        Assert.Empty(f.Errors);

        // What this session saved brings the next start back to the same farm.
        string before = Progress();
        // The first session ends before the second begins, as both use the same static models;
        // that is also why its progress was captured first. The using declaration disposes this
        // fixture again at the end of the method, so Dispose must tolerate a second call.
        f.Dispose();
        using var again = new GameFixture(store);
        // The hour matches the 3600 seconds added above, so the second start falls at about the
        // time the first session ended.
        again.Clock.UtcNow = Now.AddHours(1);
        again.BootToBattle();
        // Compared straight after the start, before further play can change the amounts.
        Assert.Equal(before, Progress());
        Assert.Empty(again.Errors);
    }

    /// <summary>
    /// Flattens the current progress into one line of text, so that two sessions can be compared
    /// with a single assertion and a failure shows where they differ. A nest at level 25 with no
    /// eggs and nothing paid adds "25/0/0". Amounts go through LocalSave.FormatDouble.
    /// </summary>
    private static string Progress()
    {
        var parts = new List<string>
        {
            LocalSave.FormatDouble(CurrencyMgr.Instance.Cash), LocalSave.FormatDouble(CurrencyMgr.Instance.ProductCoin),
            WorldMgr.Instance.CurWorldID.ToString(), TutorialMgr.Instance.m_tutorialID.ToString(),
        };
        foreach (var group in NestMgr.Instance.groups.Values)
            foreach (var nest in group.nests.Values) parts.Add(nest.Lv + "/" + nest.CurCount + "/" + LocalSave.FormatDouble(nest.CurCash));
        foreach (var info in HRMgr.Instance.infoDic.Values)
            foreach (var data in info.dataDic.Values) parts.Add(data.Lv.ToString());
        foreach (var info in ManagerMgr.Instance.infoDic.Values)
            foreach (var data in info.dataDic.Values) parts.Add(data.Lv.ToString());
        return string.Join(" ", parts);
    }

    /// <summary>Amounts that run off the scale are saved as the largest amount, which reads back; "∞" would read back as 0.</summary>
    [Theory]
    [InlineData(double.PositiveInfinity, "1.79769313486232E+308")]
    [InlineData(double.NegativeInfinity, "-1.79769313486232E+308")]
    [InlineData(double.NaN, "0")]
    public void AnAmountOffTheScaleIsSavedSoThatItReadsBack(double amount, string saved)
    {
        using var f = new GameFixture();
        f.BootToBattle();
        // Still finite, as the largest double is about 1.8e308, so this step gives no warning.
        // Adding the amount then makes the sum infinite, negative infinite or NaN.
        CurrencyMgr.Instance.Cash = 1e308;
        CurrencyMgr.Instance.AddCash(amount);

        Assert.Equal(saved, f.Store.GetString(SaveKeys.Cash));
        // The saved text is rounded to fifteen digits and so lies slightly above double.MaxValue,
        // 1.7976931348623157E+308. A plain parse would overflow; ParseDouble has to return a
        // finite number for it.
        Assert.True(double.IsFinite(LocalSave.ParseDouble(saved)));
        Assert.Equal(new[] { "save key \"1000_Cash\": the amount " + LocalSave.FormatDouble(1e308 + amount) + " would not read back; saved as " + saved },
            f.Warnings);
    }

    /// <summary>Play-time counters at the top of their range stay there: no wrap round to negative minutes and new events.</summary>
    [Fact]
    public void PlayTimeCountersAtTheTopOfTheirRangeStayThere()
    {
        var store = new MemoryStore();
        store.SetInt(SaveKeys.NestLv(1000, 1), 1);
        // One more minute would wrap round to -2147483648.
        store.SetInt(SaveKeys.CountMinute, int.MaxValue);
        // The first start equals the clock's time, so no day has passed that could be counted.
        store.SetString(SaveKeys.FirstGameDate, NowStamp.ToString());
        using var f = new GameFixture(store, frameSeconds: 0.25f);
        var ads = new FakeAdService();
        // Installed before the start, so that events are recorded from the first frame on.
        AdServices.Current = ads;
        f.Clock.UtcNow = Now;
        f.BootToBattle();
        // Long enough for two full minutes of play, so the counter is due to move more than once.
        f.Host.RunSeconds(130);

        Assert.Equal(int.MaxValue, TimeCountCtrl.Instance.m_countMinute);
        Assert.Equal(int.MaxValue, f.Store.GetInt(SaveKeys.CountMinute));
        Assert.DoesNotContain(ads.Events, e => e.StartsWith("minute:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The runtime type of the value picks the kind it is stored as, which is how a case puts text
    /// under a whole-number key. A double or long is refused, so a case written as 1.5 instead of
    /// 1.5f fails at once.
    /// </summary>
    private static void Put(MemoryStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float x: store.SetFloat(key, x); break;
            case string s: store.SetString(key, s); break;
            default: throw new ArgumentOutOfRangeException(nameof(value));
        }
    }

    /// <summary>
    /// Keys built from enums and NestMgr.maxNest follow the code by themselves. The literal bounds
    /// for items, worlds, HR and manager entries do not, and must be raised by hand when one is
    /// added.
    /// </summary>
    private static IEnumerable<string> CatalogueKeys()
    {
        var keys = new List<string>
        {
            SaveKeys.Cash, SaveKeys.ProductCoin, SaveKeys.CurWorldID, SaveKeys.GameTimes, SaveKeys.TutorialID,
            SaveKeys.OfflineDate, SaveKeys.REMOVE_AD_KEY, SaveKeys.OpenMusic, SaveKeys.OpenVirate, SaveKeys.FirstGameDate,
            SaveKeys.CountMinute, SaveKeys.CountDay, SaveKeys.Grade, SaveKeys.UseItemID, SaveKeys.LastSignedTime,
        };
        foreach (var type in Enum.GetValues<ADRewardType>()) keys.Add(SaveKeys.ADRewardTime(type.ToString()));
        // A task's key is the bare name of its enum value, with no prefix.
        foreach (var type in Enum.GetValues<TaskType>()) keys.Add(type.ToString());
        for (int item = 1; item <= 8; item++)
        {
            keys.Add(SaveKeys.UnLockItemId(item));
            keys.Add(SaveKeys.NewItemId(item));
        }
        // Covers the eight worlds of the table, 1000 to 1007, including those still locked.
        for (int world = 1000; world <= 1007; world++)
        {
            keys.Add(SaveKeys.WorldUnlock(world));
            keys.Add(SaveKeys.WorldCurCash(world));
            keys.Add(SaveKeys.WorldEntered(world));
            keys.Add(SaveKeys.HRAreaLv(world));
            keys.Add(SaveKeys.HRAreaCurCash(world));
            keys.Add(SaveKeys.ManagerAreaLv(world));
            keys.Add(SaveKeys.ManagerAreaCurCash(world));
            for (int i = 1; i <= 3; i++) keys.Add(SaveKeys.HRLv(world, i));
            for (int i = 1; i <= 2; i++) keys.Add(SaveKeys.ManagerLv(world, i));
            for (int nest = 1; nest <= NestMgr.maxNest; nest++)
            {
                keys.Add(SaveKeys.NestLv(world, nest));
                keys.Add(SaveKeys.NestCurCash(world, nest));
                keys.Add(SaveKeys.NestCurCount(world, nest));
            }
        }
        return keys;
    }
}
