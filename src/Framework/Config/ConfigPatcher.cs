/*
 * Lays a stored patch over the shipped configuration at start-up and swaps it for a newer one at
 * run time. LoadConfig merges the stored patch only if it was made for the same shipped hash.
 * ApplyPatch stores the new patch with its counter-patch first, then merges the old counter-patch,
 * overlaid with the new patch, into the given Config. The two files and two preference entries
 * describe one state, so change them together.
 */
using Crumbleworks.Engine.Platform;
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane;

/// <summary>
/// Loads the core configuration with the stored patch, and applies new patches: the last patch and a
/// counter-patch that restores the shipped values are kept in the data directory, so a newer patch
/// replaces the previous one instead of stacking on it.
/// </summary>
public sealed class ConfigPatcher
{
    public const string LastPatchIdKey = "Core_LastPatchId";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchFileName = "lastPatch.json";
    public const string LastCounterPatchFileName = "lastCounterPatch.json";

    readonly IPreferencesStore preferences;
    readonly string dataDirectory;

    /// <param name="dataDirectory">Where the patch files live; empty keeps no files (patches then last one run).</param>
    public ConfigPatcher(IPreferencesStore preferences, string dataDirectory, string shippedConfigHash)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.dataDirectory = dataDirectory ?? "";
        ShippedConfigHash = shippedConfigHash ?? "";
    }

    public string ShippedConfigHash { get; }
    public string LastPatchPath => Path.Combine(dataDirectory, LastPatchFileName);
    public string LastCounterPatchPath => Path.Combine(dataDirectory, LastCounterPatchFileName);
    /// <summary>
    /// Must be checked before the paths are used: with an empty directory they would be bare file
    /// names, resolved against the working directory.
    /// </summary>
    bool HasDirectory => dataDirectory.Length > 0;

    public Config LoadConfig(string? text)
    {
        if (text is null) return new Config();
        if (!PropertyTreeJson.TryParse(text, out var tree, out var error, PropertyTreeJson.MaxConfigLength))
        {
            Log.ErrorFormat("Unable to load the core configuration. Invalid json format. Details in exception:\n{0}", error);
            return new Config();
        }
        // Config clones the tree as its shipped copy here, before the patch is merged below, so
        // wrongly typed patch values can still fall back to it.
        var config = new Config(tree);
        if (!HasDirectory || !File.Exists(LastPatchPath)) return config;

        if (ShippedConfigHash != preferences.GetString(PatchedConfigHashKey, ""))
        {
            // A new build shipped a different configuration: the stored patch was made for the old one.
            preferences.SetString(PatchedConfigHashKey, "");
            // With the hash cleared first, a file that cannot be deleted is still rejected at the
            // next start, provided the shipped hash is not empty.
            preferences.SetString(LastPatchIdKey, "");
            TryDelete(LastPatchPath);
            TryDelete(LastCounterPatchPath);
            return config;
        }
        var patchText = ReadText(LastPatchPath);
        if (string.IsNullOrEmpty(patchText)) return config;
        if (!PropertyTreeJson.TryParse(patchText, out var patch, out var patchError))
        {
            Log.ErrorFormat("Unable to apply the stored patch. Invalid json format. Details in exception:\n{0}", patchError);
            return config;
        }
        config.Update(patch);
        return config;
    }

    public void ApplyPatch(Config config, string patchText, bool persist)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (patchText is null)
        {
            Log.Error("Unable to apply patch. Invalid json format. Details in exception:\nNo patch text.");
            return;
        }
        // The id is a hash of the raw text, so the same patch with different whitespace counts as
        // a new one.
        string patchId = CryptographyUtility.MD5(patchText);
        string lastPatchId = preferences.GetString(LastPatchIdKey, "");
        bool lastPatchExists = HasDirectory && File.Exists(LastPatchPath);
        // The stored file is compared too: a crash between writing the files and the preferences must not
        // make a new patch look like the one in force.
        if (lastPatchId.Length > 0 && lastPatchId == patchId && lastPatchExists && StoredPatchId() == patchId)
        {
            Log.Info("New patch is identical to currently applied one");
            return;
        }
        if (!PropertyTreeJson.TryParse(patchText, out var patch, out var error))
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", error);
            return;
        }

        if (lastPatchExists && preferences.GetString(PatchedConfigHashKey, "") == ShippedConfigHash)
        {
            var counterText = ReadText(LastCounterPatchPath);
            // Without the counter-patch, the previous patch's values could not be undone and would
            // mix with the new ones, so nothing is changed.
            if (string.IsNullOrEmpty(counterText) || !PropertyTreeJson.TryParse(counterText, out var counter, out _))
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            if (persist)
            {
                // The old counter-patch comes first because the live tree already holds patched
                // values. With shipped a=1 and a live a=5 from the last patch, a new patch a=9
                // must record a=1. This has to run before counter is modified below.
                var newCounter = ConfigTools.ThreeWayMerge(patch, counter, config.Root);
                if (!Persist(newCounter, patchText, patchId)) return;
            }
            // One merge both undoes the old patch and applies the new one. With shipped a=1, b=2,
            // old patch a=5 and new patch b=7, the counter a=1 becomes a=1, b=7, and the
            // configuration ends with exactly those values.
            counter.Update(patch);
            config.Update(counter);
        }
        else
        {
            if (persist)
            {
                // No stored patch is in force for this shipped hash, so the live tree itself
                // supplies the values to restore.
                var newCounter = ConfigTools.ThreeWayMerge(patch, config.Root, config.Root);
                if (!Persist(newCounter, patchText, patchId)) return;
            }
            config.Update(patch);
        }
    }

    string? StoredPatchId()
    {
        var text = ReadText(LastPatchPath);
        return text is null ? null : CryptographyUtility.MD5(text);
    }

    /// <summary>
    /// False means the files could not be written and the caller must not apply the patch. A
    /// missing directory returns true, so the patch still takes effect for this run.
    /// </summary>
    bool Persist(PropertyTree counter, string patchText, string patchId)
    {
        if (!HasDirectory)
        {
            Log.Warning("Config patch is applied for this run only: there is no data directory to keep it in.");
            return true;
        }
        try
        {
            Directory.CreateDirectory(dataDirectory);
            // The counter-patch goes first: if a first patch is interrupted here, no patch file
            // exists and LoadConfig starts unpatched.
            WriteAtomically(LastCounterPatchPath, counter.ToJson());
            WriteAtomically(LastPatchPath, patchText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Unable to store the config patch; it is not applied. {0}", e.Message);
            return false;
        }
        // Recorded only after both writes succeed, so a failed write leaves the previous id and
        // hash in place.
        preferences.SetString(LastPatchIdKey, patchId);
        preferences.SetString(PatchedConfigHashKey, ShippedConfigHash);
        return true;
    }

    static void WriteAtomically(string path, string text)
    {
        // The temporary file sits beside the target, so the move is a rename within one directory
        // and a crash while writing leaves the old file intact.
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(text);
            // The writer's buffer must reach the stream before the stream is flushed to disk.
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Null covers a missing, oversized or unreadable file. LoadConfig then skips the patch, and
    /// ApplyPatch refuses to merge if it was the counter-patch.
    /// </summary>
    static string? ReadText(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A UTF-8 character is at most four bytes; anything larger cannot be a patch we accept.
            if (info.Length > (long)PropertyTreeJson.MaxPatchLength * 4) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Unable to read '{0}': {1}", Path.GetFileName(path), e.Message);
            return null;
        }
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Unable to delete '{0}': {1}", Path.GetFileName(path), e.Message);
        }
    }
}
