using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>The play screen tells the player, for as long as it lasts, that what they build now is not being saved, and why.</summary>
public sealed class SaveBannerTests
{
    private static GameObject Panel() => BattleWindow.Instance!.Transform.Find(SaveBanner.Path + "/Panel")!.GameObject;
    private static string Text() => BattleWindow.Instance!.Transform.Find(SaveBanner.Path + "/Panel/Text")!.GameObject.GetComponent<UiText>()!.Text;

    [Fact]
    public void TheBannerShowsWhileTheStoreKeepsNothingAndSaysWhy()
    {
        var store = new MemoryStore { NotSavingReason = "the path of the data folder is too long" };
        using var f = new GameFixture(store);
        f.BootToBattle();
        f.Host.RunSeconds(30);
        Assert.True(Panel().ActiveInHierarchy);
        Assert.Equal("Progress is not being saved: the path of the data folder is too long", Text());

        // A disk that fills during play shows it from the next frame; once commits land again it goes.
        store.NotSavingReason = "writing the save failed (database or disk is full)";
        f.Host.Step(1);
        Assert.Equal("Progress is not being saved: writing the save failed (database or disk is full)", Text());
        store.NotSavingReason = null;
        f.Host.Step(1);
        Assert.False(Panel().ActiveInHierarchy);
    }

    [Fact]
    public void ASessionThatSavesShowsNoBanner()
    {
        using var f = new GameFixture();
        f.BootToBattle();
        f.Host.RunSeconds(5);
        Assert.False(Panel().ActiveInHierarchy);
    }

    [Fact]
    public void TheBannerSpeaksTheGamesLanguage()
    {
        var store = new MemoryStore { NotSavingReason = "disk full" };
        using var f = new GameFixture(store);
        f.BootToBattle();
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        store.NotSavingReason = "disk is full";
        f.Host.Step(1);
        Assert.Equal("游戏进度不会保存：disk is full", Text());
    }
}
