namespace Cluckworks.Game;

/// <summary>
/// The pay-by-standing rule of a pad: the price of the stage being paid, the most one step moves, and one payment
/// step (credit the record, then debit the wallet). A pad's view holds one and calls <see cref="Pay"/> from its check.
/// </summary>
public sealed class AreaPayment
{
    /// <summary>Price of the stage being paid.</summary>
    public double totalCost;

    /// <summary>The most one payment step moves.</summary>
    public double perAddCash;

    /// <summary>Ten steps per price, at least 1.</summary>
    public void CountPerAdd() => perAddCash = StepOf(totalCost, 10, atLeastOne: true);

    /// <summary>
    /// A step of price ÷ <paramref name="divisor"/>, rounded half to even: nest upgrade pads use 6 without the
    /// lower bound, world gates 50 with it.
    /// </summary>
    public void CountPerAdd(double divisor, bool atLeastOne) => perAddCash = StepOf(totalCost, divisor, atLeastOne);

    /// <summary>The next step's amount: never more than the wallet holds and never past the price.</summary>
    public double CountCost(double curCash, CurrencyType type) => CostOf(perAddCash, totalCost, curCash, type);

    /// <summary>
    /// One payment step into <paramref name="record"/>; returns the amount moved (0: nothing paid, nothing changed).
    /// The record is credited before the wallet is debited, both in this call.
    /// </summary>
    public double Pay(IAreaRecord record, CurrencyType type)
    {
        double amount = CountCost(record.CurCash, type);
        if (amount <= 0) return 0;
        record.AddCash(amount);
        CurrencyMgr.Instance.Add(type, -amount);
        SoundMgr.Play(SoundName.Coin, 0.6f, 1f, SoundMgr.CoinCD);
        return amount;
    }

    public static double StepOf(double totalCost, double divisor, bool atLeastOne)
    {
        double step = totalCost / divisor;
        return Rounding.RoundHalfEven(atLeastOne ? Math.Max(step, 1) : step);
    }

    public static double CostOf(double perAddCash, double totalCost, double curCash, CurrencyType type) =>
        Math.Min(CurrencyMgr.Instance.GetBalance(type), Math.Min(perAddCash, totalCost - curCash));
}
