using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Game.Production;

/// <summary>One block texture and its index in its table.</summary>
public sealed class TextureData
{
    public int TextureID;
    public Texture2D? Texture;

    /// <summary>The designer's name for the entry ("gold", "bricks 2"…); not used by the logic.</summary>
    public string Name = "";
}
