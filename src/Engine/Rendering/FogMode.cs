/*
 * Lists three fog falloff choices; Linear is the zero default.
 */
namespace Crumbleworks.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }
