/*
 * Damages one asset file in a farm's content folder and checks that the game logs the expected
 * line and stays in the battle state. The file is damaged and the save is seeded before the
 * GameFixture is built, so the boot already runs against the fault. The test then shows a tip and
 * opens and closes the rating window, because some faults are met only when that window is asked
 * for. The error list is checked last, once all the play time has run.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests.Robustness;

/// <summary>
/// Templates, sprites and controllers missing or broken under a farm in play (a bought nest laying, the tutorial
/// done): each fault is one clear line, and the game reaches play and goes on.
/// </summary>
public sealed class MissingAssetTests
{
    /// <summary>
    /// The third value is only the start of the expected line. Rows ending in a colon stop before
    /// the detail that follows, such as the JSON parser's own message.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // file, damage, a line the fault must give
        { "ui/Win_LoadingWindow.json", "missing", "Failed UIPrb_Local from ui/Win_LoadingWindow" },
        { "ui/Win_LoadingWindow.json", "broken", "Template \"ui/Win_LoadingWindow\" node \"\": malformed JSON: " },
        { "ui/Win_BattleWindow.json", "missing", "无法获得窗口BattleWindow资源！" },
        { "ui/Win_BattleWindow.json", "unknown component", "Template \"ui/Win_BattleWindow\" node \"Win_BattleWindow\": unknown component type \"NoSuchPart\"" },
        { "ui/Win_RateWindow.json", "missing", "open window fail window is null RateWindow" },
        { "ui/Win_MsgTipWindow.json", "broken", "无法获得窗口MsgTipWindow资源！" },
        { "ui/Prefab/WindowMask.json", "missing", "Failed Load_UIPrefab from ui/Prefab/WindowMask" },
        { "ui/UIRoot.json", "broken", "Template \"ui/UIRoot\" node \"\": malformed JSON: " },
        { "Prefab/World/Farm_01.json", "missing", "Failed Load_Prefab from Prefab/World/Farm_01" },
        { "Prefab/Nest/TestNest.json", "broken", "Template \"Prefab/Nest/TestNest\" node \"\": malformed JSON: " },
        { "Prefab/Product/Egg_1.json", "missing", "Failed Load_Prefab from Prefab/Product/Egg_1" },
        { "Prefab/Animal/Chicken_1.json", "unknown component", "Template \"Prefab/Animal/Chicken_1\" node \"Chicken_1/Body/chickenTpose\": unknown component type \"NoSuchPart\"" },
        { "Atlas/UI/Egg/01.png", "missing", "Load_UISprite: sprite = Atlas/UI/Egg/01, failed!" },
        { "Anim/TestHen.json", "broken", "Animator controller \"Anim/TestHen\" is broken: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AMissingOrBrokenAssetIsOneClearLineAndPlayGoesOn(string file, string damage, string line)
    {
        var files = FarmFixture.Files(9);
        var root = GameFixture.MakeContent(files);
        string path = Path.Combine(root, file);
        // File.Delete is silent about a file that does not exist, so a mistyped path has to be
        // caught here; the path is the failure message.
        Assert.True(File.Exists(path), file);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            // Half of a JSON object never closes its first brace, so the parser must reject it.
            case "broken": File.WriteAllText(path, File.ReadAllText(path)[..(File.ReadAllText(path).Length / 2)]); break;
            case "unknown component":
                // Puts the unknown part first in each components list of the file. The match is on
                // exact spacing: a template written as "components":[ would stay unchanged and the
                // expected line would not appear.
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"components\": [", "\"components\": [ { \"type\": \"NoSuchPart\" },"));
                break;
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
        var store = new MemoryStore();
        // Nest 1 of world 1000 starts at level 1 and the tutorial is past its last step, so the
        // farm is in play from the first frame.
        store.SetInt(SaveKeys.NestLv(1000, 1), 1);
        store.SetInt(SaveKeys.TutorialID, TutorialMgr.FinishedStep);
        using var f = new GameFixture(store, contentRoot: root);

        f.BootToBattle();
        // The tip window may have no instance when its own template is the damaged one; the null
        // check lets that case run on.
        MsgTipWindow.Instance?.ShowTip("Not enough {0}", "cash");
        // The RateWindow case gets its expected line from this call.
        WindowMgr.Instance.OpenWindow<RateWindow>();
        f.Host.RunSeconds(10);
        WindowMgr.Instance.CloseWindow<RateWindow>();
        f.Host.RunSeconds(1);

        Assert.Contains(f.Errors, e => e.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(GameState.Battle, GameStateMgr.Instance.curState);
        // A fault is told once where it is met, not once a frame.
        Assert.InRange(f.Errors.Count(), 1, 30);
        // Bounding the number of errors is not enough: a caught and logged exception would also
        // fit within it.
        Assert.DoesNotContain(f.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
    }
}
