using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>A whole object dropped into a machine, before it is shredded. Pooled.</summary>
public class WholeObject : Component
{
}
