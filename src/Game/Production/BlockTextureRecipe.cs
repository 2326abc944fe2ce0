using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>How to paint one block texture: a pattern in two colours, varied by a seed.</summary>
public readonly record struct BlockTextureRecipe(string Name, BlockPattern Pattern, Color Base, Color Accent, int Seed);
