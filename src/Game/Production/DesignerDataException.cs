namespace Crumbleworks.Game.Production;

/// <summary>A shipped designer table is malformed; the message names the file and the field.</summary>
public sealed class DesignerDataException(string message, Exception? inner = null) : Exception(message, inner);
