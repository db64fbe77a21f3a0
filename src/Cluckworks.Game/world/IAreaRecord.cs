namespace Cluckworks.Game;

/// <summary>A record that money is paid into by standing on its pad: nests, the worker and manager areas, world gates.</summary>
public interface IAreaRecord
{
    /// <summary>Paid toward the stage being bought.</summary>
    double CurCash { get; }

    /// <summary>Credits one step; completes the stage when the price is reached.</summary>
    void AddCash(double value);
}
