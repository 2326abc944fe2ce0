namespace Selvane.PrivacyPolicy;

/// <summary>
/// The text lookup the popup needs from the localization module; a localization service offers it by
/// implementing this interface.
/// </summary>
public interface ILocalizedTextSource
{
    bool TryGetString(string key, out string text);
}
