namespace Crumbleworks.Game.Production;

/// <summary>The golden machine, a rewarded machine that stands for a limited time. Placed and removed by its workspace's machine controller.</summary>
public class SpecialMachine : Machine
{
}
