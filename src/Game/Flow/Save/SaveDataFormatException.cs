namespace Crumbleworks.Game.Flow;

/// <summary>A stored save text that cannot be read back; the message says where and why.</summary>
public sealed class SaveDataFormatException : Exception
{
    public SaveDataFormatException(string message) : base(message) { }
    public SaveDataFormatException(string message, Exception inner) : base(message, inner) { }
}
