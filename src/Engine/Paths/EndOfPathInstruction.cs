namespace Crumbleworks.Engine.Paths;

/// <summary>What a distance beyond either end of a path means.</summary>
public enum EndOfPathInstruction
{
    /// <summary>Start over from the beginning.</summary>
    Loop,

    /// <summary>Go back along the path, then forward again (ping-pong).</summary>
    Reverse,

    /// <summary>Stay at the end reached.</summary>
    Stop,
}
