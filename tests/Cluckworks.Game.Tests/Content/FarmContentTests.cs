/*
 * Checks the shipped templates, controllers, sprites and materials against the names and measures
 * the game relies on, so that a content edit which breaks one fails here. The theories take their
 * rows from static members: RequiredNodes and ControllerParameters spell the names out, while
 * FarmNames and NestNames come from the shipped list. Every test makes its own GameFixture and
 * does not boot the game; those that need a template instantiate it directly, then inspect its
 * nodes, step frames or ask the navigation for paths. Look and Footprint reduce an object to a
 * text or a ground rectangle that can be compared.
 */
using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farm's content: every scene template builds, has the nodes and components the game looks up by name, its
/// animation controllers have the parameters and clips the game sets, its sprites exist, and the farm's layout works
/// for the people who walk it (pads reachable, grid and carton sizes, pads that cannot be touched together).
/// </summary>
public sealed class FarmContentTests
{
    // Every farm of the world table with its nest template: one list for all the content tests.
    private static IEnumerable<(string farm, string nest)> Farms => ShippedFarms.All.Select(f => (f.Template, f.NestTemplate));

    /// <summary>
    /// A case for each farm, so a failure names the farm. The names must match the farm field of
    /// Farms, where TheFarmsPlacesHoldWhatTheGameFillsThem finds the nest template with Single,
    /// which throws on none or two.
    /// </summary>
    public static TheoryData<string> FarmNames() => ShippedFarms.Templates();

    public static TheoryData<string> NestNames() => ShippedFarms.NestTemplates();
    /// <summary>
    /// The farmer and farmhand rows below share this path, so moving the node means moving it in
    /// all of their templates.
    /// </summary>
    private const string Anchor = "Root/Play/Hips/Rack/productPoint";

    // template → child path → a component the node must have ("" = the node only).
    public static TheoryData<string, string, string> RequiredNodes()
    {
        // A row checks one component, so a node that needs two is listed twice, as
        // Root/CollectArea is. Each path is multiplied by the templates of its group: one new nest
        // path adds a row for each nest template.
        var d = new TheoryData<string, string, string>();
        // Distinct, because farms may share a nest template and would otherwise add the same rows
        // again.
        foreach (var (path, comp) in new[]
                 {
                     ("", nameof(TriggerVolume)), ("Root", ""), ("Root/Animal", ""), ("Root/out", ""),
                     ("Root/ProductPlatform", ""), ("Root/ProductPlatform/start", ""), ("Root/ProductPlatform/end", ""),
                     ("Root/ProductPlatform/upper", ""), ("Root/CollectArea", nameof(AreaTriggerProxy)),
                     ("Root/CollectArea", nameof(TriggerVolume)), ("Root/UpgradeArea", nameof(AreaTriggerProxy)),
                     ("Root/UpgradeArea", nameof(TriggerVolume)), ("Root/henhouse", ""), ("Canvas", nameof(UiCanvas)),
                     ("Canvas/lock", ""), ("Canvas/lock/imgFill", nameof(UiImage)), ("Canvas/lock/txtCost", nameof(UiText)),
                     ("Canvas/lock/iconBg/icon", nameof(UiImage)), ("Canvas/upgrade", ""),
                     ("Canvas/upgrade/EggProgress/txtLv", nameof(UiText)), ("Canvas/upgrade/EggProgress/txtMax", nameof(UiText)),
                     ("Canvas/upgrade/EggProgress/txtCost", nameof(UiText)), ("Canvas/upgrade/EggProgress/BG/imgFill", nameof(UiImage)),
                     ("Canvas/upgrade/NUM", nameof(Animator)), ("Canvas/upgrade/NUM/CoinSecond", nameof(UiImage)),
                     ("Canvas/upgrade/NUM/txtIncome", nameof(UiText)),
                 })
            foreach (var nest in ShippedFarms.All.Select(x => x.NestTemplate).Distinct()) d.Add(nest, path, comp);
        // Arrow appears twice in a path on purpose: the outer node carries the Animator, the inner
        // one the MeshRenderer.
        foreach (var (path, comp) in new[]
                 {
                     ("Nests", ""), ("SaleArea", nameof(TriggerVolume)), ("SaleArea/carton", nameof(Animator)),
                     ("SaleArea/carton/ProductPoints", ""), ("SaleArea/FX_money", nameof(ParticleEffect)), ("SaleArea/Box", ""),
                     ("SaleArea/car", ""), ("SaleArea/car/boxPoints", ""), ("SaleArea/PRLV2Door", nameof(Animator)),
                     ("HRArea", nameof(TriggerVolume)), ("HRArea/House_5", ""), ("HRArea/House_5/Arrow", nameof(Animator)),
                     ("HRArea/House_5/Arrow/Arrow", nameof(MeshRenderer)), ("HRArea/Canvas", nameof(UiCanvas)),
                     ("HRArea/Canvas/lock/imgFill", nameof(UiImage)), ("HRArea/Canvas/lock/txtCost", nameof(UiText)),
                     ("ManagerArea", nameof(TriggerVolume)), ("ManagerArea/Windmill", ""), ("ManagerArea/Windmill/Arrow", nameof(Animator)),
                     ("ManagerArea/Windmill/Arrow/Arrow", nameof(MeshRenderer)), ("ManagerArea/Canvas", nameof(UiCanvas)),
                     ("ManagerArea/Canvas/lock/imgFill", nameof(UiImage)), ("ManagerArea/Canvas/lock/txtCost", nameof(UiText)),
                     ("Rewards/FlySpeedUp", nameof(TriggerVolume)), ("Rewards/FlySpeedUp/Root", ""),
                     ("Rewards/Giant", nameof(TriggerVolume)), ("Rewards/Giant/Root", ""),
                     ("Light", nameof(SceneLight)), ("NavGround", nameof(NavGround)), ("PlayerSpawn", ""),
                 })
            foreach (var (farm, _) in Farms) d.Add(farm, path, comp);
        // Both gates need the same nodes. The paths start with a slash because they are appended
        // to the gate's own path, and the empty one is the gate itself: 12 paths for 2 gates make
        // 24 rows a farm.
        foreach (var gate in new[] { "NewScene/NextWorld", "NewScene/PreWorld" })
            foreach (var (path, comp) in new[]
                     {
                         ("", nameof(TriggerVolume)), ("/Unlock", ""), ("/NotUnlock", ""), ("/Unlock/hutch", ""),
                         ("/Unlock/FXUnlock", nameof(ParticleEffect)), ("/Unlock/Dianxiang/Model/FXSmoke", nameof(ParticleEffect)),
                         ("/FXWorking", ""), ("/wooddoor", ""), ("/Canvas", nameof(UiCanvas)), ("/Canvas/lock/imgFill", nameof(UiImage)),
                         ("/Canvas/lock/txtCost", nameof(UiText)), ("/Canvas/Unlock", ""),
                     })
                foreach (var (farm, _) in Farms) d.Add(farm, gate + path, comp);
        // The carry canvas at Root/Play/upper and the Square node are demanded of the farmer only;
        // the farmhands' list below leaves them out.
        foreach (var player in new[] { "Prefab/Player/Player_01", "Prefab/Player/Player_02" })
            foreach (var (path, comp) in new[]
                     {
                         ("", nameof(NavAgent)), ("", nameof(MovingBody)), ("Square", ""), ("Root", ""), ("Root/Play", nameof(Animator)),
                         ("Root/Play/upper", nameof(UiCanvas)), (Anchor, ""),
                     })
                d.Add(player, path, comp);
        foreach (var worker in new[] { "Prefab/Player/AI_01", "Prefab/Player/AI_02", "Prefab/Player/AI_03" })
            foreach (var (path, comp) in new[] { ("", nameof(NavAgent)), ("", nameof(MovingBody)), ("Root/Play", nameof(Animator)), (Anchor, "") })
                d.Add(worker, path, comp);
        // Single templates with few demands. The root of FxEarn needs both an Animator and a
        // UiCanvas, hence its two rows, and "Text (TMP)" is the literal node name, space and
        // brackets included.
        d.Add("Prefab/Particle/FXSoil", "", nameof(ParticleEffect));
        d.Add("Prefab/Particle/FxFly", "imgIcon", nameof(UiImage));
        d.Add("Prefab/Particle/FxEarn", "", nameof(Animator));
        d.Add("Prefab/Particle/FxEarn", "", nameof(UiCanvas));
        d.Add("Prefab/Particle/FxEarn", "Text (TMP)", nameof(UiText));
        d.Add("Prefab/Particle/FxEarn", "Text (TMP)/Square", nameof(UiImage));
        d.Add("Prefab/GoldEgg", "", nameof(TriggerVolume));
        d.Add("Prefab/GoldEgg", "Root", "");
        d.Add("Prefab/Camera/MainCamera", "", nameof(Camera));
        return d;
    }

    [Fact]
    public void EveryFarmTemplateAndControllerIsSound()
    {
        using var f = new GameFixture();
        // Both linter calls hand back their complaints as a collection, so a failing Empty prints
        // what is wrong instead of a bare false.
        Assert.Empty(TemplateLinter.ValidateAll(f.Runtime.Templates, f.Runtime.Resources, "Prefab"));
        Assert.Empty(TemplateLinter.ValidateControllers(f.Runtime.Resources, "Anim"));
    }

    [Theory]
    [MemberData(nameof(RequiredNodes))]
    public void TemplatesHaveTheNodesTheGameLooksUp(string template, string path, string component)
    {
        using var f = new GameFixture();
        var root = f.Runtime.Templates.InstantiateOrThrow(template);
        // The empty path stands for the template's root, so Find is asked only for real child
        // paths.
        var node = path.Length == 0 ? root.Transform : root.Transform.Find(path);
        Assert.True(node is not null, $"{template}: no node \"{path}\"");
        // The match is on the exact runtime type name, so a component of a derived class does not
        // satisfy a row that names its base.
        if (component.Length > 0)
            Assert.Contains(node!.GameObject.Components, c => c.GetType().Name == component);
    }

    [Fact]
    public void EveryTemplateBuildsAndRunsItsAnimationsWithoutAComplaint()
    {
        using var f = new GameFixture();
        var templates = f.Runtime.Resources.List("Prefab", ResourceKind.Template);
        // Guards the loop below: a listing that came back empty or cut short would let the test
        // pass with little or nothing built.
        Assert.True(templates.Count > 60, $"only {templates.Count} templates");
        foreach (var path in templates) f.Runtime.Templates.InstantiateOrThrow(path);
        // All the templates stand in one scene while 90 frames run. Trouble in that time is looked
        // for in the log, so a mere warning fails the test too.
        f.Host.Step(90);
        Assert.Empty(f.Errors);
        Assert.Empty(f.Warnings);
    }

    /// <summary>
    /// The kind matters as much as the name, since bools and triggers are set by different calls.
    /// "Close" shows it: a trigger on the carton, but a bool on the door.
    /// </summary>
    public static TheoryData<string, string, AnimatorParameterType> ControllerParameters => new()
    {
        { "Anim/Player", "Idle", AnimatorParameterType.Bool },
        { "Anim/Player", "Run", AnimatorParameterType.Bool },
        { "Anim/Player", "TakeEgg", AnimatorParameterType.Bool },
        { "Anim/Player", "Jump", AnimatorParameterType.Trigger },
        { "Anim/Player", "TurnBall", AnimatorParameterType.Trigger },
        { "Anim/Player", "BallReturn", AnimatorParameterType.Trigger },
        { "Anim/Chicken", "Birth", AnimatorParameterType.Trigger },
        { "Anim/Chicken", "IsIdle", AnimatorParameterType.Bool },
        { "Anim/Carton", "Close", AnimatorParameterType.Trigger },
        { "Anim/Carton", "Collect", AnimatorParameterType.Trigger },
        { "Anim/Door", "Close", AnimatorParameterType.Bool },
        { "Anim/Num", "Upgrade", AnimatorParameterType.Trigger },
    };

    [Theory]
    [MemberData(nameof(ControllerParameters))]
    public void ControllersHaveWhatTheGameSets(string controller, string parameter, AnimatorParameterType type)
    {
        using var f = new GameFixture();
        // The controller's text is parsed on its own, with no object to carry it. A missing
        // parameter gives a negative index, which must be ruled out before Parameters is indexed
        // with it.
        var c = AnimatorController.Parse(f.Runtime.Resources.ReadText(controller, ResourceKind.AnimationController)!, controller);
        int i = c.ParameterIndex(parameter);
        Assert.True(i >= 0, $"{controller} has no \"{parameter}\"");
        Assert.Equal(type, c.Parameters[i].Type);
    }

    [Fact]
    public void TheFarmersMovesPlayAndHisJumpLastsLongerThanTheLanding()
    {
        using var f = new GameFixture();
        var farmer = f.Runtime.Templates.InstantiateOrThrow("Prefab/Player/Player_01");
        var animator = farmer.GetComponentInChildren<Animator>(true)!;
        // The search from the root must come upon the animator of Root/Play first; another
        // animator found before it would be driven in its place.
        Assert.Same(farmer.Transform.Find("Root/Play")!.GameObject, animator.GameObject);
        // The jump's flight time is the clip's length less half a second, at the animator's speed.
        Assert.True(animator.GetClipLength("Jmp_Base_A") > 0.8f);

        // It sits on the same object as the Animator. The test reads both: the Animator for the
        // state, this one for the clip that is played.
        var pose = animator.GetComponent<PoseAnimator>()!;
        var leg = farmer.Transform.Find("Root/Play/LegL")!;
        // Taken before any frame runs, so both the idle check and the swing are measured from the
        // template's own pose.
        var rest = leg.LocalRotation;
        f.Host.Step(10);
        Assert.True(MathUtil.Angle(rest, leg.LocalRotation) < 0.5f, "the legs stand still while idle");
        var states = new List<string>();
        // Run and TakeEgg together, with Idle off, must lead to RunCarry. Only the last of the 40
        // recorded states is compared, so the controller may pass through others on the way.
        animator.SetBool("Idle", false);
        animator.SetBool("TakeEgg", true);
        animator.SetBool("Run", true);
        // The largest angle over the frames is kept, because a swinging leg passes through its
        // rest pose and a single frame could catch it there.
        float swing = 0f;
        for (int i = 0; i < 40; i++)
        {
            f.Host.Step();
            states.Add(animator.CurrentState!);
            swing = MathF.Max(swing, MathUtil.Angle(rest, leg.LocalRotation));
        }
        Assert.Equal("RunCarry", states[^1]);
        Assert.Equal("RunCarry", pose.PlayingClip);
        Assert.True(swing > 30f, $"the legs swing {swing}°");
        // One frame is allowed, so the controller must leave the carrying run for the jump at once
        // and not wait for the running clip to end.
        animator.SetTrigger("Jump");
        f.Host.Step();
        Assert.Equal("Jmp_Base_A", animator.CurrentState);
    }

    [Fact]
    public void EveryHenAndEggKindHasItsOwnLookAndTheHenLays()
    {
        using var f = new GameFixture();
        // Sets drop repeats: if two of the 27 kinds looked alike, the count would come to 26 and
        // the checks after the loop would fail.
        var eggLooks = new HashSet<string>();
        var henLooks = new HashSet<string>();
        for (int k = 1; k <= 27; k++)
        {
            var hen = f.Runtime.Templates.InstantiateOrThrow("Prefab/Animal/Chicken_" + k.ToString(CultureInfo.InvariantCulture));
            // The model is taken as the first child whatever its name, so the order of a hen's
            // children matters.
            var tpose = hen.Transform.GetChild(0).Find("chickenTpose");
            Assert.NotNull(tpose);
            Assert.NotNull(tpose!.GameObject.GetComponent<Animator>());
            henLooks.Add(Look(hen));
            var egg = f.Runtime.Templates.InstantiateOrThrow("Prefab/Product/Egg_" + k.ToString(CultureInfo.InvariantCulture));
            Assert.NotNull(egg.GetComponent<MeshRenderer>());
            eggLooks.Add(Look(egg));
        }
        Assert.Equal(27, henLooks.Count);
        Assert.Equal(27, eggLooks.Count);

        var layer = f.Runtime.Templates.InstantiateOrThrow("Prefab/Animal/Chicken_1");
        var anim = layer.Transform.GetChild(0).Find("chickenTpose")!.GameObject.GetComponent<Animator>()!;
        var body = layer.Transform.GetChild(0).Find("chickenTpose/Body")!;
        // Read before the first step, so the squat is measured from the scale the template gives
        // the body.
        var restScale = body.LocalScale;
        f.Host.Step();
        anim.SetTrigger("Birth");
        float squat = 0f;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            // Keeps the deepest drop in height below rest; a stretch above rest gives a negative
            // value, which the starting 0 outweighs. The 60 frames must also be enough for the
            // laying to end, as the state is expected to be Idle again afterwards.
            squat = MathF.Max(squat, restScale.Y - body.LocalScale.Y);
        }
        Assert.True(squat > 0.1f, $"she squats by {squat}");
        Assert.Equal("Idle", anim.CurrentState);
    }

    /// <summary>
    /// Joins the shape and colour of each mesh renderer under the object, inactive ones asked for
    /// as well. Size and position are left out, so two kinds that differ only in scale count as the
    /// same look.
    /// </summary>
    private static string Look(GameObject go)
    {
        var renderers = new List<MeshRenderer>();
        go.GetComponentsInChildren(renderers, true);
        return string.Join(";", renderers.Select(r => r.Shape + r.Color.ToString()));
    }

    [Fact]
    public void EveryWorldHasAFarmOfItsOwn()
    {
        using var f = new GameFixture();
        // The game is not booted here, so the world table has to be loaded by hand before its map
        // is read.
        RefDataMgr.Instance.LoadGeneric(RefWorld.cacheMap);
        var prefabs = RefWorld.cacheMap.Values.Select(w => "Prefab/World/" + w.Prefab).ToList();
        // Compares sequences, so the order of the table's rows must match the shipped list as well
        // as the names.
        Assert.Equal(Farms.Select(x => x.farm), prefabs);
        Assert.Equal(prefabs.Count, prefabs.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(FarmNames))]
    public void TheFarmsPlacesHoldWhatTheGameFillsThem(string farmName)
    {
        using var f = new GameFixture();
        var nestTemplate = Farms.Single(x => x.farm == farmName).nest;
        var farm = f.Runtime.Templates.InstantiateOrThrow(farmName).Transform;
        var nests = farm.Find("Nests")!;
        Assert.Equal(9, nests.ChildCount);
        for (int i = 0; i < nests.ChildCount; i++)
        {
            var nest = nests.GetChild(i);
            Assert.Equal(nestTemplate, nest.GameObject.TemplatePath);
            Assert.Equal(3, nest.Find("Root/henhouse")!.ChildCount);
            // The grid as the nest counts it: columns along +x, rows along -z, 0.6 apart.
            var s = nest.Find("Root/ProductPlatform/start")!.Position;
            var e = nest.Find("Root/ProductPlatform/end")!.Position;
            int cols = 0, rows = 0;
            // Adding 0.6 over and over drifts a little, and the 0.001 of slack keeps a last column
            // that falls on the end node. From 0 to 1.2 the loop counts 0, 0.6 and 1.2: three
            // columns, the fewest allowed.
            for (float x = s.X; x <= e.X + 1e-3f; x += 0.6f) cols++;
            // Rows run towards smaller z, so an end node placed at a larger z than the start gives
            // no rows at all.
            for (float z = s.Z; z >= e.Z - 1e-3f; z -= 0.6f) rows++;
            Assert.True(cols >= 3 && rows >= 3, $"nest {i + 1}: {cols} x {rows}");
        }
        var sale = farm.Find("SaleArea")!;
        Assert.Equal(12, sale.Find("carton/ProductPoints")!.ChildCount);
        // A farm may have more than six boxes, but the car needs exactly as many points as there
        // are boxes.
        int boxes = sale.Find("Box")!.ChildCount;
        Assert.True(boxes >= 6);
        Assert.Equal(boxes, sale.Find("car/boxPoints")!.ChildCount);
        // The gates' carts stand to the side along x: only that part of the direction counts.
        foreach (var gate in new[] { "NewScene/NextWorld", "NewScene/PreWorld" })
        {
            var g = farm.Find(gate)!;
            // The offset is taken in world axes and its sign dropped, so a cart 2.5 to either side
            // passes, while one that is also 1 forward fails.
            var cart = g.Find("Unlock/hutch")!.Position - g.Position;
            Assert.True(MathF.Abs(cart.X) > 2f && MathF.Abs(cart.Z) < 0.1f, gate);
        }
    }

    [Theory]
    [MemberData(nameof(FarmNames))]
    public void EveryPlaceACarrierMustStandOnIsReachableFromTheSpawnAndBothGates(string farmName)
    {
        using var f = new GameFixture();
        var farm = f.Runtime.Templates.InstantiateOrThrow(farmName).Transform;
        var nav = f.Runtime.Navigation;
        // The names and the order are used below: the first entry is taken as the spawn, and
        // entries ending in " gate" are the other starting points. Renaming a gate or putting a
        // place before the spawn changes which routes are tried.
        var places = new List<(string what, Vector3 where)>
        {
            ("spawn", farm.Find("PlayerSpawn")!.Position),
            ("the world origin", Vector3.Zero),
            ("sale area", farm.Find("SaleArea")!.Position),
            ("gold egg landing", farm.Find("SaleArea")!.Position + new Vector3(4, 0, 0)),
            ("worker area", farm.Find("HRArea")!.Position),
            ("manager area", farm.Find("ManagerArea")!.Position),
            ("next gate", farm.Find("NewScene/NextWorld")!.Position),
            ("previous gate", farm.Find("NewScene/PreWorld")!.Position),
            ("speed pick-up", farm.Find("Rewards/FlySpeedUp")!.Position),
            ("giant pick-up", farm.Find("Rewards/Giant")!.Position),
        };
        var nests = farm.Find("Nests")!;
        for (int i = 0; i < nests.ChildCount; i++)
        {
            var n = nests.GetChild(i);
            var buy = n.GameObject.GetComponent<TriggerVolume>()!;
            // The purchase pad is the trigger on the nest itself, whose centre is local to the
            // nest. It is brought into world space and then set down on the ground at height 0.
            places.Add(($"nest {i + 1} purchase pad", n.TransformPoint(buy.Center) with { Y = 0 }));
            places.Add(($"nest {i + 1} collect pad", n.Find("Root/CollectArea")!.Position));
            places.Add(($"nest {i + 1} upgrade pad", n.Find("Root/UpgradeArea")!.Position));
            // Farmhands walk to the platform's position: it must be where they can stand and collect.
            places.Add(($"nest {i + 1} platform", n.Find("Root/ProductPlatform")!.Position));
            // Less than a carrier's radius of 0.4, so a farmhand who stops at the platform's
            // position also covers the middle of the collect pad.
            Assert.True(Vector3.Distance(n.Find("Root/ProductPlatform")!.Position, n.Find("Root/CollectArea")!.Position) < 0.3f);
        }
        // Each path call needs a list for its corners; one is reused, as only the result and the
        // partial flag are looked at.
        var corners = new List<Vector3>();
        // A farmer starts at the spawn, or arrives at either gate.
        foreach (var (start, from) in places.Take(1).Concat(places.Where(p => p.what.EndsWith(" gate", StringComparison.Ordinal))))
            foreach (var (what, where) in places)
            {
                // Asked before the path, so that a place which is itself blocked is reported as
                // such and not as a missing route. With nine nests there are 10 + 9 * 4 = 46
                // places, and three starts make 138 routes a farm.
                Assert.True(nav.IsWalkable(where), $"{farmName}: {what} at {where} is not walkable");
                // A partial path stops short of its goal, so it counts as no way.
                Assert.True(nav.CalculatePath(from, where, corners, out bool partial) && !partial,
                    $"{farmName}: no way from the {start} to the {what}");
            }
    }

    [Theory]
    [MemberData(nameof(NestNames))]
    public void ACarrierNeverStandsOnANestsCollectAndUpgradePadsAtOnce(string nestName)
    {
        using var f = new GameFixture();
        var nest = f.Runtime.Templates.InstantiateOrThrow(nestName).Transform;
        var collect = Footprint(nest.Find("Root/CollectArea")!);
        var upgrade = Footprint(nest.Find("Root/UpgradeArea")!);
        // If the pads overlap along x both differences are negative and the gap is 0; otherwise
        // one of them is the distance. With collect from -1 to 1 and upgrade from 2 to 3 they are
        // -4 and 1, so the gap is 1.
        float gapX = MathF.Max(0, MathF.Max(collect.min.X - upgrade.max.X, upgrade.min.X - collect.max.X));
        // The vectors' Y holds world z here. The two gaps are joined as a diagonal below, so 0.7
        // each way gives about 0.99 and passes, though neither would alone.
        float gapZ = MathF.Max(0, MathF.Max(collect.min.Y - upgrade.max.Y, upgrade.min.Y - collect.max.Y));
        // A carrier is a sphere of radius 0.4 (a bit more for the giant): both pads touched needs a gap under 0.92.
        Assert.True(MathF.Sqrt(gapX * gapX + gapZ * gapZ) > 0.92f, $"the pads are only {gapX}, {gapZ} apart");
    }

    /// <summary>
    /// The trigger's rectangle on the ground, in world x and z. The centre goes through the whole
    /// transform, but the size is only scaled and not turned, so the pads must lie square to the
    /// world axes.
    /// </summary>
    private static (Vector2 min, Vector2 max) Footprint(Transform t)
    {
        var v = t.GameObject.GetComponent<TriggerVolume>()!;
        var c = t.TransformPoint(v.Center);
        var half = v.Size * t.LossyScale / 2;
        return (new Vector2(c.X - half.X, c.Z - half.Z), new Vector2(c.X + half.X, c.Z + half.Z));
    }

    [Fact]
    public void TheSpritesTheGameAsksForAndTheTemplatesShowExist()
    {
        using var f = new GameFixture();
        // Sprites asked for by name are listed by hand, because the walk through the templates
        // below finds only those set on an image.
        var names = new List<string> { "Coin05", "productcoin", "Giant02", "incom", "energy" };
        for (int k = 1; k <= 27; k++)
        {
            // Icon numbers have two digits, unlike those of the hen and egg templates: kind 7 is
            // ji07 and Egg/07 here, but Chicken_7 and Egg_7 there.
            names.Add("ji" + k.ToString("00", CultureInfo.InvariantCulture));
            names.Add("Egg/" + k.ToString("00", CultureInfo.InvariantCulture));
        }
        foreach (var n in names) Assert.True(f.Runtime.Resources.Exists("Atlas/UI/" + n, ResourceKind.Sprite), n);

        var images = new List<UiImage>();
        foreach (var path in f.Runtime.Resources.List("Prefab", ResourceKind.Template))
            f.Runtime.Templates.InstantiateOrThrow(path).GetComponentsInChildren(images, true);
        // With no image found, the loop below would pass without checking anything.
        Assert.NotEmpty(images);
        // An image may have no sprite in its template; such images are skipped.
        foreach (var image in images.Where(i => !string.IsNullOrEmpty(i.Sprite)))
        {
            Assert.True(f.Runtime.Resources.Exists(image.Sprite!, ResourceKind.Sprite), image.Sprite);
            // Existing is not enough: the interface must also be able to read the sprite's pixel
            // size, with a width above zero.
            Assert.True(f.Runtime.Ui.SpriteInfo.TryGetPixelSize(image.Sprite!, out var size) && size.X > 0, image.Sprite);
        }
        // Each material must parse as well as exist, and the parser's own error text becomes the
        // failure message.
        foreach (var material in new[] { "Materials/Arrow", "Materials/Arrow2", "Materials/Shadow" })
            Assert.True(RenderMaterial.TryParse(f.Runtime.Resources.ReadText(material, ResourceKind.Material)!, out _, out var error), error);
    }
}
