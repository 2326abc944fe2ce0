/*
 * Finds a display for tests that open a window. One method tells beforehand whether a display can
 * be had, and Start then either returns the session's own, with no process attached, or launches
 * Xvfb and waits for the number it prints. The instance owns that server and kills it on dispose,
 * so keep it alive until the game has exited.
 */
using System.Diagnostics;

namespace Crumbleworks.App.Tests;

/// <summary>The session's display, or an Xvfb server started on a free display number and stopped on dispose.</summary>
public sealed class VirtualScreen : IDisposable
{
    Process? server;

    VirtualScreen(string display, Process? server)
    {
        Display = display;
        this.server = server;
    }

    /// <summary>The value for DISPLAY; empty when the session's own (e.g. Wayland) display is used.</summary>
    public string Display { get; }

    /// <summary>
    /// Outside Linux a display is taken for granted; on Linux a non-empty variable is enough and no
    /// connection is tried.
    /// </summary>
    static bool HasSessionDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool CanProvideDisplay(out string reason)
    {
        reason = "";
        if (HasSessionDisplay || FindOnPath("Xvfb") is not null) return true;
        reason = "No display (DISPLAY and WAYLAND_DISPLAY are unset) and no Xvfb on PATH to start a virtual one.";
        return false;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when PATH is unset or no directory has the
    /// file.
    /// </summary>
    public static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static VirtualScreen Start()
    {
        if (HasSessionDisplay) return new VirtualScreen(Environment.GetEnvironmentVariable("DISPLAY") ?? "", null);
        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException("Xvfb is not on PATH.");
        // -displayfd makes the server pick a free display and print its number once it accepts clients.
        var start = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Descriptor 1 is standard output, which is redirected above, so the display number
        // arrives as its first line.
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) start.ArgumentList.Add(arg);
        Process p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        // Standard error is read and dropped, since a full pipe would stall the server.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        // Covers a timeout, a server that exits without printing (a null line) and a blank line.
        // No instance owns the process yet, so it is killed here before the throw.
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Kill(p);
            throw new InvalidOperationException("Xvfb did not report a display within 20 seconds.");
        }
        // A printed 99 becomes ":99", the form DISPLAY takes.
        return new VirtualScreen(":" + line.Result.Trim(), p);
    }

    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (server is not null) Kill(server);
        // Cleared so that a second dispose does nothing.
        server = null;
    }
}
