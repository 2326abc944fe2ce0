using Crumbleworks.Engine;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>
/// Answers whether given applications are installed. A desktop has no phone apps, so the answer comes
/// from a list the developer console or tests can fill.
/// </summary>
public class WhitelistMechanism : Component
{
    static WhitelistMechanism? instance;
    readonly HashSet<string> installed = new(StringComparer.Ordinal);

    public static WhitelistMechanism? Instance => instance is not null && instance ? instance : null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public bool IsInstalled(string applicationId) => installed.Contains(applicationId);

    public void MarkInstalled(string applicationId) => installed.Add(applicationId);
}
