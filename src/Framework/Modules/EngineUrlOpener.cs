using Crumbleworks.Engine;
using Selvane.PrivacyPolicy;

namespace Selvane.Modules;

/// <summary>Opens links through the running game's system opener.</summary>
public sealed class EngineUrlOpener : IUrlOpener
{
    public bool Open(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var host = GameHost.Current;
        return host is not null && host.UrlOpener.Open(url.AbsoluteUri);
    }
}
