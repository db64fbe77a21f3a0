/*
 * Runs the farmer on a headless farm and checks his speed, walking, egg stack, selling, guiding
 * arrow, giant mode and travel mode. PlayerTestGame writes small prefab and animator files into
 * the fixture's content root, then starts PlayerMgr, which builds the farmer from them. Tests
 * steer with Ctrl, move him with Place and let time pass through Host. Going giant or back
 * replaces the farmer object, so Player looks him up at each use, and a reference kept from before
 * the change points to the old one.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The fixture farm with the real farmer: a small farmer template (two stack columns, the arrow, the full marker,
/// an animator with the farmer's parameters), walkable ground, and the player manager started as play starts.
/// Steering goes through the bus messages the play screen sends.
/// </summary>
internal sealed class PlayerTestGame : IDisposable
{
    /// <summary>
    /// slots is the number of stack columns of the normal farmer and giantSlots that of the giant,
    /// which gets the same number when left out. The save callback fills the store before the farm
    /// is created, so levels and the tutorial step are in place when the game starts.
    /// </summary>
    public PlayerTestGame(int slots = 2, Action<MemoryStore>? save = null, float spawnZ = 10, int? giantSlots = null)
    {
        var store = new MemoryStore();
        save?.Invoke(store);
        Farm = new FarmTestGame(store: store);
        var root = Farm.Fx.Runtime.Resources.ContentRoot;
        // Builds the column nodes as JSON objects 0.3 apart along x: two columns stand at 0 and
        // 0.3.
        static string Columns(int n) =>
            string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{ "name": "Column{{i}}", "position": [{{0.3 * i}},0,0] }"""));
        // Both templates share this text and differ only in name, scale and columns. The node
        // names matter: productPoint refers to Root/Stack by path, and the Animator names the
        // controller file written further down. In the $$ string, double braces insert a value and
        // single ones are plain JSON.
        foreach (var (name, scale, columns) in new[] { ("Player_01", 1, Columns(slots)), ("Player_02", 2, Columns(giantSlots ?? slots)) })
            Write(root, $"Prefab/Player/{name}.json", $$"""
                { "name": "{{name}}", "tag": "Player", "position": [0,0,{{spawnZ}}], "scale": {{scale}},
                  "components": [ { "type": "MovingBody", "Radius": 0.3 },
                                  { "type": "PlayerMoveProxy", "productPoint": { "ref": "Root/Stack" } },
                                  { "type": "NavAgent", "AngularSpeed": 720 } ],
                  "children": [
                    { "name": "Root", "components": [ { "type": "Animator", "Controller": "Anim/TestPlayer" } ], "children": [
                      { "name": "Stack", "position": [0,1,-0.4], "children": [ {{columns}} ] },
                      { "name": "Play", "children": [ { "name": "upper", "position": [0,2.5,0] } ] } ] },
                    { "name": "Square", "position": [0,0.05,0] } ] }
                """);
        Write(root, "Prefab/Ball.json", """{ "name": "Ball", "children": [ { "name": "Sphere" } ] }""");
        Write(root, "Anim/TestPlayer.json", """
            { "clips": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Jmp_Base_A", "length": 1.3 } ],
              "parameters": [ { "name": "Idle", "type": "Bool", "default": true }, { "name": "Run", "type": "Bool" },
                              { "name": "TakeEgg", "type": "Bool" }, { "name": "Jump", "type": "Trigger" },
                              { "name": "TurnBall", "type": "Trigger" }, { "name": "BallReturn", "type": "Trigger" } ] }
            """);
        var ground = Fx.Runtime.Scene.CreateObject("Ground");
        ground.AddComponent<NavGround>().Size = new Vector3(120, 0, 80);
        ground.Transform.Position = new Vector3(40, 0, 5);
        // Registered before the player manager starts, so tutorial steps announced during the
        // start are recorded too.
        foreach (var type in new[] { SendType.CheckTutorial })
            Send.RegisterMsg(type, args => Tutorial.Add(args.GetEnum<TutorialType>(0)));
        // The templates have to be on disk by now. The frame that follows lets the new farmer run
        // once before a test touches him.
        PlayerMgr.Instance.Init();
        PlayerMgr.Instance.StartBattle();
        Fx.Host.Step();
    }

    /// <summary>
    /// Creates missing folders on the way and replaces a file that already exists.
    /// </summary>
    private static void Write(string root, string logical, string text)
    {
        var path = Path.Combine(root, logical);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public FarmTestGame Farm { get; }
    public GameFixture Fx => Farm.Fx;
    public HeadlessHost Host => Farm.Host;
    public PlayerMoveProxy Player => PlayerMgr.Instance.moveProxy!;
    public List<TutorialType> Tutorial { get; } = new();

    /// <summary>
    /// One argument object serves all steering messages; Ctrl clears it before each use, so its
    /// content holds only until the next call.
    /// </summary>
    private readonly MsgArgs _args = new();

    public void Ctrl(SendType type, Vector2 dir)
    {
        _args.Clear().Add(dir);
        Send.SendMsg(type, _args);
    }

    /// <summary>Puts the farmer at a world point (his agent does not fight it while he stands).</summary>
    public void Place(Vector3 at)
    {
        // The frame after the move is what lets the areas notice him: the sale test reads the
        // unloading interval straight after this call.
        Player.Transform.Position = at;
        Host.Step();
    }

    /// <summary>Lets nest 1 lay until it holds n eggs (settled), then stops the laying.</summary>
    public void LayEggs(int nest, int n)
    {
        // n is a lower bound, and the wait gives up after 40 seconds without failing, so tests
        // check the counts that follow. Leaving the playing state then keeps the nest from adding
        // eggs while they are counted.
        FarmTestGame.Buy(nest);
        Host.RunUntil(() => Farm.NestView(nest).productList.Count >= n, 40);
        GameStateMgr.Instance.curState = GameState.Loading;
    }

    public void Dispose() => Farm.Dispose();
}

public sealed class PlayerTests
{
    /// <summary>
    /// Each boost multiplies the base speed of 8 by 1.5, so one gives 12 and both give 18. Neither
    /// changes the capacity, which comes from the upgrade level alone: 6 at level 0 and 18 at level
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false, 6, 8f)]
    [InlineData(4, 0, false, false, 18, 8f)]
    [InlineData(0, 0, true, false, 6, 12f)]   // speed-up boost
    [InlineData(0, 0, false, true, 6, 12f)]   // giant
    [InlineData(0, 0, true, true, 6, 18f)]    // both: 8 × 2.25
    [InlineData(0, 2, false, false, 6, 8.4f)] // speed upgrade level 2: (0.05 + 1) × 8
    public void SpeedAndCapacityComeFromTheManagerUpgradesAndTheBoosts(int capacityLv, int speedLv, bool speedUp, bool giant, int capacity, float speed)
    {
        // The manager table's tracks: 1 Speed, 2 Capacity.
        using var g = new PlayerTestGame(save: s =>
        {
            s.SetInt(SaveKeys.ManagerLv(1000, 1), speedLv);
            s.SetInt(SaveKeys.ManagerLv(1000, 2), capacityLv);
        });
        if (speedUp) FarmTestGame.StartBoost(ADRewardType.FlySpeedUp);
        if (giant) FarmTestGame.StartBoost(ADRewardType.Giant);
        // The change to the giant takes some time, so the second must pass before Player is the
        // new object.
        g.Host.RunSeconds(1);

        Assert.Equal(capacity, g.Player.capacity);
        Assert.Equal(speed, g.Player.moveSpeed, 4);
        Assert.Equal(giant, PlayerMgr.Instance.IsGiant);
        Assert.Equal(giant ? "Player_02(Clone)" : "Player_01(Clone)", g.Player.GameObject.Name);
    }

    [Fact]
    public void TheStickWalksHimAtItsDeflectionAndTheReleaseStopsHim()
    {
        using var g = new PlayerTestGame();
        var start = g.Player.Transform.Position;
        g.Ctrl(SendType.CtrlDown, Vector2.Zero);
        g.Ctrl(SendType.CtrlDrag, new Vector2(0.5f, 0));
        g.Host.RunSeconds(1);
        var moved = g.Player.Transform.Position - start;
        Assert.Equal(PlayerState.Walk, g.Player.state);
        Assert.InRange(moved.X, 3.6f, 4.1f); // half of 8 units per second, for a second (a frame of lag)
        Assert.Equal(0, moved.Z, 2);
        Assert.False(g.Player.m_anim!.GetBool("Idle"));

        g.Ctrl(SendType.CtrlUp, Vector2.Zero);
        // Read before any frame has run since the release, so even one frame of coasting would
        // fail the exact comparison below.
        var stop = g.Player.Transform.Position;
        g.Host.RunSeconds(0.5);
        Assert.Equal(stop, g.Player.Transform.Position);
        Assert.Equal(PlayerState.Idle, g.Player.state);
        Assert.True(g.Player.m_anim.GetBool("Idle"));
    }

    [Fact]
    public void APressWithoutDragWalksInPlaceAndHoldsOffThePurchasePadUntilTheRelease()
    {
        using var g = new PlayerTestGame();
        var pad = FarmFixture.NestPos(1);
        // He stands on the pad before the press. The single frame spent there costs nothing, as
        // the untouched 400 shows.
        g.Place(pad);
        g.Ctrl(SendType.CtrlDown, Vector2.Zero);
        g.Host.RunSeconds(1);
        Assert.Equal(PlayerState.Walk, g.Player.state);
        Assert.Equal(400, CurrencyMgr.Instance.Cash);
        Assert.Equal(pad, g.Player.Transform.Position);

        g.Ctrl(SendType.CtrlUp, Vector2.Zero);
        // 10 × 40 is the whole 400; the extra 0.05 s leaves room for the last step to land.
        g.Host.RunSeconds(1.05); // ten payment steps of 40
        Assert.Equal(0, CurrencyMgr.Instance.Cash);
        Assert.True(FarmTestGame.Nest(1).IsUnlock());
    }

    [Fact]
    public void EggsStackInColumnsOfThirtyAndTheThirtyFirstStartsTheSecondColumn()
    {
        using var g = new PlayerTestGame(slots: 2);
        var p = g.Player;
        var eggs = new List<ProductView>();
        // Two columns of thirty hold 60, so the last two of the 62 find no place. AddProduct does
        // not stop at the carrying capacity, which is 6 on this save; only the columns limit it
        // here.
        for (int i = 0; i < 62; i++)
        {
            var go = g.Fx.Runtime.Scene.CreateObject("Egg" + i);
            eggs.Add(go.AddComponent<ProductView>());
            p.AddProduct(eggs[i]);
        }
        // Gives the eggs time to reach their places, since the checks below compare exact
        // positions.
        g.Host.RunSeconds(0.3);

        Assert.Equal(60, p.productList.Count);
        var col0 = p.pointList[0].LocalPosition;
        var col1 = p.pointList[1].LocalPosition;
        // Eggs lie 0.32 apart, so index 29, the thirtieth, sits 29 × 0.32 = 9.28 above the
        // column's foot.
        Assert.Equal(col0 + new Vector3(0, 29 * 0.32f, 0), eggs[29].Transform.LocalPosition);
        Assert.Equal(col1, eggs[30].Transform.LocalPosition);          // the 31st egg: second column at height 0
        Assert.Equal(col1 + new Vector3(0, 0.32f, 0), eggs[31].Transform.LocalPosition);
        Assert.Same(p.productPoint, eggs[30].Transform.Parent);
        Assert.Equal(3, eggs[30].Transform.LocalScale.X);
        Assert.True(eggs[60].GameObject.IsDestroyed || !eggs[60].GameObject.ActiveSelf); // no column left: dropped
        Assert.True(p.m_anim!.GetBool("TakeEgg"));
    }

    [Fact]
    public void CollectingFillsTheStackOnePerTickUpToTheCapacityAndShowsTheFullMarkerUntilHeLeaves()
    {
        using var g = new PlayerTestGame();
        // Nine eggs against a capacity of 6 leave three in the nest, so it is the capacity that
        // ends the collecting and not an empty nest.
        g.LayEggs(1, 9);
        var marker = g.Player.fullMarker!;
        g.Place(FarmFixture.CollectPos(1));
        var counts = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            g.Host.RunSeconds(BaseMoveProxy.loadTime);
            counts.Add(g.Player.productList.Count);
        }
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6, 6 }, counts);
        Assert.True(g.Player.FullShown);
        // FullShown is already set, but the marker object is checked only after a short wait.
        g.Host.RunSeconds(0.3);
        Assert.True(marker.ActiveSelf);
        Assert.Equal(3, FarmTestGame.Nest(1).CurCount);

        // Stepping off the pad hides the marker by itself; the load is still at six.
        g.Place(new Vector3(0, 0, 10)); // off the pad, still full
        g.Host.RunSeconds(0.3);
        Assert.False(g.Player.FullShown);
        Assert.False(marker.ActiveSelf);
        Assert.Equal(6, g.Player.productList.Count);
    }

    [Theory]
    [InlineData(50, 0.02f)]
    [InlineData(5, 0.1f)]
    [InlineData(0, 0.1f)]
    public void TheSaleAreaUnloadsFasterTheMoreHeBrings(int eggs, float interval)
    {
        using var g = new PlayerTestGame();
        // Goes straight into the list and past AddProduct, since only the number of eggs matters
        // to the interval.
        for (int i = 0; i < eggs; i++)
            g.Player.productList.Add(g.Fx.Runtime.Scene.CreateObject("Egg").AddComponent<ProductView>());
        g.Place(FarmFixture.SalePos);
        // Fifty eggs give 0.02 s each, about one second for the whole load. Five eggs and none
        // both give 0.1 s, so an empty load has an interval too.
        Assert.Equal(interval, g.Player.areaTimeCheck.checkTime, 5);
        Assert.False(g.Player.limitIdle);
    }

    [Fact]
    public void TheFirstEggAndTheFirstSaleCompleteTheirTutorialStepsAndTheArrowPointsToTheSale()
    {
        // The save starts at the egg step, so the first egg picked up announces the next one,
        // ToSale.
        using var g = new PlayerTestGame(save: s => s.SetInt(SaveKeys.TutorialID, (int)TutorialType.PickUpEgg));
        g.LayEggs(1, 3);
        g.Place(FarmFixture.CollectPos(1));
        g.Host.RunSeconds(BaseMoveProxy.loadTime);
        Assert.Equal(new[] { TutorialType.ToSale }, g.Tutorial);
        Assert.True(g.Player.TipShown);
        Assert.Equal(g.Farm.Sale.Transform.Position, g.Player.targetTipPos);
        g.Host.RunSeconds(0.5);

        g.Place(FarmFixture.SalePos);
        // Long enough for a first sale at the 0.1 s interval of a small load; the rest of the eggs
        // are given their second further down.
        g.Host.RunSeconds(0.15);
        Assert.Equal(new[] { TutorialType.ToSale, TutorialType.ToGYM }, g.Tutorial);
        // Next: the manager area (the farm's node while it has no view of its own).
        Assert.True(g.Player.TipShown);
        Assert.Equal(g.Farm.View.Transform.Find("ManagerArea")!.Position, g.Player.targetTipPos);
        g.Host.RunSeconds(1);
        Assert.Empty(g.Player.productList);
        Assert.False(g.Player.m_anim!.GetBool("TakeEgg"));
    }

    [Fact]
    public void TheArrowPointsAtNestFourWhileItIsTheNextToBuyAndHidesNearItOutsideTheTutorial()
    {
        // With the tutorial finished, only the next purchase can bring up the arrow: it stays
        // hidden while nest 3 is next and appears once nest 4 is.
        using var g = new PlayerTestGame(save: s => s.SetInt(SaveKeys.TutorialID, TutorialMgr.FinishedStep));
        FarmTestGame.Buy(1, 2);
        g.Host.Step();
        Assert.False(g.Player.TipShown);
        FarmTestGame.Buy(3);
        g.Host.Step();
        Assert.True(g.Player.TipShown);
        Assert.Equal(g.Farm.NestView(4).Transform.Position, g.Player.targetTipPos);

        // 2.9 units from the nest is already near enough to hide the arrow.
        g.Place(FarmFixture.NestPos(4) + new Vector3(0, 0, 2.9f));
        g.Host.Step();
        Assert.False(g.Player.TipShown);
    }

    [Fact]
    public void GiantModeNeverFillsKeepsTheStackAcrossTheChangeAndTurnsOverflowIntoExtraGain()
    {
        // The giant gets one column as well, so he has room for 30 eggs.
        using var g = new PlayerTestGame(slots: 1);
        var scene = g.Fx.Runtime.Scene;
        for (int i = 0; i < 20; i++) g.Player.AddProduct(scene.CreateObject("Egg").AddComponent<ProductView>());
        g.Host.RunSeconds(0.3);
        // A copy, because the farmer who owns the list is about to be replaced.
        var carried = g.Player.productList.ToList();

        FarmTestGame.StartBoost(ADRewardType.Giant);
        // The change begins within the StartBoost call, before another frame runs.
        Assert.True(PlayerMgr.Instance.inChangeGiant);
        // Steering is ignored during the change.
        g.Ctrl(SendType.CtrlDrag, new Vector2(1, 0));
        g.Host.RunSeconds(0.7);
        Assert.False(PlayerMgr.Instance.inChangeGiant);
        var giant = g.Player;
        Assert.Equal("Player_02(Clone)", giant.GameObject.Name);
        Assert.Equal(PlayerState.Idle, giant.state);
        Assert.Equal(carried, giant.productList);
        // Twenty eggs are far above the capacity of 6, yet the giant does not count as full.
        Assert.False(giant.IsFull());

        // 20 + 12 is two more than the column holds. Those two are turned into their worth: 2 × 10
        // cash and 2 × 5 product coins.
        for (int i = 0; i < 12; i++)
        {
            var egg = scene.CreateObject("Egg").AddComponent<ProductView>();
            egg.Init(10, 5);
            giant.AddProduct(egg);
        }
        Assert.Equal(30, giant.productList.Count);
        Assert.Equal(20, giant.extraGain.cash);
        Assert.Equal(10, giant.extraGain.productCoin);
    }

    [Fact]
    public void LeavingGiantModeKeepsWhatTheNormalStackHoldsAndDropsTheRest()
    {
        using var g = new PlayerTestGame(slots: 2, giantSlots: 3, save: s => s.SetInt(SaveKeys.TutorialID, TutorialMgr.FinishedStep));
        FarmTestGame.StartBoost(ADRewardType.Giant);
        g.Host.RunSeconds(0.7);
        var scene = g.Fx.Runtime.Scene;
        var eggs = new List<ProductView>();
        // Three columns hold 90, so all 75 fit on the giant. The normal farmer's two columns keep
        // the first 60, and the last 15 are dropped.
        for (int i = 0; i < 75; i++) { eggs.Add(scene.CreateObject("Egg").AddComponent<ProductView>()); g.Player.AddProduct(eggs[^1]); }
        g.Host.RunSeconds(0.3);
        Assert.Equal(75, g.Player.productList.Count);

        // Ends the boost at once instead of playing through its time; the manual update makes the
        // manager act on it, and the wait covers the change back.
        ADRewardMgr.Instance.GetInfo(ADRewardType.Giant)!.TimeOut();
        ADRewardMgr.Instance.m_Update();
        g.Host.RunSeconds(0.7);
        Assert.False(PlayerMgr.Instance.IsGiant);
        Assert.Equal("Player_01(Clone)", g.Player.GameObject.Name);
        Assert.Equal(eggs.Take(60), g.Player.productList);
        Assert.All(eggs.Skip(60), e => Assert.False(e.GameObject.ActiveSelf));
        Assert.Equal(0, g.Player.extraGain.cash);
    }

    [Fact]
    public void TravelModeDropsTheStackTurnsTheAgentOffAndIgnoresTheStick()
    {
        using var g = new PlayerTestGame();
        var scene = g.Fx.Runtime.Scene;
        for (int i = 0; i < 4; i++) g.Player.AddProduct(scene.CreateObject("Egg").AddComponent<ProductView>());
        // The stack is emptied and the agent switched off within this call, with no frame in
        // between.
        PlayerMgr.Instance.InChangeWorld(true, 1001);
        Assert.True(PlayerMgr.Instance.isChangeRight);
        Assert.Empty(g.Player.productList);
        Assert.False(g.Player.navAgent!.Enabled);

        var at = g.Player.Transform.Position;
        g.Ctrl(SendType.CtrlDown, Vector2.Zero);
        g.Ctrl(SendType.CtrlDrag, new Vector2(1, 0));
        g.Host.RunSeconds(0.5);
        Assert.Equal(PlayerState.Idle, g.Player.state);
        Assert.Equal(at, g.Player.Transform.Position);

        PlayerMgr.Instance.InChangeWorld(false, 0);
        Assert.True(g.Player.navAgent.Enabled);
        // Ending the travel switches the agent on again but leaves the direction flag as the
        // outward call set it.
        Assert.True(PlayerMgr.Instance.isChangeRight);
    }
}
