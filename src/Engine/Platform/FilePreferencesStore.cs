using Crumbleworks.Engine.Diagnostics;

namespace Crumbleworks.Engine.Platform;

/// <summary>
/// The preferences store on disk: one JSON document (format in <see cref="PreferencesJson"/>) in the data
/// directory, with the previous good copy kept beside it as a backup.
/// </summary>
/// <remarks>
/// Gets and sets run on the main thread and touch memory only. <see cref="Flush"/> (once a frame) hands a
/// snapshot to a background writer; snapshots that pile up while it is busy are coalesced, only the newest
/// is written. <see cref="Save"/> and <see cref="Dispose"/> write on the calling thread and return once
/// the data is on disk. Every write replaces the file atomically: temp file in the same folder, flushed,
/// renamed over the old file (which becomes the backup), then the folder itself is flushed. A crash at any
/// moment leaves either the old or the new file whole.
/// </remarks>
public sealed class FilePreferencesStore : IPreferencesStore, IDisposable
{
    public const string DefaultFileName = "prefs.json";

    readonly PreferenceMap _map;
    readonly string _directory;
    readonly WriterItem _writerItem;

    // Main thread only.
    long _version;
    long _handedVersion;
    bool _disposed;

    // Guarded by _writeLock: one file write at a time, from whichever thread.
    readonly Lock _writeLock = new();
    long _persistedVersion; // also read without the lock, through Interlocked
    bool _mainFileIsBad;
    bool _failureLogged;
    int _writeCount;

    // Guarded by _gate: the hand-off slot between the main thread and the writer.
    readonly object _gate = new();
    Snapshot? _pending;
    bool _writerRunning;

    int _retryRequested;

    public FilePreferencesStore(string directory, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException("The preferences file name must be a plain file name.", nameof(fileName));
        _directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(_directory, fileName);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _writerItem = new WriterItem(this);
        _map = Load();
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    internal string TempPath { get; }

    /// <summary>True while some change is not yet known to be on disk. Never waits for a write in progress.</summary>
    public bool IsDirty => _version != Interlocked.Read(ref _persistedVersion);

    /// <summary>Completed file writes since this store was opened.</summary>
    internal int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>Test hook run on the writing thread before each write starts.</summary>
    internal Action? BeforeWrite { get; set; }

    /// <summary>Test hook run once the temp file is on disk and before it is renamed; throw to simulate a crash.</summary>
    internal Action<string>? AfterTempFileWritten { get; set; }

    public bool HasKey(string key) => _map.HasKey(key);
    public string GetString(string key, string defaultValue = "") => _map.GetString(key, defaultValue);
    public int GetInt(string key, int defaultValue = 0) => _map.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _map.GetFloat(key, defaultValue);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Changed(_map.Set(key, PreferenceValue.OfString(value)));
    }

    public void SetInt(string key, int value) => Changed(_map.Set(key, PreferenceValue.OfInt(value)));
    public void SetFloat(string key, float value) => Changed(_map.Set(key, PreferenceValue.OfFloat(value)));
    public void DeleteKey(string key) => Changed(_map.Delete(key));
    public void DeleteAll() => Changed(_map.Clear());

    void Changed(bool changed)
    {
        if (changed)
            _version++;
    }

    /// <summary>
    /// Hands the current values to the background writer when anything changed since the last hand-off,
    /// or when the last background write failed. Never waits on the disk.
    /// </summary>
    public void Flush()
    {
        if (_disposed)
        {
            // No writer after quitting; late changes are written at once rather than lost.
            if (IsDirty)
                TrySave();
            return;
        }
        bool retry = Interlocked.Exchange(ref _retryRequested, 0) != 0;
        if (_version == _handedVersion && !retry)
            return;
        _handedVersion = _version;
        var snapshot = new Snapshot(_version, _map.Snapshot());
        lock (_gate)
        {
            _pending = snapshot;
            if (_writerRunning)
                return;
            _writerRunning = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_writerItem, preferLocal: false);
    }

    /// <summary>Writes now; returns once the data is on disk. A failure is logged and retried next frame.</summary>
    public void Save() => TrySave();

    /// <summary>Like <see cref="Save"/>, and says whether the data reached the disk.</summary>
    public bool TrySave()
    {
        _handedVersion = _version;
        if (Write(new Snapshot(_version, _map.Snapshot()), background: false))
            return true;
        Interlocked.Exchange(ref _retryRequested, 1);
        return false;
    }

    /// <summary>Writes what is not yet on disk. The store stays usable; later changes are written by <see cref="Flush"/> or <see cref="Save"/> directly.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        if (IsDirty)
            TrySave();
        _disposed = true;
    }

    /// <summary>Blocks until the background writer has nothing left to do (for tests).</summary>
    internal void WaitForBackgroundWrites()
    {
        lock (_gate)
        {
            while (_writerRunning)
                Monitor.Wait(_gate);
        }
    }

    void RunWriter()
    {
        while (true)
        {
            Snapshot snapshot;
            lock (_gate)
            {
                if (_pending == null)
                {
                    _writerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                snapshot = _pending;
                _pending = null;
            }
            if (!Write(snapshot, background: true))
                Interlocked.Exchange(ref _retryRequested, 1);
        }
    }

    bool Write(Snapshot snapshot, bool background)
    {
        lock (_writeLock)
        {
            // An older snapshot never overwrites a newer file (Save may have overtaken the writer).
            if (snapshot.Version <= _persistedVersion)
                return true;
            try
            {
                BeforeWrite?.Invoke();
                byte[] data = PreferencesJson.Write(snapshot.Entries);
                ReplaceFile(data);
                Interlocked.Exchange(ref _persistedVersion, snapshot.Version);
                _writeCount++;
                if (_failureLogged)
                    EngineLog.Info($"Preferences written to '{FilePath}' again.");
                _failureLogged = false;
                return true;
            }
            catch (Exception e)
            {
                // The writer runs on a pool thread: nothing may escape it. Log once per run of failures,
                // the next frame retries.
                if (!_failureLogged)
                    EngineLog.Error($"Could not write preferences to '{FilePath}' ({(background ? "background" : "save")}): {e.Message}");
                _failureLogged = true;
                return false;
            }
        }
    }

    void ReplaceFile(byte[] data)
    {
        Directory.CreateDirectory(_directory);
        using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(data);
            stream.Flush(flushToDisk: true);
        }
        AfterTempFileWritten?.Invoke(TempPath);
        if (File.Exists(FilePath) && !_mainFileIsBad)
            File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
        else
            File.Move(TempPath, FilePath, overwrite: true); // keep the backup: the file in the way is not a good copy
        _mainFileIsBad = false;
        DirectorySync.Flush(_directory);
    }

    PreferenceMap Load()
    {
        var main = TryReadFile(FilePath, out var values, out string problem);
        if (main == ReadResult.Ok)
            return new PreferenceMap(values);

        if (main == ReadResult.Bad)
        {
            string? aside = MoveAside(FilePath);
            _mainFileIsBad = aside == null;
            EngineLog.Error($"Preferences file '{FilePath}' is unreadable ({problem}); "
                + (aside != null ? $"kept as '{aside}', trying the backup." : "it could not be moved aside, trying the backup."));
        }

        var backup = TryReadFile(BackupPath, out values, out problem);
        if (backup == ReadResult.Ok)
        {
            if (main == ReadResult.Missing)
                EngineLog.Warning($"Preferences file '{FilePath}' is missing; restored from the backup.");
            else
                EngineLog.Warning($"Preferences restored from the backup '{BackupPath}'.");
            _version = 1; // dirty: the next flush writes a good main file again
            _persistedVersion = 0;
            return new PreferenceMap(values);
        }

        if (backup == ReadResult.Bad)
        {
            string? aside = MoveAside(BackupPath);
            EngineLog.Error($"Preferences backup '{BackupPath}' is unreadable too ({problem}); starting with empty preferences."
                + (aside != null ? $" Kept as '{aside}'." : ""));
        }
        else if (main == ReadResult.Bad)
        {
            EngineLog.Error($"No preferences backup at '{BackupPath}'; starting with empty preferences.");
        }

        return new PreferenceMap();
    }

    enum ReadResult { Ok, Missing, Bad }

    static ReadResult TryReadFile(string path, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = null!;
        byte[] data;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > PreferencesJson.MaxFileBytes)
            {
                problem = $"larger than {PreferencesJson.MaxFileBytes} bytes";
                return ReadResult.Bad;
            }
            data = new byte[stream.Length];
            stream.ReadExactly(data);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "missing";
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadResult.Bad;
        }
        return PreferencesJson.TryRead(data, out values, out problem) ? ReadResult.Ok : ReadResult.Bad;
    }

    static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    sealed class Snapshot(long version, KeyValuePair<string, PreferenceValue>[] entries)
    {
        public readonly long Version = version;
        public readonly KeyValuePair<string, PreferenceValue>[] Entries = entries;
    }

    sealed class WriterItem(FilePreferencesStore owner) : IThreadPoolWorkItem
    {
        public void Execute() => owner.RunWriter();
    }
}
