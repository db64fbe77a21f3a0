using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>What the player did, as the views report it (<see cref="TutorialMgr.Report"/>); the tutorial decides what it completes.</summary>
public enum TutorialEvent
{
    /// <summary>The first touch of the stick (or a key, or the autopilot's virtual stick): <c>BattleWindow</c>.</summary>
    StickTouched,
    /// <summary>A nest was bought (its <c>NestUnlock</c> message, passed on by <c>WorldCtrl</c>).</summary>
    NestBought,
    /// <summary>The farmer took an egg onto his stack: <c>PlayerMoveProxy.AddProduct</c>.</summary>
    EggPickedUp,
    /// <summary>The farmer handed an egg to the sale area: <c>PlayerMoveProxy.ReduceProduct</c>.</summary>
    EggSold,
    /// <summary>The farmer stood on the bought windmill pad (its window opens): <c>ManagerAreaView</c>.</summary>
    WindmillVisited,
    /// <summary>The farmer walked into the speed-up pick-up: <c>RandomRewardProxy</c>.</summary>
    SpeedUpPickedUp,
}

/// <summary>
/// The current tutorial step, saved at every advance. Steps move one at a time from 0 to 6, each completed by one
/// event (<see cref="Steps"/>): the views report what happened (<see cref="Report"/>), the tutorial decides.
/// Everything that looks different meanwhile asks <see cref="InTutorial"/> or the current step.
/// </summary>
public sealed class TutorialMgr : Singleton<TutorialMgr>
{
    /// <summary>The step value of a finished tutorial.</summary>
    public const int FinishedStep = 6;

    /// <summary>The pick-up whose taking is <see cref="TutorialEvent.SpeedUpPickedUp"/>, the last step (it is free then).</summary>
    public const ADRewardType SpeedUpPickUp = ADRewardType.FlySpeedUp;

    /// <summary>Each step, in order, with the event that completes it: the whole tutorial in one table.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<(TutorialType step, TutorialEvent completedBy)> Steps =
    [
        (TutorialType.DragCtrl, TutorialEvent.StickTouched),
        (TutorialType.UnlockNest, TutorialEvent.NestBought),
        (TutorialType.PickUpEgg, TutorialEvent.EggPickedUp),
        (TutorialType.ToSale, TutorialEvent.EggSold),
        (TutorialType.ToGYM, TutorialEvent.WindmillVisited),
        (TutorialType.SpeedUp, TutorialEvent.SpeedUpPickedUp),
    ];

    public int m_tutorialID;

    /// <summary>The current step as its name; follows the saved step, however it was set.</summary>
    public TutorialType curTutorialType => (TutorialType)m_tutorialID;

    public int TutorialID
    {
        get => m_tutorialID;
        set
        {
            m_tutorialID = value;
            LocalSave.SetInt(SaveKeys.TutorialID, value);
        }
    }

    public void Init()
    {
        // A step below 0 or past the end can only come from a damaged save: no caller could ever complete it, and
        // the boosts would stay frozen for good. It is read as the nearer end (with a warning).
        m_tutorialID = LocalSave.GetInt(SaveKeys.TutorialID, 0, 0, FinishedStep);
        Runtime.Current.Report.AddSection("tutorialStep", () => m_tutorialID);
    }

    /// <summary>Whether <paramref name="e"/> would complete the current step (false once the tutorial is over).</summary>
    public bool Awaits(TutorialEvent e) =>
        m_tutorialID >= 0 && m_tutorialID < Steps.Length && Steps[m_tutorialID].completedBy == e;

    /// <summary>
    /// A view reports what happened: the current step advances when this event completes it. True when it did;
    /// an event out of turn counts for nothing.
    /// </summary>
    public bool Report(TutorialEvent e)
    {
        if (!Awaits(e)) return false;
        SetTutorialID(m_tutorialID + 1);
        return true;
    }

    /// <summary>Advances when <paramref name="curType"/> is the current step; a step done out of turn counts for nothing.</summary>
    public void NextTutorial(TutorialType curType)
    {
        if (curType == curTutorialType) SetTutorialID((int)curType + 1);
    }

    public void SetTutorialID(int index)
    {
        TutorialID = index;
        Send.SendMsg(SendType.CheckTutorial, new MsgArgs().AddEnum(curTutorialType));
    }

    public bool InTutorial() => (int)curTutorialType < FinishedStep;

    /// <summary>
    /// What the play screen says during a step, in one short line: a key of the language table ("" when finished).
    /// </summary>
    public static string StepHint(TutorialType step) => step switch
    {
        TutorialType.DragCtrl => "Drag anywhere to walk  ·  W A S D",
        TutorialType.UnlockNest => "Stand on the green pad to buy your first hen",
        TutorialType.PickUpEgg => "Stand on the blue pad to pick up eggs",
        TutorialType.ToSale => "Carry the eggs to the SELL stand",
        TutorialType.ToGYM => "Visit the windmill to grow stronger",
        TutorialType.SpeedUp => "Walk into the bubble for a free speed-up",
        _ => "",
    };
}
