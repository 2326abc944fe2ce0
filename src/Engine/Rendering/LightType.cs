/*
 * Selects whether a light shines along a direction or from a position.
 */
namespace Crumbleworks.Engine.Rendering;

public enum LightType { Directional, Point }
