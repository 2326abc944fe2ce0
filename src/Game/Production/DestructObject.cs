using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>A scrap piece cut from a whole object. Pooled.</summary>
public class DestructObject : Component
{
}
