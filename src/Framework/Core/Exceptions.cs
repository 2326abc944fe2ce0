using Crumbleworks.Engine.Diagnostics;

namespace Selvane;

/// <summary>
/// The framework's report of programming errors: raised to the caller when the diagnostics switch is on,
/// otherwise announced and logged while the caller carries on.
/// </summary>
public static class Exceptions
{
    static DiagnosticsConfig? diagnostics;

    public static event Action<Exception>? WouldThrow;

    /// <summary>"true" in any letter case turns raising on; without a diagnostics configuration it is on.</summary>
    public static bool ThrowExceptions
    {
        get
        {
            var config = diagnostics;
            return config is null || string.Equals(config.throwExceptions?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        }
    }

    /// <summary>The record is read at every call, so a patch that changes it applies at once.</summary>
    public static void SetDiagnostics(DiagnosticsConfig? config) => diagnostics = config;

    public static void Throw(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (ThrowExceptions) throw error;
        WouldThrow?.Invoke(error);
        EngineLog.Error("Exception has not been thrown! " + error.Message);
    }

    /// <summary>No diagnostics record and no listeners (tests).</summary>
    public static void Reset()
    {
        diagnostics = null;
        WouldThrow = null;
    }
}
