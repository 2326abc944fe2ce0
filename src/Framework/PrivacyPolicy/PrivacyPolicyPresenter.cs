using Selvane.Logging;

namespace Selvane.PrivacyPolicy;

/// <summary>
/// The logic of the privacy popup, apart from its drawing: two links, an accept button, and a message
/// when the player tries to leave without accepting. The popup only closes by accepting.
/// </summary>
public sealed class PrivacyPolicyPresenter
{
    readonly IUrlOpener? urlOpener;
    readonly TaskCompletionSource closed = new();

    public PrivacyPolicyPresenter(PrivacyPolicyPopupContent content, IUrlOpener? urlOpener)
    {
        Content = content ?? throw new ArgumentNullException(nameof(content));
        this.urlOpener = urlOpener;
    }

    public PrivacyPolicyPopupContent Content { get; }
    public bool IsDismissMessageVisible { get; private set; }
    public bool IsAccepted => closed.Task.IsCompleted;

    /// <summary>Completes when the player accepted.</summary>
    public Task Closed => closed.Task;

    /// <summary>Raised when the dismiss message appears.</summary>
    public event Action<PrivacyPolicyPresenter>? DismissMessageShown;

    public bool OpenPrivacyPolicy() => OpenLink(Content.PrivacyPolicyUrl);
    public bool OpenTermsOfService() => OpenLink(Content.TermsOfServiceUrl);

    public void Accept()
    {
        IsDismissMessageVisible = false;
        closed.TrySetResult();
    }

    /// <summary>The player tried to close the popup (back key, a press outside it): it stays, with the message.</summary>
    public void Dismiss()
    {
        if (IsAccepted) return;
        IsDismissMessageVisible = true;
        DismissMessageShown?.Invoke(this);
    }

    bool OpenLink(string link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.WarningFormat("PrivacyPolicyPresenter :: the link '{0}' is not an http or https address; it is not opened.", link);
            return false;
        }
        if (urlOpener is null)
        {
            Log.Warning("PrivacyPolicyPresenter :: there is no URL opener; the link is not opened.");
            return false;
        }
        return urlOpener.Open(uri);
    }
}
