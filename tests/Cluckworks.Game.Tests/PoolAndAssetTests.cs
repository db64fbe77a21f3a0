/*
 * Exercises the object pool, the shared-asset store and the local asset loader against a small
 * content folder. Each test builds its own fixture through Make first and only then reaches the
 * pool and the loader through their static Instance; the tests that pool scene objects also call
 * Init before the first Get. Failures show up as a null result plus a text in the fixture's Errors
 * list, so the exact wording and number of messages is part of what is held fixed here.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

public sealed class PoolAndAssetTests
{
    /// <summary>
    /// The 0.5 height is read back by the placement test, so the two have to change together.
    /// </summary>
    private const string Egg = """{ "name": "Egg_3", "position": [0, 0.5, 0], "components": [ { "type": "MeshRenderer", "Shape": "Sphere" } ] }""";

    private static GameFixture Make() => new(contentRoot: GameFixture.MakeContent(new Dictionary<string, string>
    {
        ["Prefab/Product/Egg_3.json"] = Egg,
        ["Materials/Red.json"] = """{ "color": "#FF0000" }""",
        ["Atlas/UI/Coin05.png"] = "not really a png",
    }));

    [Fact]
    public void RecycledObjectsComeBackInRecycleOrderAndTheTemplateIsLoadedOnce()
    {
        using var f = Make();
        var pool = ObjectPool.Instance;
        pool.Init();
        var a = pool.Get("Product", "Egg_3", false)!;
        var b = pool.Get("Product", "Egg_3", false)!;
        Assert.Equal("Egg_3(Clone)", a.Name);
        // b goes back before a, and b must also come out first: the list is served first in, first
        // out. A stack would hand out a and fail.
        pool.Recycle(b, true);
        pool.Recycle(a, true);
        Assert.Equal(2, pool.poolDic["Egg_3(Clone)"].Count);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.PoolTrans, a.Transform.Parent);

        // Two objects wait in the pool and three are asked for, so the third Get has to build one
        // when the file can no longer be read.
        File.Delete(Path.Combine(f.Runtime.Resources.ContentRoot, "Prefab", "Product", "Egg_3.json"));
        Assert.Same(b, pool.Get("Product", "Egg_3", false));
        Assert.Same(a, pool.Get("Product", "Egg_3", false));
        var c = pool.Get("Product", "Egg_3", false); // from the kept template, not the deleted file
        Assert.NotNull(c);
        Assert.True(c!.ActiveSelf && c != a && c != b);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void PlacementFollowsTheResetFlags()
    {
        using var f = Make();
        var pool = ObjectPool.Instance;
        pool.Init();
        var home = f.Runtime.Scene.CreateObject("Home").Transform;
        home.LocalPosition = new Vector3(10, 0, 0);
        var other = f.Runtime.Scene.CreateObject("Other").Transform;
        other.LocalPosition = new Vector3(0, 0, 5);

        var egg = pool.Get("Product", "Egg_3", home, false)!;
        Assert.Equal(new Vector3(0, 0.5f, 0), egg.Transform.LocalPosition); // the template's placement under the parent
        egg.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        pool.Recycle(egg, false);
        Assert.Same(home, egg.Transform.Parent); // stays where it was, inactive

        var again = pool.Get("Product", "Egg_3", other, false)!;
        Assert.Same(egg, again);
        Assert.Same(other, again.Transform.Parent);
        // Home at (10, 0, 0) plus the local (0, 0.5, 0) gives the world place (10, 0.5, 0).
        // Keeping it under Other at (0, 0, 5) means the local position was recomputed to (10, 0.5,
        // -5).
        Assert.Equal(new Vector3(10, 0.5f, 0), again.Transform.Position); // world placement kept

        pool.Recycle(again, true);
        var reset = pool.Get("Product", "Egg_3", other, true)!;
        // A reset clears even the template's own 0.5 height, along with the 90 degree turn given
        // earlier.
        Assert.Equal(Vector3.Zero, reset.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, reset.Transform.LocalRotation);
    }

    [Fact]
    public void ARenamedObjectIsFiledUnderItsNewName()
    {
        using var f = Make();
        var pool = ObjectPool.Instance;
        pool.Init();
        var egg = pool.Get("Product", "Egg_3", false)!;
        egg.Name = "Golden";
        // The list is chosen by the name at the moment of recycling, so the Get below finds
        // nothing filed for Egg_3 and builds another object.
        pool.Recycle(egg, true);
        Assert.NotSame(egg, pool.Get("Product", "Egg_3", false));
        Assert.Same(egg, Assert.Single(pool.poolDic["Golden"]));
    }

    [Fact]
    public void SharedAssetsAreHandedOutUnderTheirCloneName()
    {
        using var f = Make();
        var red = ObjectPool.Instance.GetObj<MaterialAsset>("Materials", "Red")!;
        Assert.Equal(("Materials/Red", "Red(Clone)"), (red.path, red.name));
        ObjectPool.Instance.RecycleObj(red);
        Assert.Same(red, ObjectPool.Instance.GetObj<MaterialAsset>("Materials", "Red"));
        Assert.Null(ObjectPool.Instance.GetObj<MaterialAsset>("Materials", "Blue"));
        Assert.Equal(new[] { "Failed Load_Asset from Materials/Blue" }, f.Errors);
    }

    /// <summary>
    /// The kind picks the load in the switch below, the second value is the message expected from
    /// it. In the last row the three steps up cancel Prefab/Product/Egg_3, so the path ends at
    /// refdata/world; the message still repeats it as it was given.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "ui", "Failed UIPrb_Local from ui/Win_Gone" },
        { "uiprefab", "Failed Load_UIPrefab from ui/Prefab/Gone" },
        { "prefab", "Failed Load_Prefab from Prefab/Gone" },
        { "sprite", "Load_UISprite: sprite = Atlas/UI/Gone, failed!" },
        { "music", "Failed Load_Music from Sound/Gone" },
        { "asset", "Failed Load_Asset from Materials/Gone" },
        { "wrongkind", "Failed Load_Prefab from Prefab/Product/Egg_3/../../../refdata/world" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryLoadKindReportsItsOwnFailure(string kind, string error)
    {
        using var f = Make();
        var assets = LocalAssetMgr.Instance;
        object? result = kind switch
        {
            "ui" => assets.Load_UI("Gone"),
            "uiprefab" => assets.Load_UIPrefab("Gone"),
            "prefab" => assets.Load_Prefab("Gone"),
            "sprite" => assets.Load_UISprite("UI", "Gone"),
            "music" => assets.Load_Music("Gone"),
            "asset" => assets.Load_Asset<MaterialAsset>("Materials", "Gone"),
            _ => assets.Load_Prefab("Product/Egg_3/../../../refdata/world"),
        };
        Assert.Null(result);
        Assert.Equal(error, f.Errors.Last());
    }

    [Fact]
    public void AMissingTableStillCallsBack()
    {
        using var f = Make();
        int calls = 0;
        LocalAssetMgr.Instance.Load_RefData("gone", a => { calls++; Assert.Null(a); });
        // No frame is stepped before this check, so the callback has to run inside the
        // Load_RefData call itself.
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "Failed Load_RefData from refdata/gone" }, f.Errors);
    }

    [Fact]
    public void SpritesAreLookedUpOnceAndMissingOnesReportedOnce()
    {
        using var f = Make();
        // Same compares references: an equal path built anew on the second call would not pass.
        Assert.Same(Util.GetSprite("Coin05", "UI"), Util.GetSprite("Coin05", "UI"));
        var image = f.Runtime.Scene.CreateObject("Icon").AddComponent<UiImage>();
        Util.SetSprite(image, "Gone", "UI", false);
        Util.SetSprite(image, "Gone", "UI", false);
        Assert.Null(image.Sprite);
        // Two attempts give one loader message and two from SetSprite, so the failed lookup is
        // remembered while each attempt to use it is still reported.
        Assert.Equal(new[] { "Load_UISprite: sprite = Atlas/UI/Gone, failed!", "Sprite is null UI/Gone", "Sprite is null UI/Gone" }, f.Errors);
        Util.SetSprite(image, "Coin05", "UI", false);
        Assert.Equal("Atlas/UI/Coin05", image.Sprite);
    }
}
