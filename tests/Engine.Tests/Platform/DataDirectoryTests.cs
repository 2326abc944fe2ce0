/*
 * Checks where saved data goes on each operating system. Resolve takes an optional override, the
 * system to act for and a lookup for environment variables, so every platform's rule can run on
 * any host without touching the real environment; the last test alone uses the real one.
 */
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// For a name not in the list, FirstOrDefault yields a default tuple whose Value is null, which
    /// is how an unset variable looks.
    /// </summary>
    static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Linux_uses_xdg_data_home()
    {
        string dir = DataDirectory.Resolve(null, DataDirectory.Os.Linux, Env(("XDG_DATA_HOME", "/data/u"), ("HOME", "/home/u")));
        Assert.Equal(Path.Combine("/data/u", "Crumbleworks"), dir);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")] // not absolute: ignored by the XDG rules
    public void Linux_falls_back_to_local_share(string? xdg)
    {
        // A null case leaves the variable out of the lookup altogether, while the others define it
        // with an unusable value.
        var env = xdg == null ? Env(("HOME", "/home/u")) : Env(("XDG_DATA_HOME", xdg), ("HOME", "/home/u"));
        Assert.Equal(Path.Combine("/home/u", ".local", "share", "Crumbleworks"), DataDirectory.Resolve(null, DataDirectory.Os.Linux, env));
    }

    [Fact]
    public void Windows_uses_appdata()
    {
        string dir = DataDirectory.Resolve(null, DataDirectory.Os.Windows, Env(("APPDATA", @"C:\Users\u\AppData\Roaming")));
        // Path.Combine builds the expected value too, so the host's separator matches even off
        // Windows.
        Assert.Equal(Path.Combine(@"C:\Users\u\AppData\Roaming", "Crumbleworks"), dir);
    }

    [Fact]
    public void MacOS_uses_application_support()
    {
        string dir = DataDirectory.Resolve(null, DataDirectory.Os.MacOS, Env(("HOME", "/Users/u")));
        Assert.Equal(Path.Combine("/Users/u", "Library", "Application Support", "Crumbleworks"), dir);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void An_override_wins_and_is_made_absolute(int os)
    {
        // HOME and APPDATA are both supplied, so the override has a usable default to beat on each
        // system.
        string dir = DataDirectory.Resolve("saves", (DataDirectory.Os)os, Env(("HOME", "/home/u"), ("APPDATA", "/appdata")));
        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "saves"), dir);
    }

    [Fact]
    public void The_real_resolve_ends_in_the_product_folder()
    {
        Assert.Equal("Crumbleworks", Path.GetFileName(DataDirectory.Resolve(null)));
        Assert.True(Path.IsPathRooted(DataDirectory.Resolve(null)));
    }
}
