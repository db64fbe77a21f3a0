using Cluckworks.Engine;

namespace Cluckworks.Game;

/// <summary>
/// The current tutorial step, saved at every advance. Steps move one at a time from 0 to 6; the places where
/// a step is fulfilled call <see cref="NextTutorial"/>, and everything that looks different meanwhile asks
/// <see cref="InTutorial"/>.
/// </summary>
public sealed class TutorialMgr : Singleton<TutorialMgr>
{
    /// <summary>The step value of a finished tutorial.</summary>
    public const int FinishedStep = 6;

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
