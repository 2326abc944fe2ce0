namespace Crumbleworks.Game.Flow;

/// <summary>Purchase and merge counters of one hall; they set the next prices.</summary>
public sealed class MachineZoneData
{
    public int machineBought;
    public int machineMerged;
}
