namespace Selvane.PrivacyPolicy;

/// <summary>Opens a link outside the game (the system browser). Only called with http and https links.</summary>
public interface IUrlOpener
{
    /// <summary>True when the link was handed over.</summary>
    bool Open(Uri url);
}
