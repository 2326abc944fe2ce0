/*
 * Gives the framework static logging calls that forward to one shared Logger. The first call that
 * needs the logger builds it under a lock, publishes it and only then attaches the discovered
 * loaders; later calls read the field without locking. The methods for each severity differ in
 * priority, context and the way the text arrives: finished, from a builder, or as a format with
 * arguments. Filtering, building the text and writing it are left to Logger, so nothing here
 * decides whether a message appears.
 */
namespace Selvane.Logging;

/// <summary>
/// The framework's logging facade over one <see cref="Logger"/>, created on first use with the
/// configurations of every loader found. Tests replace or reset the instance.
/// </summary>
public static class Log
{
    /// <summary>
    /// Written only under gate but read without it; null means that the next use builds a logger.
    /// </summary>
    static Logger? instance;
    static readonly object gate = new();

    /// <summary>
    /// Reads the field directly, because going through Instance would create the logger it asks
    /// about.
    /// </summary>
    public static bool IsCreated => instance is not null;

    public static Logger Instance
    {
        get
        {
            // The local copy keeps the tested value, since Reset on another thread may clear the
            // field between the test and the return.
            var current = instance;
            if (current is not null) return current;
            lock (gate)
            {
                // Another thread may have built the logger while this one waited for the lock;
                // without this second test it would be built twice.
                if (instance is not null) return instance;
                // Publish before asking the loaders, so a loader that logs while loading finds this logger.
                var created = new Logger([]);
                instance = created;
                // Other threads can already get this logger through the read above, so until a
                // loader's configuration is added their messages go only to the outputs present so
                // far.
                created.AttachLoaders(Logger.DiscoverLoaders());
                return created;
            }
        }
    }

    /// <summary>Replaces the logger (tests, or a host that builds its own).</summary>
    public static void SetInstance(Logger logger)
    {
        // A null field means "not created", so null is refused here and clearing is left to Reset.
        ArgumentNullException.ThrowIfNull(logger);
        // Configurations added to the earlier logger stay with it; they are not moved to the new
        // one.
        lock (gate) instance = logger;
    }

    /// <summary>Drops the logger; the next use creates a fresh one.</summary>
    public static void Reset()
    {
        // The next use runs loader discovery again and gets new loader objects; configurations
        // added by hand have to be added again.
        lock (gate) instance = null;
    }

    public static bool AutogenerateCategories
    {
        // Even reading this creates the logger and loads the configurations.
        get => Instance.AutogenerateCategories;
        // The value holds until a loader announces a changed configuration; the logger then
        // recomputes it from its loaders.
        set => Instance.AutogenerateCategories = value;
    }

    public static void AddConfig(ILoggerOutputConfig config) => Instance.AddConfig(config);
    /// <summary>
    /// Needs the very object that was added, because the logger compares references.
    /// </summary>
    public static void RemoveConfig(ILoggerOutputConfig config) => Instance.RemoveConfig(config);

    /// <summary>
    /// Severity comes first here, priority first in Logger. The answer covers the logger's default
    /// output only, so another output may decide otherwise.
    /// </summary>
    public static bool CanDisplayLog(Severity severity, uint priority = Logger.DefaultPriority) =>
        Instance.CanDisplayLog(priority, severity);

    /// <summary>
    /// With a null or empty list the logger takes the categories from the call stack, provided
    /// AutogenerateCategories is on and the output has category rules.
    /// </summary>
    public static bool CanDisplayLog(Severity severity, uint priority, IReadOnlyList<string>? categories) =>
        Instance.CanDisplayLog(priority, severity, categories);

    public static void Info(string message) => Instance.Log(message, Logger.DefaultPriority, Severity.Info);
    public static void Info(string message, object? context) => Instance.Log(message, Logger.DefaultPriority, Severity.Info, context);
    /// <summary>
    /// Pass a uint or an int constant: an int variable does not convert to uint, so it would bind
    /// to the context overload and the message would go out at priority 0.
    /// </summary>
    public static void Info(string message, uint priority) => Instance.Log(message, priority, Severity.Info);
    public static void Info(string message, uint priority, object? context) => Instance.Log(message, priority, Severity.Info, context);
    /// <summary>
    /// The builder runs at most once, and only when some output accepts the message, so costly text
    /// belongs here.
    /// </summary>
    public static void Info(Func<string> messageBuilder) => Instance.Log(messageBuilder, Logger.DefaultPriority, Severity.Info);
    public static void Info(Func<string> messageBuilder, uint priority, object? context = null) => Instance.Log(messageBuilder, priority, Severity.Info, context);

    public static void InfoFormat(string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Info);
    public static void InfoFormat(string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Info);
    public static void InfoFormat(string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Info);
    /// <summary>
    /// Taken for four or more arguments, and also when one object array is passed: its elements
    /// then fill {0}, {1} and so on.
    /// </summary>
    public static void InfoFormat(string format, params object?[] args) => Instance.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), priority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Info);
    public static void InfoFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Info);
    /// <summary>
    /// Here args is not params, so the caller passes an array; a null array leaves the format text
    /// as it stands, doubled braces included.
    /// </summary>
    public static void InfoFormat(uint priority, object? context, string format, object?[] args) => Instance.LogFormat(new MessageArgs(format, args), priority, Severity.Info, context);

    /// <summary>
    /// Goes out at priority 0, so a deciding category rule with a minimum of 1 drops it, while a
    /// minimum of 0 lets it through the priority test.
    /// </summary>
    public static void Warning(string message) => Instance.Log(message, Logger.DefaultPriority, Severity.Warning);
    public static void Warning(string message, object? context) => Instance.Log(message, Logger.DefaultPriority, Severity.Warning, context);
    public static void Warning(string message, uint priority) => Instance.Log(message, priority, Severity.Warning);
    public static void Warning(string message, uint priority, object? context) => Instance.Log(message, priority, Severity.Warning, context);
    public static void Warning(Func<string> messageBuilder) => Instance.Log(messageBuilder, Logger.DefaultPriority, Severity.Warning);
    public static void Warning(Func<string> messageBuilder, uint priority, object? context = null) => Instance.Log(messageBuilder, priority, Severity.Warning, context);

    public static void WarningFormat(string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(string format, params object?[] args) => Instance.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), priority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Warning);
    public static void WarningFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Warning);
    public static void WarningFormat(uint priority, object? context, string format, object?[] args) => Instance.LogFormat(new MessageArgs(format, args), priority, Severity.Warning, context);

    /// <summary>
    /// Errors pass the same severity mask and category rules as other messages, so an output can
    /// leave them out.
    /// </summary>
    public static void Error(string message) => Instance.Log(message, Logger.DefaultPriority, Severity.Error);
    public static void Error(string message, object? context) => Instance.Log(message, Logger.DefaultPriority, Severity.Error, context);
    public static void Error(string message, uint priority) => Instance.Log(message, priority, Severity.Error);
    public static void Error(string message, uint priority, object? context) => Instance.Log(message, priority, Severity.Error, context);
    /// <summary>
    /// If the builder throws, the exception's message is logged in place of the text and the caller
    /// carries on.
    /// </summary>
    public static void Error(Func<string> messageBuilder) => Instance.Log(messageBuilder, Logger.DefaultPriority, Severity.Error);
    public static void Error(Func<string> messageBuilder, uint priority, object? context = null) => Instance.Log(messageBuilder, priority, Severity.Error, context);

    public static void ErrorFormat(string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), Logger.DefaultPriority, Severity.Error);
    public static void ErrorFormat(string format, params object?[] args) => Instance.LogFormat(new MessageArgs(format, args), Logger.DefaultPriority, Severity.Error);
    /// <summary>
    /// A leading number is the priority, not a format argument: ErrorFormat(2, "{0}", x) logs x at
    /// priority 2.
    /// </summary>
    public static void ErrorFormat(uint priority, string format, object? arg0) => Instance.LogFormat(new MessageArgs(format, arg0), priority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1) => Instance.LogFormat(new MessageArgs(format, arg0, arg1), priority, Severity.Error);
    public static void ErrorFormat(uint priority, string format, object? arg0, object? arg1, object? arg2) => Instance.LogFormat(new MessageArgs(format, arg0, arg1, arg2), priority, Severity.Error);
    public static void ErrorFormat(uint priority, object? context, string format, object?[] args) => Instance.LogFormat(new MessageArgs(format, args), priority, Severity.Error, context);
}
