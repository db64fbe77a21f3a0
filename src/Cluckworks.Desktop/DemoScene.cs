using System.Globalization;
using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Desktop;

/// <summary>
/// The renderer's demo (content/Demo/DemoScene.json): a lit farm corner with a hen house, eggs, crates, a fence and
/// trees, a panel over the hen house, and a screen title, Chinese text and a button.
/// </summary>
public static class DemoScene
{
    public const string TemplatePath = "Demo/DemoScene";

    public static GameObject? Build(Runtime rt)
    {
        ComponentRegistry.Register<DemoSpin>();
        ComponentRegistry.Register<DemoCounter>();
        return rt.Templates.Instantiate(TemplatePath);
    }
}

/// <summary>Turns its object about the vertical axis, so the demo shows frames are live.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update()
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Runtime.Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation, q);
    }
}

/// <summary>Counts clicks of the button on its object into a label.</summary>
public sealed class DemoCounter : Component
{
    private int _count;

    public UiText? Label { get; set; }

    /// <summary>Composite format of the label; {0} is the count.</summary>
    public string Format { get; set; } = "{0}";

    public int Count => _count;

    protected override void Awake()
    {
        GetComponent<UiButton>()?.OnClick.AddListener(OnClick);
        // The count shows in --report, so a run can tell that clicks got through.
        Runtime.Report.AddSection("demoClicks", () => _count);
    }

    private void OnClick()
    {
        _count++;
        if (Label is not null) Label.Text = string.Format(CultureInfo.InvariantCulture, Format, _count);
    }
}
