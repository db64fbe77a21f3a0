using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests.UI;

/// <summary>
/// The farm's cards over the world: one seen too small grows about its bottom edge; one that gives way fades to a
/// third over a screen widget kept clear, over a thing kept in view and over a nearer card, and comes back when
/// nothing is under it.
/// </summary>
public class UiCardLayerTests
{
    private static (UiFixture f, UiFakeCamera cam) Scene()
    {
        var f = new UiFixture();
        var cam = f.Rt.Scene.CreateObject("cam").AddComponent<UiFakeCamera>();
        f.Ui.WorldCamera = cam;
        return (f, cam);
    }

    private static UiCanvas Card(UiFixture f, UiFakeCamera cam, string name, Vector3 at, float unit = 0.01f, float z = 6)
    {
        var go = f.Rt.Scene.CreateObject(name);
        go.Transform.Position = at with { Z = z };
        var canvas = new UiCanvas { Mode = UiCanvasMode.World, Size = new Vector2(200, 100), UnitSize = unit, EventCamera = cam, GivesWay = true };
        go.Attach(canvas);
        var img = f.Rect("img", canvas, new Vector2(200, 100));
        img.GameObject.AddComponent<UiImage>();
        return canvas;
    }

    /// <summary>The opacity its image is drawn with, from the draw list.</summary>
    private static float Drawn(UiFixture f, UiCanvas card)
    {
        var list = f.Ui.BuildDrawList();
        foreach (var c in list.Canvases)
            if (c.Canvas == card)
                for (int i = c.ItemStart; i < c.ItemStart + c.ItemCount; i++)
                    if (list.Items[i].Kind == UiDrawKind.Image) return list.Items[i].Color.A;
        return -1;
    }

    [Fact]
    public void ACardSeenTooSmallGrowsAboutItsBottomEdgeToThePixelsItAsksFor()
    {
        var (f, cam) = Scene();
        // 0.001 world units a unit at 100 px a world unit: 0.1 px a unit, a 200 x 100 card 20 x 10 px.
        var card = Card(f, cam, "far", Vector3.Zero, unit: 0.001f);
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var small));
        Assert.Equal(20f, small.Width, 0.01f);
        float bottom = small.Y + small.Height;

        card.MinPixelsPerUnit = 0.5f;
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var grown));
        Assert.Equal(100f, grown.Width, 0.01f);
        Assert.Equal(50f, grown.Height, 0.01f);
        Assert.Equal(bottom, grown.Y + grown.Height, 0.01f); // stands where it stood, only reaches higher
        Assert.Equal(375f, grown.X + grown.Width / 2, 0.01f);

        // Seen big enough already: its own size.
        card.MinPixelsPerUnit = 0.05f;
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var same));
        Assert.Equal(small, same);
    }

    [Fact]
    public void ACardGivesWayToAWidgetKeptClearAThingKeptInViewAndANearerCard()
    {
        var (f, cam) = Scene();
        var card = Card(f, cam, "card", Vector3.Zero); // 200 x 100 px round the window's centre
        Assert.Equal(1f, Drawn(f, card));

        // A button of the screen over its corner.
        var screen = f.Canvas("Normal");
        var button = f.Rect("button", screen, new Vector2(60, 60), new Vector2(90, 40));
        f.Ui.KeepClear(button);
        Assert.Equal(UiSystem.GiveWayAlpha, Drawn(f, card), 3);
        button.AnchoredPosition = new Vector2(300, 300); // moved clear
        Assert.Equal(1f, Drawn(f, card));
        button.AnchoredPosition = new Vector2(90, 40);
        button.GameObject.SetActive(false); // a hidden button keeps nothing clear
        Assert.Equal(1f, Drawn(f, card));
        f.Ui.StopKeepingClear(button);

        // The farmer standing behind it.
        var farmer = f.Rt.Scene.CreateObject("farmer");
        farmer.Transform.Position = new Vector3(0.5f, -0.4f, 8);
        f.Ui.KeepInView(farmer.Transform, 0.2f, 0.5f);
        Assert.Equal(UiSystem.GiveWayAlpha, Drawn(f, card), 3);
        farmer.Transform.Position = new Vector3(3f, -0.4f, 8);
        Assert.Equal(1f, Drawn(f, card));
        f.Ui.StopKeepingInView(farmer.Transform);

        // A card well nearer the camera over it: the one behind gives way, the near one does not; side by side at the
        // same depth neither does.
        var near = Card(f, cam, "near", new Vector3(0.5f, 0.5f, 0), z: 3);
        Assert.Equal(UiSystem.GiveWayAlpha, Drawn(f, card), 3);
        Assert.Equal(1f, Drawn(f, near));
        near.Transform.Position = new Vector3(0.5f, 0.5f, 6.5f);
        Assert.Equal(1f, Drawn(f, card));
        Assert.Equal(1f, Drawn(f, near));
    }
}
