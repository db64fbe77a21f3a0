using System.Numerics;
using Cluckworks.Engine;
using Xunit.Abstractions;

namespace Cluckworks.Game.Tests;

/// <summary>
/// The farm's cards as the farmer walks and the camera follows him: a card's way off the pads glides, it does not
/// pop. Each frame every card's drawn rectangle is compared with where it would stand without its way off the pads;
/// the camera moves both alike, so what changes between two frames in their difference is the card's own jump.
/// </summary>
public sealed class CardGlideTests(ITestOutputHelper output)
{
    public static readonly TheoryData<string, int, int> Cases = Build();

    private static TheoryData<string, int, int> Build()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var save in new[] { "mid", "late" })
            foreach (var (w, h) in new[] { (360, 640), (540, 960), (1280, 720) })
                d.Add(save, w, h);
        return d;
    }

    // A walk round the farm: the stick held one way, then another.
    private static readonly Vector2[] Walk =
    [
        new(0, 1), new(1, 0), new(0, -1), new(-1, 0), new(0.7f, 0.7f), new(-0.7f, -0.7f), new(-1, 0), new(0, 1),
        new(1, 0), new(0.7f, -0.7f), new(0, -1), new(-0.7f, 0.7f),
    ];

    /// <summary>Where the card is drawn now and where it would stand without its way off the pads.</summary>
    private static bool Rects(UiSystem ui, UiCanvas c, out UiRectF drawn, out UiRectF bare)
    {
        bare = default;
        if (!ui.GetWorldCanvasScreenRect(c, out drawn)) return false;
        var lead = c.SlidesWith;
        bool own = c.GivesWay, leads = lead?.GivesWay ?? false;
        c.GivesWay = false;
        if (lead is not null) lead.GivesWay = false;
        bool ok = ui.GetWorldCanvasScreenRect(c, out bare);
        c.GivesWay = own;
        if (lead is not null) lead.GivesWay = leads;
        return ok;
    }

    private static float Jump(in UiRectF a0, in UiRectF b0, in UiRectF a1, in UiRectF b1)
    {
        // The change of each edge's offset from the bare card's between the frames.
        float l = (a1.X - b1.X) - (a0.X - b0.X);
        float t = (a1.Y - b1.Y) - (a0.Y - b0.Y);
        float r = (a1.X + a1.Width - b1.X - b1.Width) - (a0.X + a0.Width - b0.X - b0.Width);
        float btm = (a1.Y + a1.Height - b1.Y - b1.Height) - (a0.Y + a0.Height - b0.Y - b0.Height);
        return MathF.Max(MathF.Max(MathF.Abs(l), MathF.Abs(t)), MathF.Max(MathF.Abs(r), MathF.Abs(btm)));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ACardsWayOffThePadsGlidesAsTheCameraFollowsTheFarmer(string save, int w, int h)
    {
        using var f = new GameFixture();
        int world = FarmViewSweepTests.Seed(f.Store, save, FarmViewSweepTests.LastWorld(GameFixture.ContentRoot));
        f.BootToBattle();
        Assert.Equal(world, WorldMgr.Instance.CurWorldID);
        var window = new Vector2(w, h);
        f.Runtime.Input.ScreenSize = window;
        f.Host.RunSeconds(1);
        var ui = f.Runtime.Ui;
        var cam = CameraCtrl.Instance.m_camera!;
        var screen = BattleWindow.Instance!;
        var last = new Dictionary<UiCanvas, (UiRectF drawn, UiRectF bare)>();
        float worst = 0f, worstShare = 0f;
        string worstAt = "";
        int frames = 0, cleared = 0, overThree = 0;
        Assert.True(screen.VirtualDown());
        foreach (var dir in Walk)
            for (int i = 0; i < 150; i++)
            {
                screen.VirtualDrag(dir);
                f.Host.Step();
                frames++;
                var seen = new HashSet<UiCanvas>();
                foreach (var card in FarmViewSweepTests.Cards(f.Runtime, cam, window))
                {
                    if (card.Opacity <= 0f || !Rects(ui, card.Canvas, out var drawn, out var bare)) continue;
                    seen.Add(card.Canvas);
                    if (drawn != bare) cleared++;
                    if (last.TryGetValue(card.Canvas, out var was))
                    {
                        float jump = Jump(was.drawn, was.bare, drawn, bare);
                        if (jump > 3f) overThree++;
                        // As a share of the card's larger side: how much of a card's way a frame takes.
                        float share = jump / MathF.Max(bare.Width, bare.Height);
                        if (share > worstShare) worstShare = share;
                        if (jump > worst)
                        {
                            worst = jump;
                            worstAt = $"{card.Owner} ({card.Canvas.Transform.GameObject.Name}) frame {frames} (f{f.Runtime.Time.FrameCount}): {Show(was.drawn)} over {Show(was.bare)} -> {Show(drawn)} over {Show(bare)}";
                        }
                    }
                    last[card.Canvas] = (drawn, bare);
                }
                foreach (var gone in last.Keys.Where(k => !seen.Contains(k)).ToList()) last.Remove(gone);
            }
        screen.VirtualUp();
        output.WriteLine($"{save} {w}x{h}: {frames} frames, {cleared} card-frames cleared, {overThree} jumps over 3 px, largest {worst:0.0} px, at most {worstShare:0.00} of a card's size: {worstAt}");
        Assert.True(cleared > 0, "no card ever had to keep off a pad: the walk shows nothing");
        // A glide takes a frame no more than a few tenths of a card's size; a pop takes it all at once.
        Assert.True(worstShare <= 0.4f, $"a card jumped {worstShare:0.00} of its size in a frame (at most {worst:0.0} px): {worstAt}");
    }

    private static string Show(in UiRectF r) => $"({r.X:0},{r.Y:0})..({r.X + r.Width:0},{r.Y + r.Height:0})";
}
