namespace Selvane.PrivacyPolicy;

/// <summary>
/// Where the reflection-created <see cref="PrivacyPolicyView"/> finds its drawing side and its link
/// opener; the window host sets both at start-up.
/// </summary>
public static class PrivacyPolicyPopupPlatform
{
    public static IPrivacyPolicyPopupDrawer? Drawer { get; set; }
    public static IUrlOpener? UrlOpener { get; set; }

    public static void Reset()
    {
        Drawer = null;
        UrlOpener = null;
    }
}
