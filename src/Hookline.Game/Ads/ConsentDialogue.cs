/*
 * Connects the consent dialog's actions to the ZP_PrivacyConsent that created it. Accepting stores
 * the answer and then has that owner hide the dialog, closing only hides it, and the policy
 * actions open the current brand's pages as given by ZPSettings.
 */
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

/// <summary>The consent dialog's view: accept, close, and the brand's policy pages.</summary>
public sealed class ConsentDialogue : Component
{
    public ZP_PrivacyConsent? _Privacy;

    public void SetConsentComponent(ZP_PrivacyConsent privacy) => _Privacy = privacy;

    public void AcceptConsentStatus()
    {
        // Stored before HideConsent runs, because that method reads this preference back to set
        // the facade's ConsentGiven; in the other order it would pass on the old answer.
        Preferences.SetInt(ZP_PrivacyConsent.ConsentKey, ZP_PrivacyConsent.ConsentGivenValue);
        Owner()?.HideConsent();
    }

    /// <summary>Closes without an answer; the stored one stays.</summary>
    public void CloseConsentDialogue() => Owner()?.HideConsent();

    public void OpenPrivacyURL() => Open(ZPSettings.GetPrivacyPolicyURL(ZPSettings.GetBrand()), "privacy policy");

    public void OpenTermsofServiceURL() => Open(ZPSettings.GetTermsOfServiceURL(ZPSettings.GetBrand()), "terms of service");

    /// <summary>
    /// Gives null until SetConsentComponent has run, hence the null-conditional calls: an accepted
    /// answer is then still stored, but nothing hides the dialog.
    /// </summary>
    private ZP_PrivacyConsent? Owner()
    {
        if (_Privacy.IsAlive())
        {
            return _Privacy;
        }

        Log.Warning("The consent dialog has no consent component to report to.");
        return null;
    }

    private static void Open(string? url, string what)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            SharedUtils.ShowMessage_ZP($"No {what} address is configured for the brand {ZPSettings.GetBrand()}.");
            return;
        }

        Application.OpenURL(url);
    }
}
