namespace Crumbleworks.Engine.UI;

/// <summary>How a root canvas turns the reference resolution into a scale for the real screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blend, in log space, between fitting the width (0) and fitting the height (1).</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible; extra room appears on one axis.</summary>
    Expand,

    /// <summary>The reference area fills the screen; part of it may be cut on one axis.</summary>
    Shrink,
}
