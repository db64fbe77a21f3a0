using System.Numerics;
using Cluckworks.Engine;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farm as the player sees it, measured in window pixels on what the frame draws (the draw list, the world's
/// cards through the camera) at nine window sizes, on a farm in the middle of the game and on the last farm late
/// in it, with the farmer standing on every pad in turn: no opaque card of the farm over any pad, no opaque card or
/// pick-up under the play screen's counters and buttons, no two cards of different things over each other, and
/// every text at least 12 pixels high, every card drawn wholly inside the window, and a nest's FULL tag beside
/// its card.
/// </summary>
public sealed class FarmViewSweepTests
{
    public const float MinTextPx = 12f;

    public static readonly TheoryData<string, int, int> Cases = Build();

    private static TheoryData<string, int, int> Build()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var save in new[] { "mid", "late" })
            foreach (var (w, h) in new[] { (360, 640), (450, 800), (540, 960), (720, 1280), (900, 600), (1280, 720), (1920, 1080), (2400, 600), (2560, 1440) })
                d.Add(save, w, h);
        return d;
    }

    /// <summary>
    /// A farm in the middle of the game: five nests of the first farm at falling levels, the sixth for sale, the
    /// farmhands' house and the windmill bought. Late: every farm open, the last one played with all nine nests,
    /// high levels and prices with the longest unit suffixes.
    /// </summary>
    public static int Seed(IKeyValueStore store, string save, int lastWorld)
    {
        store.SetInt(SaveKeys.TutorialID, (int)TutorialType.SpeedUp + 1);
        if (save == "mid")
        {
            store.SetString(SaveKeys.Cash, "52000");
            store.SetString(SaveKeys.ProductCoin, "3400");
            int[] levels = [12, 9, 7, 5, 3];
            for (int n = 1; n <= levels.Length; n++)
            {
                store.SetInt(SaveKeys.NestLv(1000, n), levels[n - 1]);
                store.SetInt(SaveKeys.NestCurCount(1000, n), 9);
            }
            Staff(store, 1000, 3);
            return 1000;
        }
        store.SetInt(SaveKeys.CurWorldID, lastWorld);
        store.SetString(SaveKeys.Cash, "1.305E+20");
        store.SetString(SaveKeys.ProductCoin, "8.7E+9");
        for (int w = 1000; w <= lastWorld; w++)
        {
            store.SetInt(SaveKeys.WorldUnlock(w), 1);
            store.SetInt(SaveKeys.WorldEntered(w), 1);
            int[] levels = w < lastWorld ? [25, 25, 25, 25, 25, 25, 25, 25, 25] : [25, 24, 23, 22, 20, 18, 16, 12, 8];
            for (int n = 1; n <= 9; n++)
            {
                store.SetInt(SaveKeys.NestLv(w, n), levels[n - 1]);
                store.SetInt(SaveKeys.NestCurCount(w, n), 9);
            }
            Staff(store, w, 9);
        }
        return lastWorld;
    }

    private static void Staff(IKeyValueStore store, int world, int hires)
    {
        store.SetInt(SaveKeys.HRAreaLv(world), 1);
        store.SetInt(SaveKeys.HRLv(world, 1), hires);
        store.SetInt(SaveKeys.HRLv(world, 2), 2);
        store.SetInt(SaveKeys.ManagerAreaLv(world), 1);
        store.SetInt(SaveKeys.ManagerLv(world, 1), 3);
        store.SetInt(SaveKeys.ManagerLv(world, 2), 4);
    }

    /// <summary>The highest world id of the world table (the last farm, whichever farms the table holds).</summary>
    public static int LastWorld(string contentRoot)
    {
        int last = 1000;
        foreach (var line in File.ReadLines(Path.Combine(contentRoot, "refdata", "world.txt")).Skip(2))
        {
            var cells = line.Split('\t');
            if (cells.Length > 0 && int.TryParse(cells[0], out int id)) last = Math.Max(last, id);
        }
        return last;
    }

    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public bool Overlaps(in Box b, float inset = 0f) =>
            X0 + inset < b.X1 && b.X0 + inset < X1 && Y0 + inset < b.Y1 && b.Y0 + inset < Y1;

        public bool Empty => X1 <= X0 || Y1 <= Y0;

        public Box Union(in Box b) => Empty ? b : b.Empty ? this : new(MathF.Min(X0, b.X0), MathF.Min(Y0, b.Y0), MathF.Max(X1, b.X1), MathF.Max(Y1, b.Y1));

        public Box Clip(Vector2 window) => new(MathF.Max(X0, 0), MathF.Max(Y0, 0), MathF.Min(X1, window.X), MathF.Min(Y1, window.Y));

        public static readonly Box None = new(0, 0, 0, 0);

        public override string ToString() => $"({X0:0},{Y0:0})..({X1:0},{Y1:0})";
    }

    /// <summary>One world card as drawn: where, how opaque, whose, and the pixel height of its smallest text.</summary>
    public sealed record Card(UiCanvas Canvas, string Owner, Box Rect, float Opacity, float SmallestText, string SmallestWhat);

    private static Box Around(ReadOnlySpan<Vector2> points)
    {
        var b = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var p in points) b = new(MathF.Min(b.X0, p.X), MathF.Min(b.Y0, p.Y), MathF.Max(b.X1, p.X), MathF.Max(b.Y1, p.Y));
        return b;
    }

    /// <summary>What the thing a world canvas belongs to is called: its nest, area, gate or pick-up.</summary>
    public static string OwnerOf(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var name = p.GameObject.Name;
            if (name.StartsWith("Nest_", StringComparison.Ordinal) && p.Parent?.GameObject.Name == "Nests") return "nest " + (p.GetSiblingIndex() + 1);
            if (name is "HRArea" or "ManagerArea" or "SaleArea") return name;
            if (p.Parent?.GameObject.Name == "NewScene") return "gate " + name;
            if (p.GameObject.GetComponent<RandomRewardProxy>() is not null) return "pick-up " + name;
        }
        return t.PathFromRoot();
    }

    /// <summary>The cards of the farm in the frame just drawn, in window pixels, as the renderer places them.</summary>
    public static List<Card> Cards(Runtime rt, Camera cam, Vector2 window)
    {
        var list = rt.Ui.BuildDrawList();
        var cards = new List<Card>();
        Span<Vector2> c = stackalloc Vector2[4];
        Span<Vector2> px = stackalloc Vector2[4];
        foreach (var cd in list.Canvases)
        {
            if (cd.Mode != UiCanvasMode.World || cd.ItemCount == 0 || !cd.Canvas.GivesWay) continue;
            var m = cd.WorldMatrix;
            var o = cam.WorldToScreenPoint(m.Translation, window);
            if (o.Z <= 0) continue;
            var step = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(10f, 0f, 0f), m), window);
            float pixelScale = new Vector2(step.X - o.X, step.Y - o.Y).Length() / 10f;
            var rect = Box.None;
            float opacity = 0f, smallest = float.MaxValue;
            string what = "";
            bool behind = false;
            for (int i = cd.ItemStart; i < cd.ItemStart + cd.ItemCount; i++)
            {
                var item = list.Items[i];
                item.GetCorners(c);
                for (int k = 0; k < 4; k++)
                {
                    var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(c[k], 0f), m), window);
                    behind |= s.Z <= 0;
                    px[k] = new Vector2(s.X, s.Y);
                }
                rect = rect.Union(Around(px));
                if (item.IsShadow) continue;
                opacity = MathF.Max(opacity, item.Color.A);
                if (item.Kind == UiDrawKind.Text && item.TextLayout is { } layout)
                    foreach (var run in layout.Runs)
                    {
                        if (run.Size <= 0 || run.Text.Trim().Length == 0) continue;
                        float h = run.Size * item.Scale * pixelScale;
                        if (h < smallest) { smallest = h; what = $"\"{run.Text}\" ({item.Object.Name})"; }
                    }
            }
            if (behind || rect.Empty) continue;
            cards.Add(new Card(cd.Canvas, OwnerOf(cd.Canvas.Transform), rect, opacity, smallest, what));
        }
        return cards;
    }

    /// <summary>A pad's drawn top (its white rim) in window pixels.</summary>
    public static Box PadOnScreen(Transform pad, Camera cam, Vector2 window)
    {
        var rim = pad.Find("Rim")!.GameObject.GetComponent<MeshRenderer>()!;
        var m = rim.WorldMatrix;
        Span<Vector2> p = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(new Vector3((k & 1) == 0 ? -0.5f : 0.5f, 0.5f, (k & 2) == 0 ? -0.5f : 0.5f), m), window);
            if (s.Z <= 0) return Box.None;
            p[k] = new Vector2(s.X, s.Y);
        }
        return Around(p);
    }

    /// <summary>The pads shown now, each with the name of what it belongs to.</summary>
    public static List<(string owner, string name, Transform pad)> ShownPads(WorldView view)
    {
        var renderers = new List<MeshRenderer>();
        view.GameObject.GetComponentsInChildren(renderers);
        var pads = new List<(string, string, Transform)>();
        foreach (var rim in renderers)
        {
            if (rim.GameObject.Name != "Rim" || rim.Transform.Parent?.Find("Fill") is null) continue;
            var pad = rim.Transform.Parent!;
            pads.Add((OwnerOf(pad), pad.PathFromRoot(), pad));
        }
        return pads;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void CardsKeepOffEveryPadThePlayScreenAndEachOtherAndEveryTextIsReadable(string save, int w, int h)
    {
        using var f = new GameFixture();
        int world = Seed(f.Store, save, LastWorld(GameFixture.ContentRoot));
        f.BootToBattle();
        Assert.Equal(world, WorldMgr.Instance.CurWorldID);
        var window = new Vector2(w, h);
        f.Runtime.Input.ScreenSize = window;
        // The speed-up and giant bubbles out in the farm.
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.FlySpeedUp);
        ADRewardMgr.Instance.SetFlyReady(ADRewardType.Giant);
        f.Host.RunSeconds(1);
        var view = WorldCtrl.Instance.curView!;
        var farmer = PlayerMgr.Instance.moveProxy!;
        var cam = CameraCtrl.Instance.m_camera!;
        var screen = BattleWindow.Instance!;
        var faults = new List<string>();
        var pads = ShownPads(view);
        Assert.True(pads.Count >= (save == "mid" ? 14 : 20), $"only {pads.Count} pads shown");
        int cardsSeen = 0, spots = 0, pickUpsSeen = 0;
        var keptClear = new List<UiRectF>();

        foreach (var (owner, name, pad) in pads)
        {
            if (!farmer.navAgent!.Warp(pad.Position)) continue;
            CameraCtrl.Instance.SetTarget(farmer.Transform, true);
            f.Host.Step(2);
            spots++;
            string at = $"{save} farm {world}, {w} x {h}, the farmer on {name}";
            var cards = Cards(f.Runtime, cam, window).Where(c => c.Rect.Clip(window) is var r && !r.Empty).ToList();
            cardsSeen += cards.Count;
            pickUpsSeen += cards.Count(c => c.Owner.StartsWith("pick-up", StringComparison.Ordinal));
            var farmerBox = FarmerOnScreen(farmer, cam, window);

            keptClear.Clear();
            f.Runtime.Ui.GetKeepClearRects(keptClear);
            Assert.True(keptClear.Count >= 4, $"{at}: only {keptClear.Count} rectangles of the play screen are kept clear");

            foreach (var card in cards)
            {
                bool opaque = Opaque(card);
                // Wholly inside the window: a card cut by the window's edge cannot be read (one that cannot lie
                // inside is not drawn at all; a pick-up's bare icon may be cut).
                if (card.SmallestText < float.MaxValue && (card.Rect.X0 < -0.5f || card.Rect.Y0 < -0.5f || card.Rect.X1 > w + 0.5f || card.Rect.Y1 > h + 0.5f))
                    faults.Add($"{at}: {card.Owner}'s card ({card.Canvas.Transform.PathFromRoot()}) {card.Rect} reaches past the window's edge");
                // Readable: a card that shows at all shows its texts at 12 px or more.
                if (card.SmallestText < MinTextPx)
                    faults.Add($"{at}: {card.Owner}'s card ({card.Canvas.Transform.PathFromRoot()}) shows {card.SmallestWhat} {card.SmallestText:0.0} px high");
                // Off every pad, its own and its neighbours' (a narrow window crowds the rows of nests), or faded so
                // that the pad shows through; over the farmer standing on one only faded.
                foreach (var (padOwner, padName, other) in pads)
                {
                    if (!opaque || !other.GameObject.ActiveInHierarchy) continue;
                    // What lies beyond the window's edge is not seen.
                    var p = PadOnScreen(other, cam, window).Clip(window);
                    if (!p.Empty && card.Rect.Clip(window).Overlaps(p, 1f))
                        faults.Add($"{at}: {card.Owner}'s card {card.Rect} over {(padOwner == card.Owner ? "its" : padOwner + "'s")} pad {padName} {p}");
                }
                if (opaque && card.Owner == owner && card.Rect.Overlaps(farmerBox, 1f))
                    faults.Add($"{at}: {card.Owner}'s card {card.Rect} hides the farmer {farmerBox} at full strength");
                // The play screen's counters and buttons stay clear.
                if (opaque)
                    foreach (var r in keptClear)
                    {
                        var b = new Box(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
                        if (card.Rect.Overlaps(b, 1f)) faults.Add($"{at}: {card.Owner}'s card {card.Rect} under the play screen's {b}");
                    }
            }
            // A nest's FULL tag stands beside its card, wherever the card has grown or slid to, not over it.
            foreach (var nest in view.nestViewList)
                if (cards.FirstOrDefault(c => c.Canvas.Transform == nest.fullMarker) is { } tag
                    && cards.FirstOrDefault(c => c.Canvas.Transform == nest.Transform.Find("Canvas")) is { } nestCard
                    && tag.Rect.Overlaps(nestCard.Rect, 0.5f))
                    faults.Add($"{at}: {tag.Owner}'s FULL tag {tag.Rect} over its card {nestCard.Rect}");
            // No two cards of different things over each other (one faded, giving way to the play screen or the
            // farmer, lies behind the other).
            for (int i = 0; i < cards.Count; i++)
                for (int j = i + 1; j < cards.Count; j++)
                    if (cards[i].Owner != cards[j].Owner && Opaque(cards[i]) && Opaque(cards[j]) && cards[i].Rect.Overlaps(cards[j].Rect, 1f))
                        faults.Add($"{at}: {cards[i].Owner}'s card {cards[i].Rect} and {cards[j].Owner}'s card {cards[j].Rect} overlap");

            // The play screen's own texts.
            foreach (var text in ScreenTexts(f.Runtime))
                if (text.px < MinTextPx) faults.Add($"{at}: the play screen's \"{text.what}\" is {text.px:0.0} px high");
        }
        Assert.True(spots >= pads.Count / 2, $"the farmer stood on only {spots} of {pads.Count} pads");
        Assert.True(cardsSeen > spots, $"only {cardsSeen} cards seen at {spots} spots");
        Assert.True(pickUpsSeen > 0, "no pick-up was ever in view");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Distinct().Take(40)));
    }

    private static bool Opaque(Card c) => c.Opacity > UiSystem.GiveWayAlpha + 0.05f;

    /// <summary>
    /// Every window's texts and every card's are at least 12 px high in the smallest window (360 x 640): a screen
    /// text's size times the screen's scale there, a world card's smallest text times the fewest pixels per unit it
    /// grows to.
    /// </summary>
    [Fact]
    public void EveryTextOfEveryTemplateIsAtLeast12PxHighInTheSmallestWindow()
    {
        using var f = new GameFixture();
        float scale = UiSystem.ScaleFor(new Vector2(360, 640));
        var holder = f.Runtime.Scene.CreateObject("Holder");
        holder.SetActive(false);
        var faults = new List<string>();
        int screenTexts = 0, cards = 0;
        var files = Directory.EnumerateFiles(GameFixture.ContentRoot, "*.json", SearchOption.AllDirectories)
            .Where(p => p.Contains($"{Path.DirectorySeparatorChar}ui{Path.DirectorySeparatorChar}") || p.Contains($"{Path.DirectorySeparatorChar}Prefab{Path.DirectorySeparatorChar}"))
            .Where(p => File.ReadAllText(p).Contains("\"UiText\"", StringComparison.Ordinal))
            .Select(p => Path.ChangeExtension(Path.GetRelativePath(GameFixture.ContentRoot, p), null).Replace('\\', '/')).ToList();
        Assert.Contains("ui/Win_BattleWindow", files);
        foreach (var path in files)
        {
            var root = f.Runtime.Templates.Instantiate(path, holder.Transform);
            if (root is null) continue;
            var texts = new List<UiText>();
            root.GetComponentsInChildren(texts, includeInactive: true);
            foreach (var text in texts)
            {
                UiCanvas? canvas = null;
                for (var t = text.Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<UiCanvas>();
                string where = $"{path} {text.Transform.PathFromRoot()} (\"{text.Text}\", {text.FontSize})";
                if (canvas is { Mode: UiCanvasMode.World })
                {
                    cards++;
                    if (text.FontSize * canvas.MinPixelsPerUnit < MinTextPx)
                        faults.Add($"{where}: a card that grows to {canvas.MinPixelsPerUnit} px a unit shows it {text.FontSize * canvas.MinPixelsPerUnit:0.0} px high");
                }
                else
                {
                    screenTexts++;
                    if (text.FontSize * scale < MinTextPx) faults.Add($"{where}: {text.FontSize * scale:0.0} px high at 360 x 640");
                }
            }
            f.Runtime.Scene.Destroy(root);
        }
        Assert.True(screenTexts > 50 && cards > 10, $"{screenTexts} screen texts, {cards} card texts");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The upright box of the farmer's figure in window pixels.</summary>
    public static Box FarmerOnScreen(PlayerMoveProxy farmer, Camera cam, Vector2 window)
    {
        var p = farmer.Transform.Position;
        Span<Vector2> pts = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float r = PlayerMoveProxy.FigureRadius;
            var s = cam.WorldToScreenPoint(p + new Vector3((i & 1) == 0 ? -r : r, (i & 2) == 0 ? 0 : PlayerMoveProxy.FigureHeight, (i & 4) == 0 ? -r : r), window);
            pts[i] = new Vector2(s.X, s.Y);
        }
        return Around(pts);
    }

    /// <summary>Every text drawn on the screen canvases, with its height in window pixels.</summary>
    public static List<(string what, float px)> ScreenTexts(Runtime rt)
    {
        var list = rt.Ui.BuildDrawList();
        var texts = new List<(string, float)>();
        foreach (var cd in list.Canvases)
        {
            if (cd.Mode != UiCanvasMode.Screen) continue;
            for (int i = cd.ItemStart; i < cd.ItemStart + cd.ItemCount; i++)
            {
                var item = list.Items[i];
                if (item.Kind != UiDrawKind.Text || item.IsShadow || item.TextLayout is not { } layout || item.Color.A <= 0.05f) continue;
                foreach (var run in layout.Runs)
                    if (run.Size > 0 && run.Text.Trim().Length > 0) texts.Add((run.Text, run.Size * item.Scale));
            }
        }
        return texts;
    }
}
