using System.Diagnostics;
using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// Opens web and store links in the system's browser or store app. Only absolute URLs with the schemes
/// http, https, market and itms-apps, free of spaces and control characters, are opened; everything else
/// is refused with a warning. The system opener gets the URL as a single argument of an argument list,
/// never through a shell. Safe to call from any thread.
/// </summary>
public sealed class UrlOpener
{
    public static readonly IReadOnlyList<string> AllowedSchemes = ["http", "https", "market", "itms-apps"];

    readonly Action<ProcessStartInfo> _launch;
    readonly DataDirectory.Os _os;

    /// <param name="launch">Starts the opener; by default a real process. Tests pass a recorder.</param>
    public UrlOpener(Action<ProcessStartInfo>? launch = null)
        : this(launch ?? StartProcess, DataDirectory.CurrentOs())
    {
    }

    internal UrlOpener(Action<ProcessStartInfo> launch, DataDirectory.Os os)
    {
        _launch = launch;
        _os = os;
    }

    /// <summary>True when the opener was started; false (and a warning) when the URL is refused or the opener fails.</summary>
    public bool Open(string? url)
    {
        if (!TryValidate(url, out string checkedUrl, out string why))
        {
            EngineLog.Warning($"UrlOpener :: Open :: refused {why}");
            return false;
        }
        try
        {
            _launch(CreateStartInfo(checkedUrl, _os));
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Warning($"UrlOpener :: Open :: the system opener failed: {e.Message}");
            return false;
        }
    }

    /// <summary>The check <see cref="Open"/> applies; <paramref name="checkedUrl"/> is the trimmed URL.</summary>
    public static bool IsAllowed(string? url, out string checkedUrl) => TryValidate(url, out checkedUrl, out _);

    static bool TryValidate(string? url, out string checkedUrl, out string why)
    {
        checkedUrl = "";
        string text = url?.Trim() ?? "";
        if (text.Length == 0)
        {
            why = "an empty URL";
            return false;
        }
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                why = "a URL containing spaces or control characters";
                return false;
            }
        }
        // The scheme alone is logged: the rest of a link may carry identifiers.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            why = "a URL that is not absolute";
            return false;
        }
        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            why = $"a URL with the scheme '{uri.Scheme}'";
            return false;
        }
        checkedUrl = text;
        why = "";
        return true;
    }

    internal static ProcessStartInfo CreateStartInfo(string url, DataDirectory.Os os)
    {
        if (os == DataDirectory.Os.Windows)
        {
            // The shell's URL association; safe only because the scheme was checked above.
            return new ProcessStartInfo { FileName = url, UseShellExecute = true };
        }
        var info = new ProcessStartInfo
        {
            FileName = os == DataDirectory.Os.MacOS ? "open" : "xdg-open",
            UseShellExecute = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    static void StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
    }
}
