using System.Diagnostics;
using System.Reflection;

namespace Selvane.Logging;

/// <summary>Derives dotted categories from the method that called the logger.</summary>
public static class LogCategories
{
    /// <summary>Every prefix of "Namespace.Class.Method" ending before a dot, then the whole path.</summary>
    public static string[] FromPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return [];
        var result = new List<string>(4);
        for (int i = path.IndexOf('.'); i >= 0; i = path.IndexOf('.', i + 1))
            if (i > 0) result.Add(path[..i]);
        result.Add(path);
        return result.ToArray();
    }

    /// <summary>The categories of the first stack frame outside the logging classes, or none.</summary>
    public static string[] FromCallStack()
    {
        var frames = new StackTrace(1, false).GetFrames();
        foreach (var frame in frames)
        {
            MethodBase? method = frame.GetMethod();
            Type? type = method?.DeclaringType;
            if (method is null || type is null) continue;
            string methodName = method.Name;
            // Lambdas, iterators and async methods live in generated nested types; name them after
            // the method that wrote them.
            while (type.IsNested && type.Name.StartsWith('<') && type.DeclaringType is not null)
            {
                methodName = GeneratedOwnerName(type.Name) ?? methodName;
                type = type.DeclaringType;
            }
            if (IsLoggingType(type)) continue;
            methodName = GeneratedOwnerName(methodName) ?? methodName;
            string className = type.Name;
            int tick = className.IndexOf('`');
            if (tick >= 0) className = className[..tick];
            string path = string.IsNullOrEmpty(type.Namespace)
                ? className + "." + methodName
                : type.Namespace + "." + className + "." + methodName;
            return FromPath(path);
        }
        return [];
    }

    static bool IsLoggingType(Type type) =>
        type == typeof(Log) || type == typeof(Logger) || type == typeof(LogCategories);

    static string? GeneratedOwnerName(string name)
    {
        if (!name.StartsWith('<')) return null;
        int close = name.IndexOf('>');
        return close > 1 ? name[1..close] : null;
    }
}
