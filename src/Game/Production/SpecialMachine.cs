using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>The golden machine, a rewarded machine that stands for a limited time.</summary>
public class SpecialMachine : Component
{
}
