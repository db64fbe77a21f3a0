namespace Cluckworks.Game;

/// <summary>Ad-removal level bought by the player. Anything but None stops interstitials; rewarded adverts stay.</summary>
public enum RemoveADType
{
    None = 0,
    Limit = 1,
    Plus = 2,
}
