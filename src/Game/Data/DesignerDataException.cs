namespace Crumbleworks.Game.Data;

/// <summary>A designer table that is missing or wrong; the message names the file, the member and the rule.</summary>
public sealed class DesignerDataException : Exception
{
    public DesignerDataException(string message) : base(message) { }
    public DesignerDataException(string message, Exception inner) : base(message, inner) { }
}
