/*
 * Decides which loaded assemblies the type scans in ReflectionUtility leave out. IsIgnored tests a
 * simple assembly name first against a set built from the public list, which needs a whole-name
 * match, and then against the family prefixes. Both tests ignore case, and a name that matches
 * neither is scanned.
 */
namespace Selvane.Utilities;

/// <summary>
/// Assemblies that the framework's type scans skip: the runtime's class libraries, our engine layer and
/// the test and tool libraries. Names are simple assembly names; the families are matched by prefix.
/// </summary>
public static class ReflectionUtilityIgnoredAssemblies
{
    public static readonly IReadOnlyList<string> IgnoredAssemblies =
    [
        "mscorlib", "netstandard", "System", "System.Private.CoreLib", "System.Runtime", "System.Core",
        "System.Collections", "System.Collections.Concurrent", "System.Console", "System.Linq",
        "System.Memory", "System.Net.Http", "System.Net.Primitives", "System.Net.Sockets",
        "System.Net.HttpListener", "System.Private.Uri", "System.Reflection", "System.Runtime.InteropServices",
        "System.Text.Json", "System.Text.Encodings.Web", "System.Threading", "System.Threading.Thread",
        "System.Security.Cryptography", "System.Diagnostics.StackTrace", "System.Diagnostics.Process",
        "Microsoft.CSharp", "Microsoft.VisualBasic", "Microsoft.Win32.Primitives", "Microsoft.Win32.Registry",
        "Crumbleworks.Engine", "Crumbleworks.Engine.Raylib", "Raylib-cs", "Jitter2",
        "xunit.core", "xunit.assert", "xunit.abstractions", "xunit.execution.dotnet", "xunit.runner.utility.netcoreapp10",
        "xunit.runner.visualstudio.dotnetcore.testadapter", "xunit.runner.reporters.netcoreapp10",
        "testhost", "Microsoft.TestPlatform.CoreUtilities", "Microsoft.TestPlatform.PlatformAbstractions",
        "Microsoft.TestPlatform.CommunicationUtilities", "Microsoft.TestPlatform.CrossPlatEngine",
        "Microsoft.VisualStudio.TestPlatform.ObjectModel", "Microsoft.VisualStudio.TestPlatform.Common",
        "BenchmarkDotNet", "BenchmarkDotNet.Annotations", "Perfolizer", "Iced", "Newtonsoft.Json",
        "Microsoft.CodeAnalysis", "Microsoft.CodeAnalysis.CSharp", "Microsoft.Diagnostics.NETCore.Client",
        "Microsoft.Diagnostics.Runtime", "Microsoft.Diagnostics.Tracing.TraceEvent",
    ];

    /// <summary>
    /// The final dot keeps a prefix to whole name segments: "System.Xml" matches "System.", while
    /// "Systematic" does not. A bare "System" has no dot to match, so it has to be in the list.
    /// </summary>
    static readonly string[] ignoredPrefixes = ["System.", "Microsoft.", "xunit.", "Internal.", "Windows."];
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// IgnoredAssemblies; above it, the set would be built from null and the type would fail to
    /// load.
    /// </summary>
    static readonly HashSet<string> ignoredSet = new(IgnoredAssemblies, StringComparer.OrdinalIgnoreCase);

    public static bool IsIgnored(string? simpleName)
    {
        // An assembly without a name cannot be matched, so it counts as ignored.
        if (string.IsNullOrEmpty(simpleName)) return true;
        if (ignoredSet.Contains(simpleName)) return true;
        foreach (var prefix in ignoredPrefixes)
            if (simpleName.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
