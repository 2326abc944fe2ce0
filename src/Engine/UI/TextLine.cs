namespace Crumbleworks.Engine.UI;

/// <summary>One laid-out line: its glyphs, width without trailing spaces, and where it sits (y down from the rectangle's top).</summary>
public readonly record struct TextLine(int Start, int Count, float X, float Width, float Top, float Baseline, float Height);
