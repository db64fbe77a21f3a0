using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Samples;

/// <summary>
/// A world-space canvas over an object: a <see cref="UiCanvas"/> in <see cref="UiCanvasMode.World"/> is a panel of
/// <see cref="UiCanvas.Size"/> interface units centred on its object, <see cref="UiCanvas.UnitSize"/> world units per
/// unit. As a child of the moving hen house it goes where the house goes; <see cref="UiCanvas.Billboard"/> turns it to
/// the camera. Its widgets are the same as on the screen: here a backdrop and a count that rises every second.
/// </summary>
public static class WorldCanvasSample
{
    public static int Main(string[] args) => SampleWindow.Run("A world-space canvas over an object", args, rt => Build(rt));

    /// <summary>The scene; returns the house, whose child "Panel" holds the canvas.</summary>
    public static GameObject Build(Runtime rt)
    {
        SampleWindow.Stage(rt);
        SampleWindow.Caption(rt, "The panel follows the house");
        var house = rt.Scene.CreateObject("HenHouse");
        var body = house.AddComponent<MeshRenderer>();
        body.Shape = MeshShape.Box;
        body.Size = new Vector3(1.6f, 1.2f, 1.4f);
        body.Offset = new Vector3(0, 0.6f, 0);
        body.Color = new Color(0.85f, 0.35f, 0.28f, 1f);
        house.AddComponent<WalkCircle>();

        // 240 × 90 units at 0.01 world units each: a panel 2.4 wide, 1 unit above the roof.
        var panel = rt.Scene.CreateObject("Panel", house.Transform);
        panel.Transform.LocalPosition = new Vector3(0, 2.2f, 0);
        var canvas = panel.AddComponent<UiCanvas>();
        canvas.Mode = UiCanvasMode.World;
        canvas.Size = new Vector2(240, 90);
        canvas.UnitSize = 0.01f;
        canvas.Billboard = true;
        panel.AddComponent<UiImage>().Color = new Color(1f, 0.97f, 0.88f, 0.9f);

        // The text fills the panel: anchored to its corners, no size of its own.
        var line = rt.Scene.CreateObject("Count", panel.Transform);
        var rect = line.AddComponent<UiRect>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var text = line.AddComponent<UiText>();
        text.FontSize = 40;
        text.Color = new Color(0.3f, 0.2f, 0.1f, 1f);
        house.AddComponent<EggCount>().Label = text;
        return house;
    }
}

/// <summary>Walks its object round a circle of 3 units.</summary>
public sealed class WalkCircle : Component
{
    protected override void Update()
    {
        float a = (float)Runtime.Time.Time * 0.6f;
        Transform.Position = new Vector3(3f * MathF.Cos(a), 0, 3f * MathF.Sin(a));
    }
}

/// <summary>One more egg every second, shown on the label.</summary>
public sealed class EggCount : Component
{
    private float _clock;
    public int Eggs { get; private set; }
    public UiText? Label { get; set; }

    protected override void Start() => Show();

    protected override void Update()
    {
        _clock += Runtime.Time.DeltaTime;
        if (_clock < 1f) return;
        _clock -= 1f;
        Eggs++;
        Show();
    }

    private void Show()
    {
        if (Label is not null) Label.Text = Eggs == 1 ? "1 egg" : $"{Eggs} eggs";
    }
}
