using Crumbleworks.Engine;

namespace Crumbleworks.Game.Logistics;

/// <summary>A truck that loads blocks at a loading point and is sold.</summary>
public class Truck : Component
{
}
