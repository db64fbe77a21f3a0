/*
 * Registers a report callback that copies the current area's farmhand list into plain
 * dictionaries, so the figures are those at the moment the callback runs.
 */
using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>The run report's "staff" section: the current world and every farmhand working in it.</summary>
public static class StaffReport
{
    /// <summary>Adds the section once per runtime.</summary>
    public static void Register()
    {
        var report = Runtime.Current.Report;
        if (report.HasSection("staff")) return;
        report.AddSection("staff", static () => Section());
    }

    private static Dictionary<string, object?> Section()
    {
        var workers = new List<Dictionary<string, object?>>();
        // HasInstance is tested before Instance is read; with no controller, no view or an area of
        // another type this is null, and the worker list stays empty.
        var area = WorldCtrl.HasInstance ? WorldCtrl.Instance.curView?.hrArea as HRAreaView : null;
        if (area is not null)
        {
            foreach (var ai in area.aiList)
            {
                // Carried counts the entries in productList; speedFactor keeps four decimals, so
                // 1.23456 is reported as 1.2346.
                workers.Add(new Dictionary<string, object?>
                {
                    ["index"] = ai.hireIndex,
                    ["template"] = ai.templateName,
                    ["state"] = ai.state.ToString(),
                    ["carried"] = ai.productList.Count,
                    ["capacity"] = ai.capacity,
                    ["speedFactor"] = Math.Round(ai.speedMul, 4),
                });
            }
        }
        return new Dictionary<string, object?>
        {
            ["worldID"] = WorldMgr.Instance.CurWorldID,
            ["workers"] = workers,
        };
    }
}
