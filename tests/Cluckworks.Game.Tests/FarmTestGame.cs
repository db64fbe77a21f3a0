/*
 * Starts a playable farm for tests and gives them handles to drive it. FarmFixture generates the
 * content as a map from path to text; the FarmTestGame constructor turns that into a content root,
 * or uses the repository's content, then brings up tables, models, interface, camera and world in
 * that order. Tests then place FarmTestCarrier objects on pads, run the host and read the views,
 * the wallet or the recorded messages. Much of the state sits behind static Instance properties,
 * so a game should be disposed before the next one is made.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>A test carrier: tag "Player" (or "AI"), a body, a stack anchor with slots, and timers ticked every frame.</summary>
public sealed class FarmTestCarrier : BaseMoveProxy
{
    /// <summary>
    /// Set by the test; moving the carrier's transform does not change what IsWalking reports.
    /// </summary>
    public bool walking;
    public override bool IsWalking => walking;

    /// <summary>
    /// Replaces the inherited per-frame step with the timers alone, so the carrier goes only where
    /// a test puts it.
    /// </summary>
    protected override void Update() => StepTimers();
}

/// <summary>
/// A farm in play for the world-side tests: the tables and models in their start-up order, a camera rig, the
/// interface root, the world scene built by <see cref="WorldCtrl"/> from a small fixture farm (or the repository's
/// content), the play state, and carriers that tests place on pads.
/// </summary>
internal sealed class FarmTestGame : IDisposable
{
    public FarmTestGame(int nestCount = 9, MemoryStore? store = null, bool useRepoContent = false, Action? beforeWorld = null,
        Func<string, string, string>? editFile = null)
    {
        // The fixture files are built in either mode, but with useRepoContent they are not used,
        // so nestCount and editFile then have no effect on the farm.
        var files = FarmFixture.Files(nestCount);
        // The edit is called once for each file and its result replaces the text, so it must
        // return the text unchanged for paths it does not care about. ToList copies the keys, so
        // the loop does not enumerate the dictionary it writes to.
        if (editFile is not null)
            foreach (var path in files.Keys.ToList()) files[path] = editFile(path, files[path]);
        Fx = new GameFixture(store, contentRoot: useRepoContent ? null : GameFixture.MakeContent(files));
        Ads = new FakeAdService();
        AdServices.Current = Ads;
        // The tables are filled before the start-up steps run, so that models can read their rows
        // while they set themselves up.
        var tables = RefDataMgr.Instance;
        tables.LoadGeneric(RefWorld.cacheMap);
        tables.LoadGeneric(RefHR.cacheMap);
        tables.LoadGeneric(RefManager.cacheMap);
        tables.LoadGeneric(RefUnits.cacheMap);
        StartupOrder.RunThrough(nameof(ADRewardMgr));
        UIRootTwoD.Ensure();
        // Runs when the tables and models are ready but no view has been built yet, the place to
        // change a model before the farm first shows it. Messages sent from here are not recorded,
        // because the handlers are registered just below.
        beforeWorld?.Invoke();
        // Registered before the world starts, so messages sent while it is being built are
        // recorded too. Only the type is kept; the payload is dropped.
        foreach (var type in Watched)
        {
            var t = type;
            Send.RegisterMsg(t, _ => Messages.Add(t));
        }

        var rig = CameraCtrl.Instance;
        // The fixture content has no camera prefab, so one is made by hand, 14 up, 10 back and
        // tilted down by 50 degrees. It must be in place before rig.Init() runs.
        if (!useRepoContent && rig.Transform.Find("Camera") is null)
        {
            var cam = Fx.Runtime.Scene.CreateObject("Camera", rig.Transform);
            cam.AddComponent<Camera>();
            cam.Transform.LocalPosition = new Vector3(0, 14, -10);
            cam.Transform.LocalEulerAngles = new Vector3(50, 0, 0);
        }
        rig.Init();
        WorldCtrl.Instance.Init();
        // The state is assigned directly and has to be Battle before StartBattle is called.
        GameStateMgr.Instance.curState = GameState.Battle;
        WorldCtrl.Instance.StartBattle();
    }

    /// <summary>
    /// Only these types are recorded. Count gives 0 for any other, however often it is sent, so add
    /// a type here before testing for it.
    /// </summary>
    private static readonly SendType[] Watched = { SendType.CashChange, SendType.NestUnlock, SendType.NestUpgrade };

    public GameFixture Fx { get; }
    public FakeAdService Ads { get; }
    public List<SendType> Messages { get; } = new();
    public HeadlessHost Host => Fx.Host;
    public static CurrencyMgr Wallet => CurrencyMgr.Instance;
    /// <summary>
    /// The null-forgiving access relies on the constructor having started the world.
    /// </summary>
    public WorldView View => WorldCtrl.Instance.curView!;
    public NestView NestView(int index) => WorldCtrl.Instance.GetNestView(index)!;
    public SaleAreaView Sale => WorldCtrl.Instance.GetSaleArea()!;
    /// <summary>
    /// Looks in world 1000 unless told otherwise; a test playing another world must pass its id.
    /// Indexes start at 1.
    /// </summary>
    public static NestInfo Nest(int index, int world = 1000) => NestMgr.Instance.GetGroup(world)!.GetInfo(index)!;

    /// <summary>A carrier standing at a world point; with slots 0 it has an anchor without slots, with -1 no anchor.</summary>
    public FarmTestCarrier MakeCarrier(Vector3 at, int capacity = 6, int slots = 2, string tag = "Player")
    {
        var scene = Fx.Runtime.Scene;
        var go = scene.CreateObject(tag == "Player" ? "Farmer" : "Worker");
        go.Tag = tag;
        go.Transform.Position = at;
        // The body, capacity and stack anchor are all set up before carrier.Init() at the end, so
        // that Init finds them in place.
        go.AddComponent<MovingBody>().Radius = 0.3f;
        var carrier = go.AddComponent<FarmTestCarrier>();
        carrier.capacity = capacity;
        // A count of 0 still makes the anchor, and the loop then adds no slots; -1 skips the block
        // and leaves productPoint unassigned. With 2, the slots sit at x 0 and 0.3.
        if (slots >= 0)
        {
            var anchor = scene.CreateObject("Stack", go.Transform);
            anchor.Transform.LocalPosition = new Vector3(0, 1, -0.4f);
            for (int i = 0; i < slots; i++)
                scene.CreateObject("Slot" + i, anchor.Transform).Transform.LocalPosition = new Vector3(0.3f * i, 0, 0);
            carrier.productPoint = anchor.Transform;
        }
        carrier.Init();
        return carrier;
    }

    /// <summary>Gives a carrier eggs straight from the pool, as a nest would.</summary>
    public static List<ProductView> GiveEggs(BaseMoveProxy carrier, int count, double price = 10, int coin = 5)
    {
        var eggs = new List<ProductView>();
        for (int i = 0; i < count; i++)
        {
            var egg = MakeEgg(price, coin);
            carrier.AddProduct(egg);
            eggs.Add(egg);
        }
        return eggs;
    }

    public static ProductView MakeEgg(double price = 10, int coin = 5)
    {
        // The egg prefab of the fixture has only a mesh, so the first use adds the ProductView and
        // a reused egg keeps the one it has. Init then sets the price and coin again, so values
        // from earlier use do not linger.
        var egg = ObjectPool.Instance.Get("Product", "Egg_1", false)!.GetOrAddComponent<ProductView>();
        egg.Init(price, coin);
        return egg;
    }

    /// <summary>The earn labels showing now, nearest first to the cash label's place.</summary>
    public List<FxEarnProxy> EarnLabels()
    {
        var all = new List<FxEarnProxy>();
        Fx.Runtime.Scene.FindAllOfType(all);
        // A label with canUse set is idle and is left out; the rest are sorted by Z, highest
        // first.
        return all.Where(l => !l.canUse).OrderByDescending(l => l.Transform.Position.Z).ToList();
    }

    /// <summary>Buys nests through the model, as the purchase pad would.</summary>
    public static void Buy(params int[] nests)
    {
        // Goes through Nest with its default world, so it buys nests of world 1000 only.
        foreach (int n in nests) Nest(n).Unlock();
    }

    public static void StartBoost(ADRewardType type) => ADRewardMgr.Instance.GetInfo(type)!.Use();

    /// <summary>
    /// Counts from construction onwards; to measure one step, compare the count before and after
    /// it.
    /// </summary>
    public int Count(SendType type) => Messages.Count(m => m == type);

    public void Dispose()
    {
        Fx.Dispose();
        // The ad service is static, so disposing an older game after a newer one was made would
        // take the service away from the newer one.
        AdServices.Current = null!;
    }
}

/// <summary>The fixture farm: nests in a row 10 apart, a sale area with a dozen carton places, six box places and a truck.</summary>
internal static class FarmFixture
{
    /// <summary>
    /// Must agree with the SaleArea position written in the farm template below.
    /// </summary>
    public static readonly Vector3 SalePos = new(0, 0, 20);

    /// <summary>
    /// Repeats the spacing used in Files: nest 1 is at the origin, nest 3 at x 20. Change both
    /// together.
    /// </summary>
    public static Vector3 NestPos(int index) => new((index - 1) * 10, 0, 0);

    /// <summary>The collect pad, the egg platform's centre: 3 in front of the nest.</summary>
    public static Vector3 CollectPos(int index) => NestPos(index) + new Vector3(0, 0, -3);

    /// <summary>
    /// For nest 2 this gives x 13, z -3, matching the UpgradeArea offset in the nest template.
    /// </summary>
    public static Vector3 UpgradePos(int index) => NestPos(index) + new Vector3(3, 0, -3);

    public static Dictionary<string, string> Files(int nestCount)
    {
        var files = new Dictionary<string, string>();
        var nests = string.Join(",", Enumerable.Range(1, nestCount).Select(i =>
            $"{{ \"template\": \"Prefab/Nest/TestNest\", \"name\": \"Nest_{i}\", \"position\": [{(i - 1) * 10},0,0] }}"));
        // With $$ the double braces insert values, and single braces stay as JSON.
        files["Prefab/World/Farm_01.json"] = $$"""
            { "name": "Farm", "children": [
              { "name": "Nests", "children": [ {{nests}} ] },
              { "template": "Prefab/Sale/TestSale", "name": "SaleArea", "position": [0,0,20] },
              { "name": "HRArea", "position": [-20,0,0] },
              { "name": "ManagerArea", "position": [-30,0,0] },
              { "name": "NewScene", "children": [ { "name": "NextWorld" }, { "name": "PreWorld" } ] } ] }
            """;
        // Every world of the table plays on the same fixture farm.
        for (int k = 2; k <= 4; k++) files[$"Prefab/World/Farm_0{k}.json"] = files["Prefab/World/Farm_01.json"];
        // The pads are spaced so that one carrier cannot touch two: the collect pad spans x -1 to
        // 1 and the upgrade pad 2.25 to 3.75, a gap of 1.25 against a carrier 0.6 wide. Keep such
        // a gap when resizing them.
        files["Prefab/Nest/TestNest.json"] = """
            { "name": "Nest", "components": [ { "type": "TriggerVolume", "Center": [0,0.5,0], "Size": [2,1,2] } ],
              "children": [
                { "name": "Canvas", "position": [0,3,0], "components": [ { "type": "UiCanvas", "Mode": "World", "Size": [200,200] } ],
                  "children": [
                    { "name": "lock", "children": [
                      { "name": "imgFill", "components": [ { "type": "UiImage" } ] },
                      { "name": "txtCost", "components": [ { "type": "UiText" } ] },
                      { "name": "iconBg", "children": [ { "name": "icon", "components": [ { "type": "UiImage" } ] } ] } ] },
                    { "name": "upgrade", "components": [ { "type": "UiRect" } ], "children": [
                      { "name": "EggProgress", "children": [
                        { "name": "txtLv", "components": [ { "type": "UiText" } ] },
                        { "name": "txtMax", "components": [ { "type": "UiText" } ] },
                        { "name": "txtCost", "components": [ { "type": "UiText" } ] },
                        { "name": "BG", "children": [ { "name": "imgFill", "components": [ { "type": "UiImage" } ] } ] } ] },
                      { "name": "NUM", "components": [ { "type": "Animator", "Controller": "Anim/TestNum" } ], "children": [
                        { "name": "CoinSecond", "components": [ { "type": "UiImage" } ] },
                        { "name": "txtIncome", "components": [ { "type": "UiText" } ] } ] } ] } ] },
                { "name": "Root", "children": [
                  { "name": "Animal", "position": [0,0,0.5] },
                  { "name": "out", "position": [0,0.6,-0.8] },
                  { "name": "ProductPlatform", "position": [0,0,-3], "children": [
                    { "name": "start", "position": [-0.6,0,0.6] }, { "name": "end", "position": [0.6,0,-0.6] }, { "name": "upper" } ] },
                  { "name": "CollectArea", "position": [0,0,-3],
                    "components": [ { "type": "TriggerVolume", "Size": [2,1,2] }, { "type": "AreaTriggerProxy" } ] },
                  { "name": "UpgradeArea", "position": [3,0,-3],
                    "components": [ { "type": "TriggerVolume", "Size": [1.5,1,1.5] }, { "type": "AreaTriggerProxy" } ] },
                  { "name": "henhouse", "children": [ { "name": "House_1" }, { "name": "House_2" }, { "name": "House_3" } ] } ] } ] }
            """;
        // Integer division picks the row, four places to each: P5 lies at x 0.3, z 0.3, and the
        // twelve fill three rows.
        var points = string.Join(",", Enumerable.Range(0, 12).Select(i => $"{{ \"name\": \"P{i}\", \"position\": [{i % 4 * 0.3},0.2,{i / 4 * 0.3}] }}"));
        // Two rows of three: Box4 is at x 4, z 1. The truck below has the same number of places.
        var boxes = string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{ \"name\": \"Box{i}\", \"position\": [{3 + i % 3},0,{i / 3}] }}"));
        var carBoxes = string.Join(",", Enumerable.Range(0, 6).Select(i => $"{{ \"name\": \"CarBox{i}\", \"position\": [{i % 3},1,{i / 3}] }}"));
        files["Prefab/Sale/TestSale.json"] = $$"""
            { "name": "SaleArea", "components": [ { "type": "TriggerVolume", "Center": [0,0.5,0], "Size": [3,1,3] } ],
              "children": [
                { "name": "carton", "position": [2,0,-2], "components": [ { "type": "Animator", "Controller": "Anim/TestCarton" } ],
                  "children": [ { "name": "ProductPoints", "children": [ {{points}} ] } ] },
                { "name": "FX_money", "components": [ { "type": "ParticleEffect", "PlayOnAwake": false, "Loop": false, "BurstCount": 5 } ] },
                { "name": "Box", "children": [ {{boxes}} ] },
                { "name": "car", "position": [-6,0,0], "children": [ { "name": "boxPoints", "children": [ {{carBoxes}} ] } ] },
                { "name": "PRLV2Door", "components": [ { "type": "Animator", "Controller": "Anim/TestDoor" } ] } ] }
            """;
        // The fixture stops at id 18, so tests on it cannot ask for a higher hen or egg. The .png
        // entries hold plain text, enough for an existence check but not for decoding.
        for (int id = 1; id <= 18; id++)
        {
            files[$"Prefab/Product/Egg_{id}.json"] =
                $$"""{ "name": "Egg_{{id}}", "components": [ { "type": "MeshRenderer", "Shape": "Sphere", "Size": [0.07,0.09,0.07] } ] }""";
            // The animator sits on chickenTpose under the first child, the same layout the content
            // test expects of the real hens.
            files[$"Prefab/Animal/Chicken_{id}.json"] = $$"""
                { "name": "Chicken_{{id}}", "children": [ { "name": "Body", "children": [
                  { "name": "chickenTpose", "components": [ { "type": "Animator", "Controller": "Anim/TestHen" } ] } ] } ] }
                """;
            files[$"Atlas/UI/ji{id:00}.png"] = "png";
            files[$"Atlas/UI/Egg/{id:00}.png"] = "png";
        }
        files["Atlas/UI/Coin05.png"] = "png";
        files["Atlas/UI/productcoin.png"] = "png";
        files["Prefab/Particle/FxFly.json"] = """
            { "name": "FxFly", "components": [ { "type": "UiRect", "SizeDelta": [40,40] } ],
              "children": [ { "name": "imgIcon", "components": [ { "type": "UiImage" } ] } ] }
            """;
        files["Prefab/Particle/FxEarn.json"] = """
            { "name": "FxEarn", "components": [ { "type": "UiCanvas", "Mode": "World", "Billboard": true, "Size": [300,80] } ],
              "children": [ { "name": "Text (TMP)", "components": [ { "type": "UiText" } ],
                              "children": [ { "name": "Square", "components": [ { "type": "UiImage" } ] } ] } ] }
            """;
        files["Anim/TestHen.json"] = Controller("""{ "name": "Birth", "type": "Trigger" }""");
        files["Anim/TestNum.json"] = Controller("""{ "name": "Upgrade", "type": "Trigger" }""");
        files["Anim/TestCarton.json"] = Controller("""{ "name": "Close", "type": "Trigger" }, { "name": "Collect", "type": "Trigger" }""");
        files["Anim/TestDoor.json"] = Controller("""{ "name": "Close", "type": "Bool" }""");
        return files;
    }

    /// <summary>
    /// The caller passes whole JSON objects separated by commas, since the text goes straight into
    /// the array; the carton passes two.
    /// </summary>
    private static string Controller(string parameters) =>
        $$"""{ "clips": [ { "name": "Idle", "length": 1, "loop": true } ], "parameters": [ {{parameters}} ] }""";
}
