/*
 * Builds small UI scenes through UiFixture and checks the draw list that BuildDrawList returns for
 * them: order, colour, scale and position of the items, and the world matrix of a canvas. The list
 * shows the state at the moment of the call, so tests that change a widget build it again before
 * asserting. Image adds a picture widget and returns it, ready to serve as parent for the next
 * one, and Names flattens a list into one string for order checks. The last test leaves the draw
 * list aside and reads sprite sizes from PNG files in a temporary folder, using PngHeader to make
 * them.
 */
using System.Numerics;

namespace Cluckworks.Engine.Tests.UI;

public class UiDrawListTests
{
    private static UiImage Image(UiFixture f, string name, Component parent, Vector2 size, Color? color = null)
    {
        var img = f.Rect(name, parent, size).GameObject.AddComponent<UiImage>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>
    /// Keeps list order and marks shadows with a prefix, so one string comparison covers order,
    /// count and which items are shadows.
    /// </summary>
    private static string Names(UiDrawList list) =>
        string.Join(" ", list.Items.Select(i => (i.IsShadow ? "shadow:" : "") + i.Object.Name));

    [Fact]
    public void CanvasesAndWidgetsComeInDrawOrder()
    {
        var f = new UiFixture();
        // Modal is created before Normal and the world canvas last, so neither creation order nor
        // its reverse gives the order expected below.
        var modal = f.Canvas("Modal", UiLayer.Modal);
        var normal = f.Canvas("Normal", UiLayer.Normal);
        var worldGo = f.Rt.Scene.CreateObject("NestCanvas");
        var world = new UiCanvas { Mode = UiCanvasMode.World };
        worldGo.Attach(world);
        Image(f, "lock", world, new Vector2(50, 50));
        Image(f, "mask", modal, new Vector2(750, 1334));
        var panel = Image(f, "panel", normal, new Vector2(400, 200));
        var label = f.Rect("txtCost", panel, new Vector2(200, 50)).GameObject.AddComponent<UiText>();
        label.Text = "120";
        label.GameObject.AddComponent<UiShadow>();
        Image(f, "icon", panel, new Vector2(40, 40));
        var hidden = Image(f, "hidden", panel, new Vector2(40, 40));
        hidden.GameObject.SetActive(false);

        var list = f.Ui.BuildDrawList();
        Assert.Equal(new[] { "NestCanvas", "Normal", "Modal" }, list.Canvases.Select(c => c.Canvas.Name));
        Assert.Equal("lock panel shadow:txtCost txtCost icon mask", Names(list));
        var normalDraw = list.Canvases[1];
        // The lock takes index 0, so Normal starts at 1. Its four items are panel, shadow, txtCost
        // and icon; the shadow counts as an item of its own, while the inactive widget takes no
        // slot.
        Assert.Equal((1, 4), (normalDraw.ItemStart, normalDraw.ItemCount));
        var shadow = list.Items[2];
        var text = list.Items[3];
        Assert.Equal(text.Origin + new Vector2(1, 1), shadow.Origin); // one unit right and down
        Assert.Equal(new Color(0, 0, 0, 0.5f), shadow.Color);
        // Compares references: the item must carry the very layout object the label hands out, not
        // an equal one.
        Assert.Same(label.GetLayout(), text.TextLayout);
    }

    [Fact]
    public void GroupOpacityMultipliesAndDisabledButtonsAreTinted()
    {
        var f = new UiFixture();
        var canvas = f.Canvas("Normal");
        var window = Image(f, "Win", canvas, new Vector2(600, 600), new Color(1, 1, 1, 0.8f));
        var group = window.GameObject.AddComponent<UiGroup>();
        group.Alpha = 0.5f;
        // This rect has a group but no image, so it adds no item; the button's image is therefore
        // items[1]. Its alpha is 1 * 0.5 * 0.5 = 0.25, while the window, under one group, gets 0.8
        // * 0.5 = 0.4.
        var inner = f.Rect("inner", window, new Vector2(300, 300));
        inner.GameObject.AddComponent<UiGroup>().Alpha = 0.5f;
        var btn = Image(f, "btnUpgrade", inner, new Vector2(100, 50), new Color(0.2f, 0.8f, 0.2f));
        var button = btn.GameObject.AddComponent<UiButton>();

        var items = f.Ui.BuildDrawList().Items;
        Assert.Equal(0.4f, items[0].Color.A, 1e-5f);
        Assert.Equal(new Color(0.2f, 0.8f, 0.2f, 0.25f), items[1].Color);

        // The disabled tint comes on top of the group opacity: red goes from 0.2 to 0.156 and
        // alpha from 0.25 to 0.125.
        button.Interactable = false;
        var dimmed = f.Ui.BuildDrawList().Items[1].Color;
        Assert.Equal(0.2f * 0.78f, dimmed.R, 1e-5f);
        Assert.Equal(0.25f * 0.5f, dimmed.A, 1e-5f);

        group.Alpha = 0f; // a window faded out draws nothing
        Assert.Empty(f.Ui.BuildDrawList().Items);
    }

    [Fact]
    public void AHeldButtonWithPressFeedbackDrawsSmaller()
    {
        // Twice 750 x 1334, so the scale is 2 and the 200-unit button is 400 pixels wide at rest.
        // The presses land on (750, 1334), the middle of the window, where the button sits.
        var f = new UiFixture(1500, 2668);
        var img = Image(f, "btnSpin", f.Canvas("Normal"), new Vector2(200, 100));
        var button = img.GameObject.AddComponent<UiButton>();
        button.PressFeedback = true;
        // Rebuilds the list on each call. The drawn width is the axis length times the size, so a
        // shrink shows whichever of the two carries it. Held, it is 95%: 400 * 0.95 = 380.
        float Width() { var i = f.Ui.BuildDrawList().Items[0]; return (i.AxisX * i.Size.X).Length(); }

        Assert.Equal(400f, Width(), 1e-3f);
        f.Press(new Vector2(750, 1334));
        Assert.True(button.IsHeld);
        Assert.Equal(380f, Width(), 1e-3f);
        f.Release(new Vector2(750, 1334));
        Assert.Equal(400f, Width(), 1e-3f);
    }

    /// <summary>
    /// The scale is the smaller of w / 750 and h / 1160: 540 / 750 = 0.72 is limited by width, 720
    /// / 1160 = 0.62069 by height.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.72f)]
    [InlineData(1280, 720, 0.62069f)]
    [InlineData(750, 1334, 1f)]
    public void TextItemsScaleWithTheWindow(float w, float h, float scale)
    {
        var f = new UiFixture(w, h);
        var r = f.Rect("txt", f.Canvas("Normal"), new Vector2(300, 100), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        var text = r.GameObject.AddComponent<UiText>();
        text.Alignment = UiTextAlign.UpperLeft;
        text.Text = "免费";
        var item = Assert.Single(f.Ui.BuildDrawList().Items);
        Assert.Equal(UiDrawKind.Text, item.Kind);
        Assert.Equal(scale, item.Scale, 1e-4f);
        Assert.Equal(Vector2.Zero, item.Origin, new Vector2Comparer(1e-3f)); // pinned to the window's top-left
        var run = Assert.Single(item.TextLayout!.Runs);
        // ToDraw takes a point of the text layout, in units, to draw pixels. The run ends 56 units
        // from the left, which at scale 0.72 is pixel 40.32.
        Assert.Equal(new Vector2(56 * scale, 0), item.ToDraw(new Vector2(run.X + run.Width, run.Y)), new Vector2Comparer(1e-3f));
    }

    [Fact]
    public void AWorldCanvasMapsItsDrawSpaceOntoItsObject()
    {
        var f = new UiFixture();
        var go = f.Rt.Scene.CreateObject("Canvas");
        go.Transform.Position = new Vector3(4, 1, 0);
        go.Attach(new UiCanvas { Mode = UiCanvasMode.World, Size = new Vector2(200, 100), UnitSize = 0.01f });
        // 200 x 100 units at 0.01 make a canvas 2 x 1 in the world, centred on (4, 1): left is 4 -
        // 1 = 3 and top is 1 + 0.5 = 1.5. Draw space counts y downwards and the world upwards, so
        // the matrix has to flip y.
        var d = f.Ui.BuildDrawList().Canvases.Single();
        Assert.Equal(new Vector3(3, 1.5f, 0), Vector3.Transform(Vector3.Zero, d.WorldMatrix));         // top-left
        Assert.Equal(new Vector3(5, 0.5f, 0), Vector3.Transform(new Vector3(200, 100, 0), d.WorldMatrix)); // bottom-right
    }

    [Fact]
    public void NativeSizeComesFromThePngHeader()
    {
        var root = Directory.CreateTempSubdirectory("cw-ui-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Atlas", "UI"));
            File.WriteAllBytes(Path.Combine(root, "Atlas", "UI", "Coin05.png"), PngHeader(64, 48));
            File.WriteAllBytes(Path.Combine(root, "Atlas", "UI", "Broken.png"), new byte[] { 1, 2, 3 });
            var log = new Log();
            var refused = new MemoryLogSink();
            log.AddSink(refused);
            var info = new PngSpriteInfo(new ResourceStore(root, log));
            Assert.True(info.TryGetPixelSize("Atlas/UI/Coin05", out var size));
            Assert.Equal(new Vector2(64, 48), size);
            Assert.False(info.TryGetPixelSize("Atlas/UI/Broken", out _));
            Assert.False(info.TryGetPixelSize("Atlas/UI/Broken", out _));
            Assert.False(info.TryGetPixelSize("Atlas/UI/Missing", out _));
            // Climbs out of the root and back in to a file that exists, and must still be refused.
            Assert.False(info.TryGetPixelSize("../" + Path.GetFileName(root) + "/Atlas/UI/Coin05", out _));
            Assert.Single(refused.Texts(LogLevel.Error));
            Assert.Single(refused.Texts(LogLevel.Warning)); // the broken file, once

            var f = new UiFixture();
            f.Ui.SpriteInfo = info;
            var img = f.Rect("icon", f.Canvas("Normal"), new Vector2(10, 10)).GameObject.AddComponent<UiImage>();
            img.Sprite = "Atlas/UI/Coin05";
            Assert.True(img.SetNativeSize());
            Assert.Equal(new Vector2(64, 48), img.GetComponent<UiRect>()!.SizeDelta);
            // A failed lookup must leave the rect as it was, so the size from the coin is still
            // there afterwards.
            img.Sprite = "Atlas/UI/Missing";
            Assert.False(img.SetNativeSize());
            Assert.Equal(new Vector2(64, 48), img.GetComponent<UiRect>()!.SizeDelta);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Makes the 33 bytes of a PNG signature and IHDR chunk. Signature, chunk length and type fill
    /// the first 16, so width goes to offset 16 and height to 20, both big-endian as PNG demands.
    /// The rest, checksum included, stays zero, so these tests hold only while the reader does not
    /// check it.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }
}
