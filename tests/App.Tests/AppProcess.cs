/*
 * Launches the game through the dotnet host and returns its exit code and both output streams, or
 * throws with the text printed so far when it overruns the timeout.
 */
using System.Diagnostics;

namespace Crumbleworks.App.Tests;

/// <summary>Runs the built game (Crumbleworks.dll next to this test assembly) as a child process.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    public static string AppPath => Path.Combine(AppContext.BaseDirectory, "Crumbleworks.dll");

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(AppPath);
        foreach (string a in args) start.ArgumentList.Add(a);
        // The child inherits this process's variables; the map only overrides or removes single
        // ones.
        foreach (var (key, value) in environment)
        {
            if (value is null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        // Both reads start before the wait, since a child that fills an unread pipe blocks and
        // would never exit.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree goes, because a surviving grandchild could hold the pipes open and
            // the reads in the message below would not complete.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output: {output.Result} {error.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.Result, error.Result);
    }
}
