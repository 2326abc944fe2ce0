namespace Crumbleworks.Game.Flow;

/// <summary>Daily-bonus bookkeeping. Dates are whole seconds since 1970-01-01 of a local calendar day; 0 is "not set".</summary>
public sealed class DailyData
{
    public StoredValue<int> FirstLaunchDate = new(0);
    public StoredValue<int> LastIncomeDate = new(0);
    public List<int> ReceivedDailyBonuses = new();
}
