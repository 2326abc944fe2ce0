using Crumbleworks.Engine;

namespace Crumbleworks.Game.Production;

/// <summary>A block pressed from scrap, worth the machine level's income. Pooled.</summary>
public class CompressedObject : Component
{
}
