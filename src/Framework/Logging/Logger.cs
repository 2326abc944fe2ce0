/*
 * Decides for each output whether a message is shown and writes it to those that accept it.
 * Loaders and callers bring configurations; each is turned into an entry with an output object and
 * sorted category rules, and the new entry list is published as a fresh array. The log methods
 * walk one such array without locking, ask Decide about each entry, build the text only after the
 * first acceptance, and hand it to Write. Changes to the list run under gate, and a published
 * array must not be modified afterwards.
 */
using System.Text;
using Selvane.Utilities;

namespace Selvane.Logging;

/// <summary>
/// Sends messages to its outputs, each behind its own severity mask and category rules. The output list
/// is replaced whole on every change, so worker threads may log while the main thread reconfigures.
/// </summary>
public sealed class Logger
{
    /// <summary>
    /// The lowest uint, so a message with it passes only those deciding rules whose minimum
    /// priority is also 0.
    /// </summary>
    public const uint DefaultPriority = 0;

    /// <summary>
    /// Volatile, so a thread that reads a new array also sees its finished entries. Replace it
    /// through Publish; changing an element in place would disturb threads that are walking it.
    /// </summary>
    volatile LoggerOutputConfiguration[] outputConfigurations = [];
    /// <summary>
    /// Kept outside the list as well, so that RemoveConfig can put the same entry back.
    /// </summary>
    readonly LoggerOutputConfiguration builtInOutputConfiguration;
    /// <summary>
    /// Remembered so that a change in one loader can recompute AutogenerateCategories over all of
    /// them.
    /// </summary>
    readonly List<ILoggerOutputConfigLoader> loaders = [];
    readonly object gate = new();

    /// <summary>Creates the logger and takes the configurations of every loader found in the loaded assemblies.</summary>
    public Logger() : this(DiscoverLoaders()) { }

    public Logger(IEnumerable<ILoggerOutputConfigLoader> loaders)
    {
        // The output list is still empty at this point, so a warning logged while this entry is
        // made reaches no output.
        builtInOutputConfiguration = Process(new DefaultOutputConfig(), []);
        // Must be in place before the loaders are attached, because a failing loader is reported
        // through Log.
        outputConfigurations = [builtInOutputConfiguration];
        DefaultOutputConfiguration = builtInOutputConfiguration;
        AutogenerateCategories = true;
        AttachLoaders(loaders);
    }

    /// <summary>The entry that the single-output checks use.</summary>
    public LoggerOutputConfiguration DefaultOutputConfiguration { get; private set; }

    /// <summary>
    /// When on, a message without categories gets them from the call stack. Attaching loaders or a
    /// loader's change event overwrites a value set by hand.
    /// </summary>
    public bool AutogenerateCategories { get; set; }

    /// <summary>
    /// Hands out the current array; later changes do not appear in it, so read the property again
    /// to see them.
    /// </summary>
    public IReadOnlyList<LoggerOutputConfiguration> OutputConfigurations => outputConfigurations;

    /// <summary>Every concrete loader class outside the runtime's and engine's assemblies, created once.</summary>
    public static List<ILoggerOutputConfigLoader> DiscoverLoaders()
    {
        var found = new List<ILoggerOutputConfigLoader>();
        foreach (var type in ReflectionUtility.FindImplementations(typeof(ILoggerOutputConfigLoader)))
        {
            try
            {
                // Needs a public parameterless constructor; a type without one throws here and is
                // skipped.
                if (Activator.CreateInstance(type) is ILoggerOutputConfigLoader loader) found.Add(loader);
            }
            catch (Exception)
            {
                // A loader that cannot be created is skipped; logging must work without it.
            }
        }
        return found;
    }

    internal void AttachLoaders(IEnumerable<ILoggerOutputConfigLoader> newLoaders)
    {
        bool any = loaders.Count > 0;
        // The present value counts only if loaders were attached before. Otherwise the initial
        // true would win, and a single loader that answers false could not switch the feature off.
        bool autogenerate = any && AutogenerateCategories;
        foreach (var loader in newLoaders)
        {
            loaders.Add(loader);
            any = true;
            // Subscribed before Load, so a change raised during loading is not missed, and a
            // loader whose Load fails can still deliver a configuration later.
            loader.LoggerOutputConfigChangedFrom += OnLoaderConfigChanged;
            autogenerate |= loader.AutogenerateCategories;
            ILoggerOutputConfig? config;
            try { config = loader.Load(); }
            catch (Exception e)
            {
                Log("Logger output config loader '" + loader.GetType().Name + "' failed: " + e.Message, DefaultPriority, Severity.Warning);
                continue;
            }
            if (config is null) continue;
            AddConfig(config);
        }
        // No loaders gives true, one loader with false gives false, and false with true gives
        // true.
        AutogenerateCategories = !any || autogenerate;
    }

    void OnLoaderConfigChanged(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig)
    {
        // The old entry goes first: if both arguments are the same object, adding first would be
        // refused as a duplicate. Its output object goes with it, so the new entry gets a fresh
        // one unless another entry uses the same type.
        if (oldConfig is not null) RemoveConfig(oldConfig);
        if (newConfig is not null) AddConfig(newConfig);
        bool autogenerate = false;
        foreach (var loader in loaders) autogenerate |= loader.AutogenerateCategories;
        AutogenerateCategories = autogenerate;
    }

    public void AddConfig(ILoggerOutputConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        LoggerOutputConfiguration entry;
        lock (gate)
        {
            var current = outputConfigurations;
            foreach (var e in current)
            {
                // Compares identity, not content: two separate objects with equal settings both
                // get an entry.
                if (ReferenceEquals(e.config, config))
                {
                    Log("You are trying to load already loaded config.", DefaultPriority, Severity.Warning);
                    return;
                }
            }
            // Sees the list before the built-in entry is dropped, so even that entry's output can
            // be shared.
            entry = Process(config, current);
            // Example: [built-in, A] plus a B that disables the built-in output gives [A, B];
            // removing B later gives [A, built-in].
            var next = new List<LoggerOutputConfiguration>(current.Length + 1);
            foreach (var e in current)
                if (!(config.DisableBuiltInOutput && ReferenceEquals(e, builtInOutputConfiguration)))
                    next.Add(e);
            next.Add(entry);
            Publish(next);
        }
    }

    public void RemoveConfig(ILoggerOutputConfig config)
    {
        if (config is null) return;
        lock (gate)
        {
            var current = outputConfigurations;
            int index = Array.FindIndex(current, e => ReferenceEquals(e.config, config));
            if (index < 0) return;
            var next = new List<LoggerOutputConfiguration>(current);
            next.RemoveAt(index);
            // The built-in entry returns only when the last configuration that disabled it has
            // gone.
            if (config.DisableBuiltInOutput && !next.Exists(e => e.config.DisableBuiltInOutput) && !next.Contains(builtInOutputConfiguration))
                next.Add(builtInOutputConfiguration);
            Publish(next);
        }
    }

    /// <summary>
    /// Call with gate held. The first entry that disables the built-in output becomes the default;
    /// without one it is the built-in entry.
    /// </summary>
    void Publish(List<LoggerOutputConfiguration> next)
    {
        var array = next.ToArray();
        DefaultOutputConfiguration = Array.Find(array, e => e.config.DisableBuiltInOutput) ?? builtInOutputConfiguration;
        outputConfigurations = array;
    }

    LoggerOutputConfiguration Process(ILoggerOutputConfig config, LoggerOutputConfiguration[] existing)
    {
        ILoggerOutput? output = null;
        var type = config.OutputProviderType;
        if (type is not null)
        {
            // Entries with the same output type share one output object. Entries whose output
            // failed are passed over, so creation is tried again.
            foreach (var e in existing)
                if (e.config.OutputProviderType == type && e.output is not null) { output = e.output; break; }
            if (output is null)
            {
                try { output = Activator.CreateInstance(type) as ILoggerOutput; }
                catch (Exception) { output = null; }
            }
        }
        // An entry is made even without an output; Write then skips it.
        return new LoggerOutputConfiguration(config, output, SortCategories(config));
    }

    /// <summary>
    /// Puts the deepest categories first, because Decide stops at the first match: "A.B.C" (3
    /// parts), "A.B" (2), "A" (1), then empty (0).
    /// </summary>
    CategoryConfig[] SortCategories(ILoggerOutputConfig config)
    {
        var rules = config.Categories;
        if (rules is null || rules.Count == 0) return [];
        var ordered = new List<CategoryConfig>(rules.Count);
        foreach (var rule in rules) if (rule is not null) ordered.Add(rule);
        // OrderBy is stable, which keeps the first of equal-depth rules first.
        var sorted = ordered.OrderByDescending(r => PartCount(r.category)).ToList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var duplicates = new List<string>();
        var result = new List<CategoryConfig>(sorted.Count);
        foreach (var rule in sorted)
        {
            // A null and an empty category count as the same name here.
            string name = rule.category ?? "";
            if (seen.Add(name)) result.Add(rule);
            else if (!duplicates.Contains(name)) duplicates.Add(name);
        }
        if (duplicates.Count > 0)
        {
            var sb = new StringBuilder("Output config '").Append(config.GetType().Name).Append("' contains duplicate categories:");
            foreach (var d in duplicates) sb.Append('\n').Append(d);
            sb.Append('\n').Append("First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.");
            // The new entry is not published yet, so this warning goes to the outputs already in
            // place.
            Log(sb.ToString(), DefaultPriority, Severity.Warning);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Counts dots plus one: "A.B.C" has two dots and gives 3.
    /// </summary>
    static int PartCount(string? category)
    {
        if (string.IsNullOrEmpty(category)) return 0;
        int n = 1;
        foreach (char c in category) if (c == '.') n++;
        return n;
    }

    public bool CanDisplayLog(uint priority, Severity severity, IReadOnlyList<string>? categories = null) =>
        CanDisplayLog(DefaultOutputConfiguration, priority, severity, categories);

    public bool CanDisplayLog(LoggerOutputConfiguration? outputConfig, uint priority, Severity severity, IReadOnlyList<string>? categories = null)
    {
        string[]? derived = null;
        return Decide(outputConfig, priority, severity, categories, ref derived);
    }

    bool Decide(LoggerOutputConfiguration? entry, uint priority, Severity severity, IReadOnlyList<string>? categories, ref string[]? derived)
    {
        // No entry means no restriction.
        if (entry is null) return true;
        if ((entry.config.TypeFilter & severity) == 0) return false;
        var rules = entry.sortedCategories;
        // Leaving here avoids the costly stack walk for outputs without rules.
        if (rules.Length == 0) return true;
        if (categories is null || categories.Count == 0)
        {
            if (!AutogenerateCategories) return true;
            // Kept in the caller's variable, so one message walks the stack at most once however
            // many outputs ask.
            derived ??= LogCategories.FromCallStack();
            categories = derived;
        }
        if (categories.Count == 0) return true;
        foreach (var rule in rules)
        {
            // The first match settles it, even by refusing. With rules "Game.Shop" (minimum 2) and
            // "Game" (minimum 0), a priority 1 message from Game.Shop.Buy is refused and "Game" is
            // not consulted.
            if (!Contains(categories, rule.category)) continue;
            return (rule.logTypeFilter & severity) != 0 && priority >= rule.minimumPriority;
        }
        return true;
    }

    /// <summary>
    /// Matches whole names only. A rule for "Game" covers "Game.Shop" because derived categories
    /// include each parent; callers who pass their own list must include the parents too.
    /// </summary>
    static bool Contains(IReadOnlyList<string> categories, string? name)
    {
        for (int i = 0; i < categories.Count; i++)
            if (string.Equals(categories[i], name, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Log(string message, uint priority, Severity severity, object? context = null, IReadOnlyList<string>? categories = null)
    {
        string[]? derived = null;
        foreach (var entry in outputConfigurations)
            if (Decide(entry, priority, severity, categories, ref derived))
                Write(entry, message ?? "", priority, severity, context);
    }

    public void Log(Func<string> messageBuilder, uint priority, Severity severity, object? context = null, IReadOnlyList<string>? categories = null)
    {
        string[]? derived = null;
        string? text = null;
        foreach (var entry in outputConfigurations)
        {
            if (!Decide(entry, priority, severity, categories, ref derived)) continue;
            // Built at the first accepting output and reused for the rest.
            text ??= BuildSafely(messageBuilder);
            Write(entry, text, priority, severity, context);
        }
    }

    public void LogFormat(in MessageArgs messageArgs, uint priority, Severity severity, object? context = null, IReadOnlyList<string>? categories = null)
    {
        string[]? derived = null;
        string? text = null;
        foreach (var entry in outputConfigurations)
        {
            if (!Decide(entry, priority, severity, categories, ref derived)) continue;
            text ??= messageArgs.Build();
            Write(entry, text, priority, severity, context);
        }
    }

    static string BuildSafely(Func<string> builder)
    {
        // A null builder or a null result becomes empty text.
        try { return builder?.Invoke() ?? ""; }
        catch (Exception e) { return "Log message builder failed: " + e.Message; }
    }

    static void Write(LoggerOutputConfiguration entry, string message, uint priority, Severity severity, object? context)
    {
        if (entry.output is null) return;
        if (context is null) entry.output.Log(message, priority, severity);
        else entry.output.Log(message, priority, severity, context);
    }
}
