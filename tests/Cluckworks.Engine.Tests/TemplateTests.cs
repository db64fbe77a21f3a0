/*
 * Checks how JSON templates become object trees: nesting, variants, overrides, references between
 * nodes, conversion of settings, and the errors for faulty files. Each test writes its files into
 * a TempContent, calls the runtime's Templates and compares the objects, or the log, with what the
 * JSON says. TplProbe and TplOther are the components under test; the static constructor registers
 * them, since JSON names a component by its registered type name. TplProbe also notes what it sees
 * in Awake, which shows whether settings and references were filled in before the object woke.
 * Nest and World are shared by several tests, so a change to their numbers moves the expected
 * positions and values below.
 */
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests;

/// <summary>
/// Settings name a member by its text, "Busy"; the number in a text, "1", is refused, as one of the
/// Faults rows checks.
/// </summary>
public enum TplMode { Idle, Busy }

/// <summary>
/// An ordinary class used as the value of a setting. Its list of Transforms checks that references
/// are resolved inside such an object too, not just directly on a component.
/// </summary>
public sealed class TplPlain
{
    public int Level;
    public string? Title { get; set; }
    public List<Transform> Marks = new();
}

/// <summary>
/// A struct is a value, so the loader has to write the filled copy back into the component's field.
/// One field and one property check both ways of setting a member.
/// </summary>
public struct TplPair
{
    public float A;
    public float B { get; set; }
}

/// <summary>A component with one member of every supported kind; records what it saw when it woke.</summary>
public sealed class TplProbe : Component
{
    public int Count;
    public float Speed { get; set; }
    public double Big;
    public long Huge;
    public string? Label;
    public bool Flag;
    public TplMode Mode;
    public Vector2 Size2;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint;
    /// <summary>
    /// Starts at 5, so that a null in the JSON can be told from a setting that was left out.
    /// </summary>
    public int? Maybe = 5;
    public float[]? Weights;
    public List<string> Names = new();
    /// <summary>
    /// Has no setter, so the loader has to fill the list that is already there.
    /// </summary>
    public List<Vector3> Points { get; } = new();
    /// <summary>
    /// Starts as null, so the loader has to create the dictionary itself.
    /// </summary>
    public Dictionary<string, int>? Table;
    public TplPlain? Plain;
    public TplPair Pair;

    public GameObject? Target;
    public Transform? Anchor;
    public TplOther? Other;
    public IFadeableMarker? Marker;
    public List<Transform> Stops = new();

    /// <summary>
    /// -1 means that Awake has not run yet. Once it has, this is the Count it found, which stays 0
    /// if the settings came too late.
    /// </summary>
    public int CountAtAwake = -1;
    public GameObject? TargetAtAwake;
    public bool EnabledBeforeAwake;
    /// <summary>
    /// Holds the calls in the order they came, so a test can check order, repetition and absence
    /// with one comparison.
    /// </summary>
    public readonly List<string> Journal = new();

    protected internal override void Awake()
    {
        // Copies the values at this moment. Reading Count and Target after the test's call would
        // not show whether they were set before Awake or after it.
        CountAtAwake = Count;
        TargetAtAwake = Target;
        Journal.Add("awake");
    }

    protected internal override void OnEnable() => Journal.Add("enable");
}

/// <summary>
/// Lets a reference ask for an interface; the loader then has to find the component on the target
/// node that implements it.
/// </summary>
public interface IFadeableMarker { }

public sealed class TplOther : Component, IFadeableMarker
{
    public int Value;
}

public class TemplateTests
{
    static TemplateTests()
    {
        // References and settings can only be built for registered types. The registry is shared
        // by the whole process, and registering the same type twice is allowed, so the order of
        // test classes does not matter.
        ComponentRegistry.Register<TplProbe>();
        ComponentRegistry.Register<TplOther>();
    }

    /// <summary>
    /// The values that placements are measured against: root at x = 1 with Value 3, Door at z = 0.5
    /// with Value 9, and Roof switched off.
    /// </summary>
    private const string Nest = """
        { "name": "Nest", "position": [1, 0, 0],
          "components": [ { "type": "TplOther", "Value": 3 } ],
          "children": [ { "name": "Door", "position": [0, 0, 0.5], "components": [ { "type": "TplOther", "Value": 9 } ] },
                        { "name": "Roof", "active": false } ] }
        """;

    /// <summary>
    /// Places Nest twice, once as it is and once with changes. References are paths from the node
    /// that carries them: "" is the node itself, "Nest_2/Door" goes into a nested template, and
    /// "../Door" climbs from Extra to a sibling that came from Nest. An override without "node"
    /// applies to the root of the placed template. "count" in small letters must still find Count.
    /// </summary>
    private const string World = """
        { "name": "World", "tag": "Farm", "layer": 4, "position": [10, 0, 0],
          "components": [ { "type": "TplProbe", "count": 2,
                            "Target": { "ref": "Nest_2/Door" }, "Anchor": { "ref": "Nest_1" },
                            "Other": { "ref": "Nest_1/Door" }, "Marker": { "ref": "Nest_2" },
                            "Stops": [ { "ref": "" }, { "ref": "Nest_1/Roof" }, { "ref": "Nest_2/Extra" } ] } ],
          "children": [
            { "template": "T/Nest", "name": "Nest_1" },
            { "template": "T/Nest", "name": "Nest_2", "position": [0, 0, 4], "rotation": [0, 90, 0], "scale": 2,
              "components": [ { "type": "MeshRenderer", "Shape": "Sphere" } ],
              "children": [ { "name": "Extra", "components": [ { "type": "TplProbe", "Anchor": { "ref": "../Door" } } ] } ],
              "overrides": [ { "node": "Door", "type": "TplOther", "Value": 42 }, { "type": "TplOther", "Value": 7 } ] } ] }
        """;

    [Fact]
    public void NestedTemplatesWithOverridesAndNodeRefsBuildOneTree()
    {
        using var c = new TempContent();
        c.Json("T/Nest", Nest).Json("T/World", World);
        // Holder stands at the origin without rotation, so the world positions below come from the
        // templates alone.
        var parent = c.Rt.Scene.CreateObject("Holder");

        var world = c.Rt.Templates.Instantiate("T/World", parent.Transform);

        Assert.NotNull(world);
        Assert.Equal("Holder/World", world.Transform.PathFromRoot());
        // The path of the outer file belongs to its root, while a nested root keeps that of its
        // own file, as the check of n1 shows.
        Assert.Equal(("Farm", 4, "T/World"), (world.Tag, world.Layer, world.TemplatePath));
        var n1 = world.Transform.Find("Nest_1")!;
        var n2 = world.Transform.Find("Nest_2")!;
        Assert.Equal("T/Nest", n1.GameObject.TemplatePath);
        // World's x = 10 plus the 1 that Nest itself sets.
        Assert.Equal(new Vector3(11, 0, 0), n1.Position);                    // the nested template's own position
        // The position on the placement replaces Nest's own and is not added to it, so x stays 10.
        Assert.Equal(new Vector3(10, 0, 4), n2.Position);                    // overridden
        Assert.Equal(new Vector3(2, 2, 2), n2.LocalScale);
        // Door's local (0, 0, 0.5) doubled is (0, 0, 1), and a quarter turn about Y makes that (1,
        // 0, 0). Added to Nest_2 at (10, 0, 4) it gives (11, 0, 4). The turn leaves rounding
        // errors, hence the comparer.
        Assert.Equal(new Vector3(11, 0, 4), n2.Find("Door")!.Position, new Vec3Comparer());  // turned 90° and doubled
        Assert.False(n1.Find("Roof")!.GameObject.ActiveSelf);
        // Children of the placed template come first, in their own order, and those added by the
        // placement follow.
        Assert.Equal(new[] { "Door", "Roof", "Extra" }, n2.Children.Select(t => t.GameObject.Name));
        Assert.Equal(MeshShape.Sphere, n2.GameObject.GetComponent<MeshRenderer>()!.Shape);

        // Nest_1 must keep 3 and 9 although Nest_2 overrides both. The parsed Nest is used twice,
        // so an override that wrote into it would show up here.
        Assert.Equal(3, n1.GameObject.GetComponent<TplOther>()!.Value);
        Assert.Equal(9, n1.Find("Door")!.GameObject.GetComponent<TplOther>()!.Value);
        Assert.Equal(7, n2.GameObject.GetComponent<TplOther>()!.Value);
        Assert.Equal(42, n2.Find("Door")!.GameObject.GetComponent<TplOther>()!.Value);

        var probe = world.GetComponent<TplProbe>()!;
        Assert.Same(n2.Find("Door")!.GameObject, probe.Target);
        Assert.Same(n1, probe.Anchor);
        Assert.Same(n1.Find("Door")!.GameObject.GetComponent<TplOther>(), probe.Other);
        Assert.Same(n2.GameObject.GetComponent<TplOther>(), probe.Marker);
        // Covers the three kinds of path in one list: the node itself, an inactive node, and a
        // node that the placement added.
        Assert.Equal(new[] { world.Transform, n1.Find("Roof")!, n2.Find("Extra")! }, probe.Stops);
        // This path starts at Extra and not at the root of World, and it leads to the Door of the
        // same Nest_2.
        Assert.Same(n2.Find("Door"), n2.Find("Extra")!.GameObject.GetComponent<TplProbe>()!.Anchor);
    }

    [Fact]
    public void AFileWhoseRootPlacesAnotherTemplateIsAVariantPlacedAtAWorldPosition()
    {
        using var c = new TempContent();
        c.Json("T/Nest", Nest);
        c.Json("T/BigNest", """
            { "template": "T/Nest", "scale": [3, 3, 3], "active": true,
              "components": [ { "type": "TplProbe", "Count": 4, "Anchor": { "ref": "Door" } } ],
              "overrides": [ { "node": "Door", "type": "TplOther", "Value": 1 } ],
              "children": [ { "name": "Flag" } ] }
            """);
        var parent = c.Rt.Scene.CreateObject("Farm");
        // A parent that is both moved and turned makes a world position differ from a local one:
        // to stand at (5, 1, 5) the local position has to be (95, 1, -5).
        parent.Transform.Position = new Vector3(100, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 180, 0);

        var big = c.Rt.Templates.Instantiate("T/BigNest", new Vector3(5, 1, 5), parent.Transform)!;

        // The variant sets no name, so it takes the last part of its own path, "BigNest", and not
        // the "Nest" of the template it builds on.
        Assert.Equal(("BigNest", "T/BigNest"), (big.Name, big.TemplatePath));
        Assert.Same(parent.Transform, big.Transform.Parent);
        Assert.Equal(new Vector3(5, 1, 5), big.Transform.Position, new Vec3Comparer());
        Assert.Equal(new Vector3(3, 3, 3), big.Transform.LocalScale);
        Assert.Equal(new[] { "Door", "Roof", "Flag" }, big.Transform.Children.Select(t => t.GameObject.Name));
        var probe = big.GetComponent<TplProbe>()!;
        // The component was added by the variant, and its settings still have to be there before
        // Awake, just as for one in the base template.
        Assert.Equal(4, probe.CountAtAwake);
        Assert.Equal(new[] { "awake", "enable" }, probe.Journal);
        Assert.Same(big.Transform.Find("Door"), probe.Anchor);
        // Replaces the 9 that Nest gives its Door.
        Assert.Equal(1, big.Transform.Find("Door")!.GameObject.GetComponent<TplOther>()!.Value);
    }

    [Fact]
    public void SettingsAndRefsAreInPlaceWhenAwakeRuns()
    {
        using var c = new TempContent();
        c.Json("T/Nest", Nest).Json("T/World", World);
        c.Json("T/Sleeping", """{ "active": false, "components": [ { "type": "TplProbe", "Count": 8, "Target": { "ref": "" } } ] }""");

        var world = c.Rt.Templates.Instantiate("T/World")!;
        var probe = world.GetComponent<TplProbe>()!;
        // 2 is the value from the JSON; 0 would mean that Awake ran before the settings were
        // applied.
        Assert.Equal(2, probe.CountAtAwake);
        // Door lies in a nested template that comes after this component in the file, so the whole
        // tree has to exist before references are resolved and Awake runs.
        Assert.Same(world.Transform.Find("Nest_2/Door")!.GameObject, probe.TargetAtAwake);
        Assert.Equal(new[] { "awake", "enable" }, probe.Journal);

        var sleeping = c.Rt.Templates.Instantiate("T/Sleeping", new Vector3(1, 2, 3))!;
        var p2 = sleeping.GetComponent<TplProbe>()!;
        Assert.False(sleeping.ActiveSelf);
        // An object that starts inactive is neither woken nor enabled by being built.
        Assert.Empty(p2.Journal);
        Assert.Equal(new Vector3(1, 2, 3), sleeping.Transform.Position);
        Assert.Equal("Sleeping", sleeping.Name);
        // Switching it on runs the delayed Awake, which finds the Count and the reference to
        // itself that were set while it was inactive.
        sleeping.SetActive(true);
        Assert.Equal(8, p2.CountAtAwake);
        Assert.Same(sleeping, p2.TargetAtAwake);
    }

    [Fact]
    public void EveryValueKindConvertsAndEachInstanceGetsItsOwnLists()
    {
        using var c = new TempContent();
        c.Json("T/Values", """
            { "children": [ { "name": "a" }, { "name": "b" } ],
              "components": [ { "type": "TplProbe", // comments are allowed
                "Count": -3, "Speed": 2.5, "Big": 1e300, "Huge": 9000000000, "Label": "鸡", "Flag": true, "Mode": "Busy",
                "Size2": [1, 2], "Offset": [1, 2, 3], "Turn": [0, 90, 0], "Tint": "#FF000080", "Maybe": null,
                "Weights": [0.5, 1], "Names": ["x", "y"], "Points": [[1, 1, 1]], "Table": { "k": 4 },
                "Plain": { "level": 2, "Title": "t", "Marks": [ { "ref": "b" } ] }, "Pair": { "A": 1, "B": 2 },
                "Enabled": false, } ] }
            """);

        var go = c.Rt.Templates.Instantiate("T/Values")!;
        var p = go.GetComponent<TplProbe>()!;
        // 9000000000 does not fit in an int and 1e300 not in a float, so a conversion by way of
        // the smaller type would be seen here.
        Assert.Equal((-3, 2.5f, 1e300, 9000000000L, "鸡", true, TplMode.Busy), (p.Count, p.Speed, p.Big, p.Huge, p.Label, p.Flag, p.Mode));
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3)), (p.Size2, p.Offset));
        // Three numbers for a rotation are Euler angles in degrees. They pass through a quaternion
        // and back, so the result is compared to three decimals.
        Assert.Equal(90f, MathUtil.ToEulerDegrees(p.Turn).Y, 3);
        // The last two digits of the colour are its alpha: hexadecimal 80 is 128, so 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Null(p.Maybe);
        Assert.Equal(new[] { 0.5f, 1f }, p.Weights);
        Assert.Equal(new[] { "x", "y" }, p.Names);
        Assert.Equal(new[] { Vector3.One }, p.Points);
        Assert.Equal(4, p.Table!["k"]);
        Assert.Equal((2, "t"), (p.Plain!.Level, p.Plain.Title));
        // The reference sits in a list inside a plain object and is still resolved from the node
        // that carries the component.
        Assert.Same(go.Transform.Find("b"), Assert.Single(p.Plain.Marks));
        Assert.Equal((1f, 2f), (p.Pair.A, p.Pair.B));
        // The JSON also ends "Enabled" with a trailing comma, which has to be accepted like the
        // comment further up.
        Assert.False(p.Enabled);
        Assert.Equal(new[] { "awake" }, p.Journal);   // woken but never enabled

        var again = c.Rt.Templates.Instantiate("T/Values")!.GetComponent<TplProbe>()!;
        // Both instances come from the same parsed template. If the list were shared with it, the
        // "z" would show up in the first instance as a third name.
        again.Names.Add("z");
        Assert.Equal(2, p.Names.Count);
        Assert.NotSame(p.Plain, again.Plain);
    }

    /// <summary>
    /// A fault belongs to the file that contains it, even when another file is instantiated: a bad
    /// component in T/B is reported as "T/B" and "B", not as a node of T/A. Node paths start at the
    /// root of that file, whose name comes from the file when none is set, so a child is "A/kid".
    /// Malformed JSON has no node yet, hence the empty text.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file contents keyed by logical path ("path=json" lines), file at fault, node at fault, message part
        { "T/A={ \"components\": [ { \"type\": \"NoSuchThing\" } ] }", "T/A", "A", "unknown component type \"NoSuchThing\"" },
        { "T/A={ \"children\": [ { \"name\": \"kid\", \"components\": [ { \"type\": \"TplProbe\", \"Cuont\": 1 } ] } ] }",
            "T/A", "A/kid", "unknown setting \"Cuont\" on TplProbe" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Count\": \"many\" } ] }", "T/A", "A", "setting \"Count\": expected a whole number" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Count\": 1.5 } ] }", "T/A", "A", "setting \"Count\"" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Mode\": \"Asleep\" } ] }", "T/A", "A", "\"Asleep\" is not a TplMode" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Mode\": \"1\" } ] }", "T/A", "A", "\"1\" is not a TplMode" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Tint\": \"red\" } ] }", "T/A", "A", "is not a colour" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Offset\": [1, 2] } ] }", "T/A", "A", "expected 3 numbers, got 2" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Target\": \"kid\" } ] }", "T/A", "A", "expected { \"ref\": \"path\" }" },
        { "T/A={ \"children\": [ { \"name\": \"kid\", \"components\": [ { \"type\": \"TplProbe\", \"Target\": { \"ref\": \"../nobody\" } } ] } ] }",
            "T/A", "A/kid", "setting \"Target\": broken ref \"../nobody\": no node \"nobody\" under \"A\"" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Other\": { \"ref\": \"\" } } ] }", "T/A", "A", "broken ref \"\": no TplOther on \"A\"" },
        { "T/A={ \"components\": [ { \"type\": \"TplProbe\", \"Target\": { \"ref\": \"..\" } } ] }", "T/A", "A", "climbs above the template's root" },
        { "T/A={ \"children\": [ { \"name\": \"n\", \"template\": \"T/Gone\" } ] }", "T/A", "A/n", "nested template \"T/Gone\" not found" },
        { "T/A={ \"children\": [ { \"template\": \"T/B\" } ] }\nT/B={ \"children\": [ { \"template\": \"T/A\" } ] }",
            "T/B", "B/A", "template cycle: T/A -> T/B -> T/A" },
        { "T/A={ \"children\": [ { \"template\": \"T/B\" } ] }\nT/B={ \"components\": [ { \"type\": \"Bogus\" } ] }",
            "T/B", "B", "unknown component type \"Bogus\"" },
        { "T/A={ \"children\": [ { \"template\": \"T/B\", \"overrides\": [ { \"node\": \"x\", \"type\": \"TplOther\" } ] } ] }\nT/B={ }",
            "T/A", "A/B", "override: no node \"x\" in \"T/B\"" },
        { "T/A={ \"name\": \"A\", \"colour\": 3 }", "T/A", "A", "unknown key \"colour\"" },
        { "T/A={ \"position\": [1, \"x\", 0] }", "T/A", "A", "\"position\": expected a number" },
        { "T/A={ \"children\": [ { ] }", "T/A", "", "malformed JSON" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsNameTheFileAndNodeAndInstantiateLogsThemWithoutLeavingObjects(string files, string file, string node, string what)
    {
        using var c = new TempContent();
        foreach (var line in files.Split('\n'))
        {
            // Splits at the first '=' alone, so one inside the JSON would stay part of it. The
            // rows are parted by line breaks, so the JSON in a row must have none.
            int eq = line.IndexOf('=');
            c.Json(line[..eq], line[(eq + 1)..]);
        }

        // T/A is the entry in each row, even where the fault lies in T/B.
        var e = Assert.Throws<TemplateException>(() => c.Rt.Templates.InstantiateOrThrow("T/A"));
        Assert.Equal((file, node), (e.TemplatePath, e.NodePath));
        Assert.Contains(what, e.Message);
        Assert.StartsWith($"Template \"{file}\" node \"{node}\": ", e.Message);

        Assert.Null(c.Rt.Templates.Instantiate("T/A"));
        // Exactly one line after two failed calls: the throwing variant leaves logging to its
        // caller, and the other logs the same message and returns null.
        Assert.Equal(new[] { e.Message }, c.Sink.Texts(LogLevel.Error));
        // Some faults appear after objects were already made, such as a broken reference on a
        // child. Those objects have to be gone after both calls.
        Assert.Equal(0, c.Rt.Scene.ObjectCount);
        // Validation has to reach the same verdict with the same text, so that a check beforehand
        // can be relied on.
        Assert.False(c.Rt.Templates.TryValidate("T/A", out var error));
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void MissingTemplateLogsOneLineAndFindStaysQuiet()
    {
        using var c = new TempContent();
        Assert.Null(c.Rt.Templates.Instantiate("Prefab/Nope"));
        Assert.Null(c.Rt.Templates.Find("Prefab/Nope"));
        // Find ran before this check, so the single line also shows that a missing template is not
        // an error for Find.
        Assert.Equal(new[] { "Template not found: Prefab/Nope" }, c.Sink.Texts(LogLevel.Error));
        // A path that climbs out of the content folder is refused with a message of its own and
        // not just reported as missing.
        Assert.Null(c.Rt.Templates.Instantiate("../x"));
        Assert.Contains("Resource path refused (parent segment): ../x", c.Sink.Texts(LogLevel.Error));
    }

    [Fact]
    public void ValidateResolvesRefsWithoutWakingAnythingAndTheLinterListsBrokenFiles()
    {
        using var c = new TempContent();
        c.Json("Prefab/T/Nest", Nest.Replace("T/Nest", "Prefab/T/Nest"));
        c.Json("Prefab/Good", """{ "components": [ { "type": "TplProbe", "Target": { "ref": "kid" } } ], "children": [ { "name": "kid" } ] }""");
        c.Json("Prefab/Bad", """{ "components": [ { "type": "TplProbe", "Target": { "ref": "kid" } } ] }""");
        // The JSON itself is well formed and names a known type. The fault shows only when the
        // Animator looks for its controller and logs an error, so the linter has to watch the log
        // as well as exceptions.
        c.Json("Prefab/Hen", """{ "components": [ { "type": "Animator", "Controller": "Anim/Gone" } ] }""");
        c.Json("ui/Win_Bad", """{ "components": [ { "type": "UiNothing" } ] }""");
        c.Json("Anim/Broken", """{ "clips": [] }""");
        c.Json("Anim/Fine", """{ "clips": [ { "name": "Idle", "length": 1 } ] }""");

        c.Rt.Templates.Validate("Prefab/Good");
        // Validating has to build enough to resolve the reference to "kid", yet leaves neither
        // objects nor roots in the scene.
        Assert.Equal(0, c.Rt.Scene.ObjectCount);
        Assert.Empty(c.Rt.Scene.Roots);

        var errors = TemplateLinter.ValidateAll(c.Rt.Templates, c.Rt.Resources, "Prefab", "ui");
        // One each for Bad, Hen and Win_Bad; the good templates add nothing. Folders come in the
        // order they are passed, so the ui entry is last.
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("Template \"Prefab/Bad\" node \"Bad\": setting \"Target\": broken ref \"kid\"", errors[0]);
        // Names no node, because the text was taken from the log and not from a TemplateException.
        Assert.Equal("Template \"Prefab/Hen\": logged error: Animator controller not found: Anim/Gone", errors[1]);
        Assert.StartsWith("Template \"ui/Win_Bad\" node \"Win_Bad\": unknown component type \"UiNothing\"", errors[2]);
        // "Fine" has one clip, which is enough for a controller; "Broken" has an empty list and is
        // reported.
        Assert.Equal(new[] { "Animator controller \"Anim/Broken\" is broken: a controller needs at least one state (or clip)" },
            TemplateLinter.ValidateControllers(c.Rt.Resources, "Anim"));
    }

    [Fact]
    public void ParsedTemplatesAreCachedUntilCleared()
    {
        using var c = new TempContent();
        c.Json("T/Nest", Nest);
        Assert.Same(c.Rt.Templates.Load("T/Nest"), c.Rt.Templates.Load("T/Nest"));
        // With the file gone, the next call can succeed only from the cache. After ClearCache the
        // loader has to go back to the disk and finds nothing.
        File.Delete(Path.Combine(c.Root, "T/Nest.json"));
        Assert.NotNull(c.Rt.Templates.Instantiate("T/Nest"));
        c.Rt.Templates.ClearCache();
        Assert.Null(c.Rt.Templates.Instantiate("T/Nest"));
    }

    [Fact]
    public void RegistryKnowsEngineComponentsAndRefusesASecondTypeUnderOneName()
    {
        Assert.Equal(typeof(MeshRenderer), ComponentRegistry.Find("MeshRenderer"));
        Assert.Equal(typeof(TriggerVolume), ComponentRegistry.Find("TriggerVolume"));
        Assert.Equal(typeof(Animator), ComponentRegistry.Find("Animator"));
        Assert.Equal(typeof(ParticleEffect), ComponentRegistry.Find("ParticleEffect"));
        // The base class itself is not offered to templates.
        Assert.Null(ComponentRegistry.Find("Component"));
        ComponentRegistry.Register<TplProbe>(); // the same type again is fine
        // TplProbe already holds this name for another type. Replacing it silently would change
        // what existing JSON files build, so the call has to throw.
        var e = Assert.Throws<InvalidOperationException>(() => ComponentRegistry.Register(typeof(TplOther), "TplProbe"));
        Assert.Contains("TplProbe", e.Message);
    }

    /// <summary>
    /// Compares positions that went through a rotation, where exact equality would fail on
    /// rounding.
    /// </summary>
    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Two vectors that count as equal must have equal hash codes. With a tolerance there is no
        /// way to tell from one vector alone which others are close to it, so all share one code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
