/*
 * Keeps recorded events in a fixed-size ring in memory and, when there is a file path, appends
 * them to a file as JSON lines. Append stores the entry, queues its line and raises EntryAdded,
 * all on the caller's thread. Drain then writes the queued lines in batches on a pool thread. The
 * ring and the write queue have separate locks, and the writing flag lets one drain run at a time,
 * so lines reach the file in queue order.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Selvane.Logging;
using Selvane.Utilities;

namespace Selvane.Analytics;

/// <summary>
/// Where the desktop stand-ins for the analytics, crash-reporting and attribution SDKs put what they
/// would have sent: JSON lines in a file, written off the main thread, plus the latest entries in
/// memory for tests and the developer console.
/// </summary>
public sealed class LocalEventLog
{
    public const string DefaultFileName = "event_log.jsonl";
    public const int DefaultRingCapacity = 256;
    /// <summary>A file past this size is moved to "*.1" (replacing the older one) before the next write.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    static LocalEventLog? shared;
    static readonly object sharedGate = new();

    readonly string? filePath;
    readonly EventLogEntry[] ring;
    /// <summary>
    /// ringStart is the index of the oldest entry; the ringCount entries from there on, wrapping at
    /// the end, are the valid ones.
    /// </summary>
    int ringStart, ringCount;
    readonly object ringGate = new();
    readonly object writeGate = new();
    readonly Queue<string> pendingLines = new();
    /// <summary>
    /// Guarded by writeGate; true from the moment a drain is scheduled until it finds the queue
    /// empty.
    /// </summary>
    bool writing;
    bool reportedWriteFailure;

    /// <param name="filePath">The JSON-lines file; null keeps the log in memory only.</param>
    public LocalEventLog(string? filePath, int ringCapacity = DefaultRingCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(ringCapacity, 1);
        this.filePath = string.IsNullOrEmpty(filePath) ? null : filePath;
        ring = new EventLogEntry[ringCapacity];
    }

    /// <summary>The log in the persistent data directory, made on first use.</summary>
    public static LocalEventLog Shared
    {
        get
        {
            lock (sharedGate)
            {
                // The path is read only when the instance is made; an empty one gives a log in
                // memory only.
                return shared ??= new LocalEventLog(
                    Application.PersistentDataPath.Length > 0 ? Path.Combine(Application.PersistentDataPath, DefaultFileName) : null);
            }
        }
    }

    public static void SetShared(LocalEventLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (sharedGate) shared = log;
    }

    public static void ResetShared()
    {
        lock (sharedGate) shared = null;
    }

    public string? FilePath => filePath;

    public event Action<EventLogEntry>? EntryAdded;

    public EventLogEntry Append(string source, string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(name);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (parameters is not null)
            foreach (var pair in parameters) texts[pair.Key] = ToText(pair.Value);
        var entry = new EventLogEntry(DateTimeOffset.UtcNow, source, name, texts);
        lock (ringGate)
        {
            // When the ring is full this is the oldest slot. With length 4, start 1 and count 4,
            // the index is (1 + 4) % 4 = 1; that entry is overwritten and start moves to 2.
            int index = (ringStart + ringCount) % ring.Length;
            ring[index] = entry;
            if (ringCount < ring.Length) ringCount++;
            else ringStart = (ringStart + 1) % ring.Length;
        }
        // Built from the raw parameters, not the texts, so numbers and booleans keep their JSON
        // types. Building it here means later changes to the caller's dictionary cannot reach the
        // line.
        if (filePath is not null) Enqueue(ToJsonLine(entry, parameters));
        // Raised outside the locks, so a handler may call back into the log. An exception from a
        // handler reaches Append's caller, with the entry already stored.
        EntryAdded?.Invoke(entry);
        return entry;
    }

    /// <summary>The entries in memory, oldest first.</summary>
    public EventLogEntry[] Snapshot()
    {
        lock (ringGate)
        {
            var copy = new EventLogEntry[ringCount];
            for (int i = 0; i < ringCount; i++) copy[i] = ring[(ringStart + i) % ring.Length];
            return copy;
        }
    }

    /// <summary>
    /// Empties the memory only; queued lines and the file stay as they are.
    /// </summary>
    public void Clear()
    {
        lock (ringGate)
        {
            Array.Clear(ring);
            ringStart = ringCount = 0;
        }
    }

    /// <summary>Returns once every line appended so far is in the file.</summary>
    public void Flush()
    {
        // Wait gives up writeGate while blocked, so Drain can take it and finish. The condition is
        // tested again after each wake because a new append may have started another drain.
        lock (writeGate)
        {
            while (writing || pendingLines.Count > 0) Monitor.Wait(writeGate);
        }
    }

    void Enqueue(string line)
    {
        lock (writeGate)
        {
            pendingLines.Enqueue(line);
            // The running drain checks the queue again under this lock before it stops, so it will
            // find this line.
            if (writing) return;
            writing = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    void Drain()
    {
        while (true)
        {
            string[] batch;
            lock (writeGate)
            {
                if (pendingLines.Count == 0)
                {
                    // Cleared under the same lock as the empty check; otherwise a line queued in
                    // between would see a running drain and be left waiting.
                    writing = false;
                    Monitor.PulseAll(writeGate);
                    return;
                }
                batch = pendingLines.ToArray();
                pendingLines.Clear();
            }
            // Written outside the lock, so Append does not wait for the disk.
            Write(batch);
        }
    }

    void Write(string[] lines)
    {
        try
        {
            string? directory = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            var info = new FileInfo(filePath!);
            // Checked once per batch, so a file can pass the limit by the batch that crosses it.
            if (info.Exists && info.Length > MaxFileBytes) File.Move(filePath!, filePath + ".1", overwrite: true);
            using var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            foreach (var line in lines) writer.Write(line + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the first failure is logged, so a file that stays unwritable does not repeat
            // the warning for each batch.
            if (reportedWriteFailure) return;
            reportedWriteFailure = true;
            Log.WarningFormat("The local event log cannot be written: {0}", e.Message);
        }
    }

    static string ToJsonLine(EventLogEntry entry, IReadOnlyDictionary<string, object?>? parameters)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("time", entry.Time.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("source", entry.Source);
            writer.WriteString("name", entry.Name);
            writer.WriteStartObject("params");
            if (parameters is not null)
            {
                foreach (var pair in parameters)
                {
                    writer.WritePropertyName(pair.Key);
                    WriteParameter(writer, pair.Value);
                }
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        // The inner using has flushed the writer by now. The buffer can be longer than its
        // content, hence the explicit length.
        return Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length);
    }

    static void WriteParameter(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case int i: writer.WriteNumberValue(i); break;
            case long l: writer.WriteNumberValue(l); break;
            // JSON has no number for NaN or infinity and the writer throws on them, so those
            // values fall through to the default and are written as text.
            case float f when float.IsFinite(f): writer.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): writer.WriteNumberValue(d); break;
            case decimal m: writer.WriteNumberValue(m); break;
            default: writer.WriteStringValue(ToText(value)); break;
        }
    }

    /// <summary>
    /// Invariant culture keeps 1.5 as "1.5" on every system. Booleans are spelled out because their
    /// ToString gives "True", unlike JSON.
    /// </summary>
    static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
