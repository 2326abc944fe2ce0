/*
 * Runs ResourceStore against a real folder tree, covering lookup by name, whole-file bytes, absent
 * resources and paths that might leave the root. xUnit makes a new instance for every test case,
 * so the constructor lays out a fresh tree and starts a fresh log capture, and Dispose undoes
 * both. Tests read the captured log beside the returned value, because several outcomes share a
 * null result.
 */
using System.Text;
using Crumbleworks.Engine.Diagnostics;
using Crumbleworks.Engine.Platform;

namespace Crumbleworks.Engine.Tests.Platform;

public sealed class ResourceStoreTests : IDisposable
{
    readonly TempDirectory _dir = new();
    readonly LogCapture _log = new();
    readonly ResourceStore _store;

    public ResourceStoreTests()
    {
        string root = Path.Combine(_dir.Path, "resources");
        Directory.CreateDirectory(Path.Combine(root, "Core"));
        Directory.CreateDirectory(Path.Combine(root, "Localization"));
        Directory.CreateDirectory(Path.Combine(root, "Android"));
        File.WriteAllText(Path.Combine(root, "Core", "config.json"), "{\"a\":1}");
        File.WriteAllText(Path.Combine(root, "Core", "notes.txt"), "notes");
        File.WriteAllBytes(Path.Combine(root, "Localization", "nbidi.bytes"), [1, 2, 3]);
        // This pair differs by the extension alone. Asking for the bare name must give the first
        // file's text; "shadowed" would show that the extension search ran too early.
        File.WriteAllText(Path.Combine(root, "Android", "AndroidConfiguration"), "<plist/>");
        File.WriteAllText(Path.Combine(root, "Android", "AndroidConfiguration.xml"), "shadowed");
        // Begins with the UTF-8 byte order mark, which LoadText has to drop: five bytes on disk,
        // but just "hi" as text.
        File.WriteAllBytes(Path.Combine(root, "bom.txt"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // Siblings of the root that a prefix check alone would let through.
        File.WriteAllText(Path.Combine(_dir.Path, "secret.txt"), "secret");
        Directory.CreateDirectory(Path.Combine(_dir.Path, "resources-other"));
        File.WriteAllText(Path.Combine(_dir.Path, "resources-other", "x.txt"), "other");
        // The root is passed with a trailing separator, so path checks inside the store have to
        // cope with that form.
        _store = new ResourceStore(root + Path.DirectorySeparatorChar);
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    [Theory]
    [InlineData("Core/config.json", "{\"a\":1}")]
    [InlineData("Core/config", "{\"a\":1}")]
    [InlineData("Core\\config", "{\"a\":1}")]
    [InlineData("./Core/config", "{\"a\":1}")]
    [InlineData("Core//notes", "notes")]
    [InlineData("Android/AndroidConfiguration", "<plist/>")] // the exact name wins over an extension
    [InlineData("bom", "hi")]
    public void Text_is_found_with_or_without_an_extension(string path, string expected)
    {
        Assert.Equal(expected, _store.LoadText(path));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Bytes_are_loaded_whole()
    {
        Assert.Equal([1, 2, 3], _store.LoadBytes("Localization/nbidi"));
        Assert.Equal(Encoding.UTF8.GetBytes("notes"), _store.LoadBytes("Core/notes.txt"));
    }

    [Theory]
    [InlineData("Core/missing")]
    [InlineData("Core")] // a folder is not a resource
    [InlineData("")]
    public void Missing_resources_are_null_without_a_warning(string path)
    {
        Assert.Null(_store.LoadText(path));
        Assert.Null(_store.LoadBytes(path));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("../secret")]
    [InlineData("Core/../../secret")]
    [InlineData("..\\secret.txt")]
    [InlineData("../resources-other/x")]
    [InlineData("/etc/passwd")]
    [InlineData("\\secret.txt")]
    [InlineData("C:secret.txt")]
    [InlineData("C:\\Windows\\win.ini")]
    [InlineData("Core/config.json\0.png")]
    [InlineData("Core/../Core/config")] // harmless, but ".." is refused outright
    public void Paths_that_could_leave_the_root_are_refused(string path)
    {
        Assert.Null(_store.LoadText(path));
        Assert.Null(_store.LoadBytes(path));
        Assert.False(_store.Exists(path));
        // A missing file also gives null, but silently; the warning is what shows that the path
        // was turned down.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_rooted_absolute_path_of_a_real_resource_is_refused_too()
    {
        string absolute = Path.Combine(_store.RootPath, "Core", "config.json");
        // Without this check, the null below could simply mean that the path points at nothing.
        Assert.True(File.Exists(absolute));
        Assert.Null(_store.LoadText(absolute));
    }
}
