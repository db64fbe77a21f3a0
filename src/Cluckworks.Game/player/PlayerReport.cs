using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The report's "player" section: where the farmer is and what he carries (the farm's counters are in "farm").</summary>
public static class PlayerReport
{
    /// <summary>Adds the section once per runtime.</summary>
    public static void Register()
    {
        var report = Runtime.Current.Report;
        if (report.HasSection("player")) return;
        report.AddSection("player", static () => Build());
    }

    private static Dictionary<string, object?> Build()
    {
        var mgr = PlayerMgr.Instance;
        var player = mgr.moveProxy;
        bool live = player is not null && !player.IsDestroyed;
        var p = live ? player!.Transform.Position : System.Numerics.Vector3.Zero;
        return new Dictionary<string, object?>
        {
            ["position"] = live ? new[] { Round(p.X), Round(p.Y), Round(p.Z) } : null,
            ["state"] = live ? player!.state.ToString() : null,
            ["carried"] = live ? player!.productList.Count : 0,
            ["capacity"] = live ? player!.capacity : 0,
            ["moveSpeed"] = live ? Math.Round(player!.moveSpeed, 3) : 0,
            ["giant"] = mgr.IsGiant,
        };
    }

    private static double Round(float v) => Math.Round(v, 3);
}
