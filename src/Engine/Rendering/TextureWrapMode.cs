/*
 * Selects how Texture2D treats coordinates outside its bounds: at width 4, x = -1 reads column 3
 * with Repeat and column 0 with Clamp.
 */
namespace Crumbleworks.Engine.Rendering;

public enum TextureWrapMode { Repeat, Clamp }
