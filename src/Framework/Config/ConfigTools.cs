using System.Reflection;
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane;

/// <summary>Loading, hashing and patching of the core configuration.</summary>
public static class ConfigTools
{
    public const string ConfigPath = "Core/config.json";

    /// <summary>Reads a text resource by path ("Core/config"); null when there is none. Replaceable by the host.</summary>
    public static Func<string, string?> ResourceTextLoader { get; set; } = LoadResourceText;

    /// <summary>Whether the last resource text read by <see cref="LoadConfigText"/> matched the compiled hash.</summary>
    public static bool IsHashValid { get; private set; }

    public static string GetConfigHash() => ConfigHash.HashValue;

    public static bool ValidateHash(string text) => text is not null && GetConfigHash() == CryptographyUtility.MD5(text);

    /// <summary>
    /// The core configuration text: the streaming-assets copy when asked for and readable, otherwise the
    /// "Core/config" resource; null with a warning when neither has it.
    /// </summary>
    public static string? LoadConfigText(bool preferStreamingCopy)
    {
        if (preferStreamingCopy)
        {
            try
            {
                string path = Path.Combine(Application.StreamingAssetsPath, "Core", "config.json");
                if (File.Exists(path)) return File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        string? text;
        try { text = ResourceTextLoader(ConfigPath[..^".json".Length]); }
        catch (Exception e)
        {
            Log.ErrorFormat("Unable to read the core configuration resource: {0}", e.Message);
            text = null;
        }
        if (string.IsNullOrEmpty(text))
        {
            Log.Warning("Local config not found");
            IsHashValid = false;
            return text;
        }
        IsHashValid = ValidateHash(text);
        return text;
    }

    /// <summary>Parses the configuration and lays the stored patch over it (the running core's patch state).</summary>
    public static Config LoadConfig(string? text)
    {
        var runtime = Core.Runtime;
        if (runtime is null)
        {
            Log.Warning("The core is not configured; the configuration is loaded without its stored patch.");
            return PropertyTreeJson.TryParse(text, out var tree, out _, PropertyTreeJson.MaxConfigLength) ? new Config(tree) : new Config();
        }
        return runtime.Patcher.LoadConfig(text);
    }

    /// <summary>Merges a patch into the live configuration; with <paramref name="persist"/> it is applied again at the next start.</summary>
    public static void ApplyPatch(string patchText, bool persist)
    {
        var runtime = Core.Runtime;
        var config = runtime?.Config;
        if (runtime is null || config is null)
        {
            Log.Error("Unable to apply patch: the core configuration is not loaded.");
            return;
        }
        runtime.Patcher.ApplyPatch(config, patchText, persist);
    }

    /// <summary>
    /// The counter-patch of <paramref name="patch"/>: for every name the patch touches, what
    /// <paramref name="primary"/> (else <paramref name="secondary"/>) holds there, or "null" when neither
    /// has it. The patch's own values are never copied.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree patch, PropertyTree? primary, PropertyTree? secondary)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var result = new PropertyTree();
        foreach (var pair in patch.PropertyTrees)
        {
            var p = primary?.GetTree(pair.Key);
            var s = secondary?.GetTree(pair.Key);
            if (p is null && s is null) result.SetValue(pair.Key, Property.NullText, JsonObjectType.Null);
            else result.SetTree(pair.Key, ThreeWayMerge(pair.Value, p, s));
        }
        foreach (var pair in patch.Properties)
        {
            var name = pair.Key;
            if (primary?.GetProperty(name) is { } pv) result.SetValue(name, pv.Value, pv.Type);
            else if (primary?.GetTree(name) is { } pt) result.SetTree(name, pt.Clone());
            else if (secondary?.GetProperty(name) is { } sv) result.SetValue(name, sv.Value, sv.Type);
            // A value over a subtree either deletes it ("null") or is refused; either way the counter-patch
            // must bring the subtree back, not a "null" that would delete it later.
            else if (secondary?.GetTree(name) is { } st) result.SetTree(name, st.Clone());
            else result.SetValue(name, Property.NullText, JsonObjectType.Null);
        }
        return result;
    }

    // The running game's resources first, then the copy built into this assembly.
    static string? LoadResourceText(string path)
    {
        var resources = Crumbleworks.Engine.GameHost.Current?.Resources;
        if (resources is not null)
        {
            string? text = resources.LoadText(path);
            if (!string.IsNullOrEmpty(text)) return text;
        }
        var assembly = typeof(ConfigTools).Assembly;
        foreach (var name in new[] { path, path + ".json", path + ".txt" })
        {
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream is null) continue;
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        return null;
    }
}
