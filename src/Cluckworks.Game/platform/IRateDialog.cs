namespace Cluckworks.Game;

/// <summary>The store's rating dialog. The program supplies one; without it, asking to rate does nothing visible.</summary>
public interface IRateDialog
{
    void ShowRate();
}
