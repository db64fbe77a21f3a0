/*
 * Checks small components and static helpers one by one, each test on its own GameFixture, which
 * it disposes at the end. Where a component must find its fields filled in as it wakes, the object
 * is switched off, set up and then switched on. RefLanguage is used through static members, so a
 * language test loads its rows and sets CurLang before it looks anything up, while the test
 * without a table relies on none being loaded.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class SmallComponentTests
{
    [Fact]
    public void RotateProxyTurnsBySpeedTimesFrameTime()
    {
        using var f = new GameFixture(frameSeconds: 0.1f);
        var go = f.Runtime.Scene.CreateObject("Windmill");
        go.AddComponent<RotateProxy>().speed = new Vector3(0, 0, 90);
        f.Host.Step(5);
        // Five frames of 0.1 s make 0.5 s, and 0.5 × 90 degrees per second gives 45.
        Assert.Equal(45f, go.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void LanguageLookupsWithoutATableShowTheKeyAndLogInformation()
    {
        using var f = new GameFixture();
        // The C# literal holds a backslash and an n, not a line break, and a key without a row
        // comes back with both characters intact.
        Assert.Equal("Hire\\nnow", RefLanguage.GetValue("Hire\\nnow"));
        Assert.Equal("", RefLanguage.GetValue(""));
        Assert.Equal("Speed 5", RefLanguage.GetValueParam("Speed {0}", 5));
        Assert.Contains("error RefLanguage key:Hire\\nnow", f.LogSink.Texts(LogLevel.Info));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void LanguageRowsPickTheChineseColumnOnlyForChinese()
    {
        using var f = new GameFixture();
        D2TableMgr.LoadByTable(RefLanguage.cacheMap, D2TableMgr.LoadTableByText("language", "n\nKey\tCN\nHire\\nnow\t雇佣\\n现在\n", 2, 3));
        RefLanguage.CurLang = GameLanguage.English;
        // English has no column here, so the key itself is shown, but because its row was found
        // the written \n becomes a real line break.
        Assert.Equal("Hire\nnow", RefLanguage.GetValue("Hire\\nnow"));
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        Assert.Equal("雇佣\n现在", RefLanguage.GetValue("Hire\\nnow"));
        Assert.Contains("Set Language :ChineseSimplified", f.Lines);
    }

    [Fact]
    public void TheShippedLanguageTableShowsEnglishForChineseKeysAndChineseForEnglishOnes()
    {
        using var f = new GameFixture();
        RefDataMgr.Instance.LoadGeneric(RefLanguage.cacheMap);
        RefLanguage.CurLang = GameLanguage.English;
        Assert.Equal("FREE", RefLanguage.GetValue("免费"));
        Assert.Equal("Locked", RefLanguage.GetValue("未解锁"));
        Assert.Equal("Hire", RefLanguage.GetValue("Hire"));
        RefLanguage.CurLang = GameLanguage.ChineseSimplified;
        Assert.Equal("免费", RefLanguage.GetValue("免费"));
        Assert.Equal("雇佣", RefLanguage.GetValue("Hire"));
        // Every track name and description of the staff tables has a Chinese text.
        RefDataMgr.Instance.LoadGeneric(RefHR.cacheMap);
        RefDataMgr.Instance.LoadGeneric(RefManager.cacheMap);
        // Both the enum names and the descriptions serve as lookup keys, so renaming an enum
        // member calls for a new row in the language table.
        var keys = RefHR.cacheMap.Values.SelectMany(r => new[] { r.HRUpgradeType.ToString(), r.Desc })
            .Concat(RefManager.cacheMap.Values.SelectMany(r => new[] { r.ManagerUpgradeType.ToString(), r.Desc }));
        foreach (var key in keys)
            Assert.True(RefLanguage.cacheMap.TryGetValue(key, out var row) && row.CN.Length > 0, $"no Chinese for \"{key}\"");
    }

    [Theory]
    [InlineData("", "Welcome", "Welcome")] // an empty key keeps the widget's text
    [InlineData("Start", "old", "Start")]
    public void LangProxyShowsItsKeyOrItsOwnTextAndFollowsLanguageChanges(string key, string text, string shown)
    {
        using var f = new GameFixture();
        var go = f.Runtime.Scene.CreateObject("Label");
        // Switched off until key and text are set, so the proxy finds both when it wakes;
        // otherwise it could not pick up "Welcome" as the label's own text.
        go.SetActive(false);
        var label = go.AddComponent<UiText>();
        label.Text = text;
        go.AddComponent<LangProxy>().key = key;
        go.SetActive(true);
        Assert.Equal(shown, label.Text);
        label.Text = "changed";
        // The language change must overwrite "changed", so with an empty key the proxy has to
        // remember the text it found at the start.
        RefLanguage.CurLang = GameLanguage.French;
        Assert.Equal(shown, label.Text);
    }

    [Theory]
    [InlineData("Jump", 0.75f)]  // two clips of that name
    [InlineData("", 1.25f)]     // every clip
    [InlineData("Swim", 0f)]
    public void ClipTimesAreSummedByName(string clip, float seconds)
    {
        using var f = new GameFixture(contentRoot: GameFixture.MakeContent(new Dictionary<string, string>
        {
            ["Anim/Probe.json"] = """{ "clips": [ { "name": "Jump", "length": 0.5 }, { "name": "Idle", "length": 0.5 }, { "name": "Jump", "length": 0.25 } ] }""",
        }));
        var animator = f.Runtime.Scene.CreateObject("Hen").AddComponent<Animator>();
        animator.Controller = "Anim/Probe";
        // "Jump" gives 0.5 + 0.25 = 0.75, the empty name 0.5 + 0.5 + 0.25 = 1.25, and an unknown
        // name 0 rather than an error.
        Assert.Equal(seconds, ToolMgr.GetAnimatorClipTime(animator, clip), 4);
        Assert.Equal(0f, ToolMgr.GetAnimatorClipTime(null, clip));
    }

    [Fact]
    public void ASecondInterfaceRootDestroysItself()
    {
        using var f = new GameFixture();
        var first = UIRootTwoD.Ensure()!;
        // The first root must exist before this call, as the later one gives way and Instance
        // stays with the earlier.
        var second = f.Runtime.Templates.Instantiate(UIRootTwoD.TemplatePath)!;
        Assert.True(second.IsDestroyed);
        Assert.Same(first, UIRootTwoD.Instance);
        Assert.Equal(new[] { " UIRoot2D Already Awaked !!! " }, f.Warnings);
    }

    [Theory]
    [InlineData(1024, 768, 0.6f, 10f)]  // tablet-shaped
    [InlineData(540, 960, 1f, 0f)]
    [InlineData(390, 844, 0.9f, -20f)] // tall phone
    public void AdaptFitsTheScreenShape(float w, float h, float scale, float offsetY)
    {
        using var f = new GameFixture();
        f.Runtime.Input.ScreenSize = new Vector2(w, h);
        var go = f.Runtime.Scene.CreateObject("Panel");
        go.SetActive(false);
        var adapt = go.AddComponent<Adapt>();
        // Both offsets are set in every case, so the result also shows that the shape of the
        // screen picks one of them or neither.
        adapt.ipadOffsetPos = new Vector3(0, 10, 0);
        adapt.iphoneXOffsetPos = new Vector3(0, -20, 0);
        go.SetActive(true);
        Assert.Equal(new Vector3(scale), go.Transform.LocalScale);
        Assert.Equal(offsetY, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void SettingsAreReadAndWrittenOnEveryAccess()
    {
        using var f = new GameFixture();
        var settings = SettingsMgr.Instance;
        Assert.True(settings.OpenMusic && settings.OpenVirate);
        settings.OpenMusic = false;
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, f.Store.GetInt("OpenMusic", -1));
        // Written past the settings object, so a value cached inside it would make the next check
        // fail.
        f.Store.SetInt("OpenVirate", 0);
        Assert.False(settings.OpenVirate);
    }
}
