using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>A loading point of a workspace, where a truck waits for a machine's blocks.</summary>
public class MachinePoints : Component
{
}
