using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Engine.Tests.UI;

/// <summary>
/// The farm's cards over the world: one seen too small grows about its bottom edge; one that gives way fades to a
/// third over a screen widget kept clear, over a thing kept in view and over a nearer card, and comes back when
/// nothing is under it; one the window's edge would cut is not drawn, and one slid in from the edge rises past the
/// pads in its way; one laid over a pad where it stands moves or shrinks off it, and where it cannot, lets it show
/// through; a pad sliding under it makes it glide to its new way, in the same time at any frame rate.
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
    /// <summary>A pad on the ground seen as the window-pixel rectangle (x0, y0)..(x1, y1) through the fake camera.</summary>
    private static MeshRenderer Pad(UiFixture f, float x0, float y0, float x1, float y1)
    {
        var go = f.Rt.Scene.CreateObject("pad");
        float k = UiFakeCamera.PixelsPerUnit;
        go.Transform.Position = new Vector3(((x0 + x1) / 2 - 375) / k, (667 - (y0 + y1) / 2) / k, 8);
        go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // its top faces the camera
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.Size = new Vector3((x1 - x0) / k, 0.01f, (y1 - y0) / k);
        return mesh;
    }

    [Fact]
    public void ACardCutByTheWindowsEdgeIsNotDrawnAndOneSlidInRisesPastThePadsInItsWayButNeverOntoItsOwn()
    {
        var (f, cam) = Scene();
        // 200 x 100 px, its left end 45 px past the window's left edge; a text on it.
        var card = Card(f, cam, "card", new Vector3(-3.2f, 0, 0));
        f.Rect("text", card, new Vector2(100, 30)).GameObject.AddComponent<UiText>().Text = "Lv22";
        Assert.Equal(-1f, Drawn(f, card)); // cut: not drawn at all
        Assert.Equal(0f, card.LaidOutAlpha);

        card.KeepOnScreen = true; // slid in: whole, at full strength
        Assert.Equal(1f, Drawn(f, card));
        Rect(f, card, out var x0, out var y0, out var x1, out var y1);
        Assert.Equal((8f, 617f, 208f, 717f), (x0, y0, x1, y1));

        // A pad of another thing where it would slide to: it rises past it.
        var pad = Pad(f, 180, 690, 230, 720);
        f.Ui.KeepUncovered(pad, f.Rt.Scene.CreateObject("another nest").Transform);
        Rect(f, card, out x0, out _, out _, out y1);
        Assert.Equal(8f, x0, 0.5f);
        Assert.True(y1 <= 690f && y1 > 680f, $"bottom at {y1}");
        Assert.Equal(1f, Drawn(f, card));

        // A tall one, past which it would rise more than its own height: it stays over it rather than hide, and lets
        // it show through.
        f.Ui.StopKeepingUncovered(pad);
        pad = Pad(f, 180, 560, 230, 720);
        f.Ui.KeepUncovered(pad, f.Rt.Scene.CreateObject("another nest").Transform);
        Rect(f, card, out x0, out y0, out _, out _);
        Assert.Equal((8f, 617f), (x0, y0));
        Assert.Equal(UiSystem.GiveWayAlpha, Drawn(f, card), 3);

        // Its own: it rises past it however far ...
        f.Ui.KeepUncovered(pad, card.Transform);
        Rect(f, card, out x0, out _, out _, out y1);
        Assert.Equal(8f, x0, 0.5f);
        Assert.True(y1 <= 560f && y1 > 550f, $"bottom at {y1}");
        Assert.Equal(1f, Drawn(f, card));

        // ... and where it cannot (its pad reaching the window's top) it stops short of it, and being cut, is not drawn.
        f.Ui.StopKeepingUncovered(pad);
        f.Ui.KeepUncovered(Pad(f, 180, 0, 230, 720), card.Transform);
        Rect(f, card, out x0, out _, out x1, out _);
        Assert.True(x0 < 0 && x1 <= 180.5f, $"spans {x0}..{x1}");
        Assert.Equal(-1f, Drawn(f, card));
    }

    public static readonly TheoryData<string, float, float, float, float, float, float, float, float> PadsUnderACard = new()
    {
        // what lies under the card (275, 617)..(475, 717), the pad, and where the card is drawn then
        { "a low pad under its bottom edge: it rises past it", 300, 700, 340, 730, 275, 598, 475, 698 },
        { "a wide pad over its top: it shrinks about its bottom edge", 380, 580, 600, 640, 303, 645, 447, 717 },
        { "a pad by its right end, wide and tall: it moves left", 440, 560, 600, 760, 238, 617, 438, 717 },
    };

    [Theory]
    [MemberData(nameof(PadsUnderACard))]
    public void ACardLaidOverAPadMovesOrShrinksOffItKeepingItsTextsReadable(string what, float px0, float py0, float px1, float py1,
        float x0, float y0, float x1, float y1)
    {
        var (f, cam) = Scene();
        var card = Card(f, cam, "card", Vector3.Zero); // 200 x 100 px round the window's centre, 1 px a unit
        var shown = f.Rect("price", card, new Vector2(160, 40)).GameObject.AddComponent<UiText>();
        shown.Text = "=4.1K";
        shown.FontSize = 30;
        var hidden = f.Rect("title", card, new Vector2(160, 40)).GameObject.AddComponent<UiText>();
        hidden.Text = "NEW HEN";
        hidden.FontSize = 24;
        hidden.GameObject.SetActive(false);
        // Readable down to 0.9 px a unit for its smallest text (24): the 30 shown may go down to 21.6 px, 0.72 of its size.
        card.MinPixelsPerUnit = 0.9f;
        Rect(f, card, out var a0, out var b0, out var a1, out var b1);
        Assert.Equal((275f, 617f, 475f, 717f), (a0, b0, a1, b1));

        f.Ui.KeepUncovered(Pad(f, px0, py0, px1, py1), f.Rt.Scene.CreateObject("another nest").Transform);
        Rect(f, card, out a0, out b0, out a1, out b1);
        Assert.True(MathF.Abs(a0 - x0) <= 1f && MathF.Abs(b0 - y0) <= 1f && MathF.Abs(a1 - x1) <= 1f && MathF.Abs(b1 - y1) <= 1f,
            $"{what}: drawn at ({a0},{b0})..({a1},{b1})");
        Assert.True(b1 <= py0 || a1 <= px0 || a0 >= px1 || b0 >= py1, $"{what}: still over the pad");
        Assert.True(30f * (a1 - a0) / 200f >= 0.9f * 24f - 0.01f, $"{what}: its text drawn {30f * (a1 - a0) / 200f} px high");
        Assert.Equal(1f, Drawn(f, card));

        // Pressed where it is drawn, not where it stood.
        f.Ui.BuildDrawList();
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var placed));
        Assert.True(placed.X >= a0 - 1f && placed.X + placed.Width <= a1 + 1f);

        // A pad through its middle, tall and wide, that no move clears: it stays and lets the pad show through.
        var block = Pad(f, 330, 500, 420, 800);
        f.Ui.KeepUncovered(block);
        Rect(f, card, out a0, out b0, out a1, out b1);
        Assert.Equal((275f, 617f, 475f, 717f), (a0, b0, a1, b1));
        Assert.Equal(UiSystem.GiveWayAlpha, Drawn(f, card), 3);
    }

    [Fact]
    public void ASignBesideACardGrowsAndSlidesWithIt()
    {
        var (f, cam) = Scene();
        var card = Card(f, cam, "card", new Vector3(-3.2f, 0, 0), unit: 0.005f); // 100 x 50 px, grows to 200 x 100
        card.MinPixelsPerUnit = 1f;
        card.KeepOnScreen = true;
        var tag = Card(f, cam, "tag", new Vector3(-2.35f, 0.125f, 0), unit: 0.0025f); // 50 x 25 px, 10 px right of it, top to top
        tag.SlidesWith = card;
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var c));
        Assert.True(f.Ui.GetWorldCanvasScreenRect(tag, out var t));
        Assert.Equal(8f, c.X, 0.5f);
        Assert.Equal(200f, c.Width, 0.5f);
        Assert.Equal(100f, t.Width, 0.5f); // grown as much as the card
        Assert.Equal(c.X + c.Width + 20f, t.X, 0.5f); // beside it, the gap grown with it
        Assert.Equal(c.Y, t.Y, 0.5f); // top to top, as they stood
    }

    /// <summary>Steps one frame and lays out: where the card is drawn (its left edge, window pixels) and its opacity.</summary>
    private static (float x, float alpha) Frame(UiFixture f, UiCanvas card)
    {
        f.Host.Step();
        float alpha = Drawn(f, card);
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var r));
        return (r.X, alpha);
    }

    [Fact]
    public void ACardGlidesToItsNewWayOffAPadThatSlidesUnderIt()
    {
        var (f, cam) = Scene();
        var card = Card(f, cam, "card", Vector3.Zero); // (275, 617)..(475, 717)
        // A narrow tall pad over its right end: it moves left, there at once as the pad is new.
        var pad = Pad(f, 440, 560, 500, 760);
        f.Ui.KeepUncovered(pad, f.Rt.Scene.CreateObject("another nest").Transform);
        var (x, alpha) = Frame(f, card);
        Assert.Equal(238f, x, 0.5f);
        Assert.Equal(1f, alpha);

        // The pad slides left a pixel a frame (the card held at the window's edge as the view pans): its way left
        // grows past half its width, then none clears the pad, then its way right does. It glides each time.
        float worst = 0f, last = x;
        var right = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            pad.Transform.Position -= new Vector3(1f / UiFakeCamera.PixelsPerUnit, 0, 0);
            (x, _) = Frame(f, card);
            worst = MathF.Max(worst, MathF.Abs(x - last));
            last = x;
            right.Add(x);
        }
        Assert.True(worst <= 16f, $"a frame moved it {worst:0.0} px");
        Assert.True(right.Min() < 180f && right[^1] > 300f, $"it went from {right.Min()} to {right[^1]}"); // it did go both ways
        // Settled within a quarter of a second: clear of the pad (now at 240..300) on its right, where it had gone
        // (a way held, not much further than the least), whole, and pressed where it is drawn.
        for (int i = 0; i < 15; i++) (x, alpha) = Frame(f, card);
        Assert.InRange(x, 301.5f, 302f + 30f);
        Assert.Equal(x, Frame(f, card).x, 0.01f);
        Assert.Equal(1f, alpha);
        Assert.Equal(card, f.Ui.Raycast(new Vector2(x + 5f, 667f)).Canvas);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(120)]
    public void AGlideTakesTheSameTimeAtAnyFrameRate(int fps)
    {
        // The way it glides, as at 60 frames a second: the card 0.1 and 0.2 s after the pad jumped.
        static (float, float) Run(int rate)
        {
            var (f, cam) = Scene();
            f.Host.FrameSeconds = 1f / rate;
            var card = Card(f, cam, "card", Vector3.Zero);
            var pad = Pad(f, 440, 560, 500, 760);
            f.Ui.KeepUncovered(pad, f.Rt.Scene.CreateObject("another nest").Transform);
            Frame(f, card);
            pad.Transform.Position -= new Vector3(140f / UiFakeCamera.PixelsPerUnit, 0, 0); // now 300..360: its way is right
            float a = 0f;
            for (int i = 1; i <= rate / 5; i++)
            {
                var (x, _) = Frame(f, card);
                if (i == rate / 10) a = x;
                if (i == rate / 5) return (a, x);
            }
            return (a, 0f);
        }
        var (at60a, at60b) = Run(60);
        var (a, b) = Run(fps);
        Assert.True(at60a > 238f + 5f && at60a < 362f - 5f, $"not a glide: {at60a}"); // on its way, not there
        Assert.Equal(at60a, a, 1.5f);
        Assert.Equal(at60b, b, 1.5f);
    }

    private static void Rect(UiFixture f, UiCanvas card, out float x0, out float y0, out float x1, out float y1)
    {
        f.Ui.BuildDrawList(); // a layout finds the pads
        Assert.True(f.Ui.GetWorldCanvasScreenRect(card, out var r));
        x0 = MathF.Round(r.X, 1); y0 = MathF.Round(r.Y, 1); x1 = MathF.Round(r.X + r.Width, 1); y1 = MathF.Round(r.Y + r.Height, 1);
    }
}
