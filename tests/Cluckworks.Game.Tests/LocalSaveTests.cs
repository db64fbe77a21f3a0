/*
 * Pins how LocalSave turns values into stored entries and back, because existing saves can be read
 * only while formats and key names stay the same. Money and time stamps are stored as text, and
 * bools as the integers 1 and 0. The tests look at the fixture's store directly as well as through
 * LocalSave, so a matching mistake in writing and reading would still show. SaveKeys supplies the
 * key names, whose patterns are checked at the end.
 */
using System.Globalization;

namespace Cluckworks.Game.Tests;

public sealed class LocalSaveTests
{
    [Theory]
    [InlineData(1234.5678, "1234.5678")]
    [InlineData(0.1 + 0.2, "0.3")]                              // 15 significant digits
    [InlineData(123456789012345678.0, "1.23456789012346E+17")] // more than 15 digits: exponent form
    [InlineData(4e11, "400000000000")]
    [InlineData(1e20, "1E+20")]
    [InlineData(-2.5, "-2.5")]
    public void MoneyIsSavedAsInvariantTextWithFifteenDigits(double value, string text)
    {
        using var f = new GameFixture();
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE"); // a comma-decimal system must not leak in
            LocalSave.SetDouble(SaveKeys.Cash, value);
        }
        finally { CultureInfo.CurrentCulture = before; }
        Assert.Equal(text, f.Store.GetString(SaveKeys.Cash));
        // Reading back gives the value rounded to 15 digits, not always the one saved: 0.1 + 0.2
        // returns as 0.3.
        Assert.Equal(double.Parse(value.ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture),
            LocalSave.GetDouble(SaveKeys.Cash, SaveKeys.CashDefault));
    }

    [Theory]
    [InlineData(null, 400.0)]      // absent: the caller's default text
    [InlineData("12.75", 12.75)]
    [InlineData("1,234.5", 1234.5)] // lenient
    [InlineData("400x", 0.0)]      // malformed: 0, not the default
    [InlineData("", 0.0)]
    [InlineData("NaN", 0.0)]       // not a finite amount
    [InlineData("1e999", 0.0)]
    [InlineData("-Infinity", 0.0)]
    public void MoneyTextsReadBackLenientlyAndNeverNonFinite(string? stored, double expected)
    {
        using var f = new GameFixture();
        // Null leaves the key unwritten, which is the only case here that yields the default of
        // 400; a stored empty text gives 0.
        if (stored is not null) f.Store.SetString(SaveKeys.Cash, stored);
        Assert.Equal(expected, LocalSave.GetDouble(SaveKeys.Cash, SaveKeys.CashDefault));
    }

    [Theory]
    [InlineData(null, 0L)]
    [InlineData("1767268800", 1767268800L)]
    [InlineData("17.5", 0L)]
    [InlineData("soon", 0L)]
    public void TimeStampsAreDecimalDigits(string? stored, long expected)
    {
        using var f = new GameFixture();
        if (stored is not null) f.Store.SetString(SaveKeys.OfflineDate, stored);
        Assert.Equal(expected, LocalSave.GetLong(SaveKeys.OfflineDate, "0"));
        // Nine billion does not fit in 32 bits, so this also shows that the full long is written.
        LocalSave.SetLong(SaveKeys.OfflineDate, 9_000_000_000L);
        Assert.Equal("9000000000", f.Store.GetString(SaveKeys.OfflineDate));
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(null, false, false)]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)] // anything but 1 is false
    public void BoolsAreOneOrZero(int? stored, bool defaultValue, bool expected)
    {
        using var f = new GameFixture();
        if (stored is int s) f.Store.SetInt(SaveKeys.OpenMusic, s);
        Assert.Equal(expected, LocalSave.GetBool(SaveKeys.OpenMusic, defaultValue));
        // Writes the opposite of what was just read, so the stored number has to change or appear.
        // The default of -1 would reveal a missing entry.
        LocalSave.SetBool(SaveKeys.OpenMusic, !expected);
        Assert.Equal(expected ? 0 : 1, f.Store.GetInt(SaveKeys.OpenMusic, -1));
    }

    [Fact]
    public void ObjectKeysUseTheTextFormOfTheValue()
    {
        using var f = new GameFixture();
        // The enum value becomes the key "BestScore" through its text form, so renaming the member
        // would lose the saved number. GameTimes was never stored and returns the default of 7.
        LocalSave.SetInt(TaskType.BestScore, 42);
        Assert.Equal(42, f.Store.GetInt("BestScore"));
        Assert.Equal(42, LocalSave.GetInt(TaskType.BestScore, 0));
        Assert.Equal(7, LocalSave.GetInt(TaskType.GameTimes, 7));
    }

    /// <summary>
    /// Pairs each built key with its literal text. The nest, HR and manager keys begin with the
    /// world number, which keeps nest 1 of world 1000 apart from nest 1 of world 1001. Changing a
    /// pattern would leave values saved under the old key unread.
    /// </summary>
    public static TheoryData<string, string> Keys => new()
    {
        { SaveKeys.WorldUnlock(1000), "World_1000_Unlock" },
        { SaveKeys.WorldCurCash(1001), "World_1001_CurCash" },
        { SaveKeys.NestLv(1000, 1), "1000_Nest_1_Lv" },
        { SaveKeys.NestLv(1001, 1), "1001_Nest_1_Lv" },
        { SaveKeys.NestCurCash(1000, 9), "1000_Nest_9_CurCash" },
        { SaveKeys.NestCurCount(1002, 3), "1002_Nest_3_CurCount" },
        { SaveKeys.HRAreaLv(1000), "1000_HR_Area_Lv" },
        { SaveKeys.HRAreaCurCash(1000), "1000_HR_Area_CurCash" },
        { SaveKeys.HRLv(1000, 2), "1000_HR_2_Lv" },
        { SaveKeys.ManagerAreaLv(1003), "1003_Manager_Area_Lv" },
        { SaveKeys.ManagerAreaCurCash(1003), "1003_Manager_Area_CurCash" },
        { SaveKeys.ManagerLv(1003, 1), "1003_Manager_1_Lv" },
        { SaveKeys.ADRewardTime("IncomeBoost"), "AD_IncomeBoost_RewardTime" },
        { SaveKeys.UnLockItemId(4), "UnLockItemId4" },
        { SaveKeys.NewItemId(4), "NewItemId4" },
        { SaveKeys.TaskComplete(12), "TaskComplete12" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void PatternKeysAreBuiltFromDecimalParts(string built, string expected) => Assert.Equal(expected, built);
}
