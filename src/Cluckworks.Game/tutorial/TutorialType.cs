namespace Cluckworks.Game;

/// <summary>The tutorial's steps in order; step 6 means the tutorial is finished.</summary>
public enum TutorialType
{
    DragCtrl = 0,
    UnlockNest = 1,
    PickUpEgg = 2,
    ToSale = 3,
    ToGYM = 4,
    SpeedUp = 5,
}
