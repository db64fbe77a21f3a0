namespace Cluckworks.Game;

/// <summary>The game's one rounding rule for payment steps, egg values and upgrade prices.</summary>
public static class Rounding
{
    /// <summary>Nearest whole number; a tie goes to the even neighbour (2.5 → 2, 3.5 → 4).</summary>
    public static double RoundHalfEven(double value) => Math.Round(value, MidpointRounding.ToEven);
}
