using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// Shipped files under one root folder (normally <see cref="ApplicationInfo.ResourcesPath"/>), loaded by
/// relative path with or without an extension: "Core/config" finds "Core/config.json".
/// Paths never leave the root: rooted paths, drive or stream colons, ".." segments and anything that
/// resolves outside the root are refused with a warning and load nothing.
/// </summary>
public sealed class ResourceStore
{
    /// <summary>Tried in this order after the exact name.</summary>
    public static readonly IReadOnlyList<string> Extensions = [".json", ".txt", ".xml", ".bytes", ".png"];

    static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    readonly string _rootWithSeparator;

    public ResourceStore(string rootPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootPath);
        RootPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootPath));
        _rootWithSeparator = RootPath + Path.DirectorySeparatorChar;
    }

    public string RootPath { get; }

    /// <summary>The file's text (UTF-8, a byte-order mark is dropped), or null when there is no such file.</summary>
    public string? LoadText(string path)
    {
        string? file = Find(path);
        return file == null ? null : File.ReadAllText(file);
    }

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public byte[]? LoadBytes(string path)
    {
        string? file = Find(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    public bool Exists(string path) => Find(path) != null;

    /// <summary>The full path of the file a resource path names, or null when it is missing or refused.</summary>
    public string? Find(string path)
    {
        string? full = ToFullPath(path);
        if (full == null)
            return null;
        if (File.Exists(full))
            return full;
        foreach (string extension in Extensions)
        {
            string candidate = full + extension;
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    string? ToFullPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            return null;
        if (Path.IsPathRooted(path) || path[0] is '/' or '\\' || path.Contains(':') || path.Contains('\0'))
            return Refuse(path);
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment == "..")
                return Refuse(path);
        }
        string full = Path.GetFullPath(Path.Combine(RootPath, path.Replace('\\', '/')));
        if (!full.StartsWith(_rootWithSeparator, PathComparison))
            return Refuse(path);
        return full;
    }

    static string? Refuse(string path)
    {
        EngineLog.Warning($"Resource path '{path}' is refused: resource paths are relative and stay inside the resources folder.");
        return null;
    }
}
