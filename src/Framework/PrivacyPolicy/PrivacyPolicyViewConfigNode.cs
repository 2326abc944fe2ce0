/*
 * Holds the settings of the privacy-policy popup as plain public fields, whose initial values
 * describe a complete popup when nothing else is set. Each of the six captions has two fields: one
 * ending in Key, which names a localization entry, and one ending in Text, which holds English
 * wording. A new caption therefore needs both.
 */
using Selvane.ApplicationMetadata;

namespace Selvane.PrivacyPolicy;

public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    /// <summary>
    /// Key returns this constant, so code that names the node by ConfigKey and the node itself
    /// agree by construction.
    /// </summary>
    public const string ConfigKey = "core.default_pp_screen";
    public const string DefaultNodeName = "Privacy Policy View Config Node";

    public override string Key => ConfigKey;

    public bool pauseGameWhenDisplayingPopup = true;
    public bool useLocalizationModule = true;
    public string popupTitleKey = "pp_popup_title";
    public string popupContentKey = "pp_popup_contents_both";
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    public string cancelMessageKey = "pp_cancel_label";
    public string popupTitleText = "Important Notice";
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    public string termsOfServiceButtonLabelText = "Terms of Service";
    public string acknowledgeButtonLabelText = "Accept & Continue";
    public string cancelMessageText = "You need to accept the privacy policy first.";

    // Carried by the node but not used by the view: the links come from the metadata service.
    public string termsOfServiceUrl = "";
    public string privacyPolicyUrl = "";
    public List<LocalizedPrivacyPolicyUrls> localizedUrls = [];
    public int companyIndex;
}
