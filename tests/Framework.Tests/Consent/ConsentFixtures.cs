/*
 * Replaces real consent views and the status store, so that tests can script answers and inspect
 * what was shown or saved. A config names these classes as text, so a test reaches them through
 * static state and not through an instance. That state outlives a single test, and both Reset
 * methods must run before the next one. Views that delegate to Script use up one queued answer for
 * each showing.
 */
using Selvane.Consent;

namespace Crumbleworks.Framework.Tests.Consent;

/// <summary>Answers for the scripted views, and what they were shown.</summary>
public static class Script
{
    public static readonly List<(string View, IReadOnlyList<ConsentState> States)> Shown = [];
    public static readonly Queue<Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>>> Answers = new();

    public static void Reset()
    {
        Shown.Clear();
        Answers.Clear();
    }

    /// <summary>
    /// Builds its answer only when the view is shown, giving the same status to whichever types it
    /// receives.
    /// </summary>
    public static Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>> All(ConsentStatus status) =>
        states => Task.FromResult(new ConsentViewResult(states.Select(s => new ConsentState(s.ConsentType, status)).ToList()));

    /// <summary>
    /// Pairs statuses with the shown types by position: Granted, Denied for PrivacyPolicy,
    /// Analytics grants the first and denies the second. Fewer statuses than types throws an index
    /// error; surplus ones are ignored.
    /// </summary>
    public static Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>> Each(params ConsentStatus[] statuses) =>
        states => Task.FromResult(new ConsentViewResult(states.Select((s, i) => new ConsentState(s.ConsentType, statuses[i])).ToList()));

    public static Task<ConsentViewResult> Show(string view, IReadOnlyList<ConsentState> states)
    {
        // Recorded before the answer runs, so a showing is counted even if its answer fails.
        Shown.Add((view, states));
        // Unscripted shows keep the statuses they were given.
        return Answers.Count > 0 ? Answers.Dequeue()(states) : Task.FromResult(new ConsentViewResult(states));
    }
}

public sealed class PolicyView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;
    public bool SupportsConsentManagement => false;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states) => Script.Show(nameof(PolicyView), states);
}

public sealed class AnalyticsOnlyView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.Analytics;
    public bool SupportsConsentManagement => false;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states) => Script.Show(nameof(AnalyticsOnlyView), states);
}

public sealed class ManagementView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public bool SupportsConsentManagement => true;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states) => Script.Show(nameof(ManagementView), states);
}

/// <summary>
/// Throws directly from Show instead of returning a failed task, and bypasses Script, so nothing is
/// recorded in Shown.
/// </summary>
public sealed class ThrowingView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.All;
    public bool SupportsConsentManagement => false;
    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> states) => throw new InvalidOperationException("view broke");
}

/// <summary>A status store that counts its saves.</summary>
public sealed class RecordingStatusData : IConsentStatusData
{
    /// <summary>
    /// Can be filled before the service starts, as a decision left from an earlier session.
    /// </summary>
    public static readonly Dictionary<ConsentType, ConsentStatus> Statuses = [];
    public static int Saves;

    public static void Reset()
    {
        Statuses.Clear();
        Saves = 0;
    }

    public Task WaitForInitialization() => Task.CompletedTask;
    public ConsentStatus GetConsentStatus(ConsentType consentType) => Statuses.TryGetValue(consentType, out var s) ? s : ConsentStatus.Unknown;
    public void SetConsentStatus(ConsentType consentType, ConsentStatus status) => Statuses[consentType] = status;
    /// <summary>
    /// Only counts, since SetConsentStatus has already written the value; a test can thus tell a
    /// write from a save.
    /// </summary>
    public Task<bool> SaveConsentStatuses() { Saves++; return Task.FromResult(true); }
}
