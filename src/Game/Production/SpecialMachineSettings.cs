namespace Crumbleworks.Game.Production;

/// <summary>A special machine's name and the level settings it works at.</summary>
public sealed class SpecialMachineSettings
{
    public string name = "";
    public MachineUpgradeSettings? MachineSettings;
}
