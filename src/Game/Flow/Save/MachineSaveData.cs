namespace Crumbleworks.Game.Flow;

/// <summary>One standing machine. The machine shares this object with its hall's list, so upgrades land in place.</summary>
public sealed class MachineSaveData
{
    public int Level;
    public string? SpecialName;

    public MachineSaveData() { }

    public MachineSaveData(int level, string? specialName = null)
    {
        Level = level;
        SpecialName = specialName;
    }
}
