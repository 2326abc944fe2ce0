/*
 * Holds a format and its arguments so that Logger can put off formatting until an output accepts
 * the message. One to three arguments sit in fields, more come as an array, and Build picks the
 * matching string.Format call.
 */
using System.Globalization;

namespace Selvane.Logging;

/// <summary>A format text and its arguments; the text is only built when some output wants it.</summary>
public readonly struct MessageArgs
{
    readonly string format;
    readonly object? arg0, arg1, arg2;
    readonly object?[]? args;
    /// <summary>
    /// 1 to 3 tells how many of the fields are in use; -1 means the arguments are in args.
    /// </summary>
    readonly int count;

    public MessageArgs(string format, object? arg0) { this.format = format; this.arg0 = arg0; arg1 = arg2 = null; args = null; count = 1; }
    public MessageArgs(string format, object? arg0, object? arg1) { this.format = format; this.arg0 = arg0; this.arg1 = arg1; arg2 = null; args = null; count = 2; }
    public MessageArgs(string format, object? arg0, object? arg1, object? arg2) { this.format = format; this.arg0 = arg0; this.arg1 = arg1; this.arg2 = arg2; args = null; count = 3; }
    public MessageArgs(string format, params object?[]? args) { this.format = format; arg0 = arg1 = arg2 = null; this.args = args; count = -1; }

    public string Format => format ?? "";

    /// <summary>Composite formatting with the invariant culture; a broken format never throws from logging.</summary>
    public string Build()
    {
        // A default value of this struct has a null format and ends here.
        if (format is null) return "";
        try
        {
            // A null array returns the format untouched, while an empty one is still formatted, so
            // "{{" becomes "{".
            return count switch
            {
                1 => string.Format(CultureInfo.InvariantCulture, format, arg0),
                2 => string.Format(CultureInfo.InvariantCulture, format, arg0, arg1),
                3 => string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2),
                _ => args is null ? format : string.Format(CultureInfo.InvariantCulture, format, args),
            };
        }
        catch (FormatException)
        {
            // Example: format "{1}" with the single argument 7 gives "{1} [unformatted arguments:
            // 7]".
            return format + " [unformatted arguments: " + string.Join(", ", Arguments()) + "]";
        }
    }

    IEnumerable<object?> Arguments()
    {
        if (count == 1) return [arg0];
        if (count == 2) return [arg0, arg1];
        if (count == 3) return [arg0, arg1, arg2];
        return args ?? [];
    }

    public override string ToString() => Build();
}
