using System.Collections;
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Ads;

public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}

/// <summary>The region-lookup reply.</summary>
public sealed class GoogleServiceResponse
{
    public bool is_request_in_eea_or_unknown;

    public bool IsFromEEA => is_request_in_eea_or_unknown;
}

/// <summary>
/// Settles the user's consent before the ad network starts: a region lookup, consent recorded at
/// once outside the EEA, a dialog for undecided users inside it or where the region is unknown;
/// then mediation starts.
/// </summary>
public sealed class ZP_PrivacyConsent : Component
{
    public const string ConsentKey = "ConsentGiven";
    public const int NotAnsweredValue = 2;
    public const int ConsentGivenValue = 1;
    public const float DialogTimeScale = 0.001f;
    public const string LandscapeTemplate = "TallowInteractive/Zephra/Privacy/Prefabs/Consent-Dialogue (Landscape)";
    public const string PortraitTemplate = "TallowInteractive/Zephra/Privacy/Prefabs/Consent-Dialogue (Portrait)";

    public GameObject? ConsentDialogue;
    public ConsentDialogue? _consent;
    public EEARegionStatus Region = EEARegionStatus.Unknown;

    // An offline run sends nothing anywhere: the question waits for a run that can look the region up.
    private bool _offline;

    /// <summary>Entry point, called once by the facade's Initialize.</summary>
    public void InitializePrivacy()
    {
        if (!Preferences.HasKey(ConsentKey))
        {
            Preferences.SetInt(ConsentKey, NotAnsweredValue);
        }

        StartCoroutine(DetectRegionViaGoogleService());
    }

    public IEnumerator DetectRegionViaGoogleService()
    {
        var url = ServerAddress.Resolve(ZPSettings.GetRegionLookupURL());
        _offline = url is null && ServerAddress.Offline;
        if (url is null)
        {
            SharedUtils.ShowMessage_ZP("Region Status : Validate EEA region status via Google service error: no usable address");
            Region = EEARegionStatus.Unknown;
        }
        else
        {
            using var request = ServerRequest.Get(url);
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                SharedUtils.ShowMessage_ZP("Region Status : Validate EEA region status via Google service error: " + request.Error);
                Region = EEARegionStatus.Unknown;
            }
            else
            {
                Region = ReadRegion(request.Text);
                SharedUtils.ShowMessage_ZP("Region Status : " + Region);
            }
        }

        InitializeConsent();
    }

    private static EEARegionStatus ReadRegion(string reply)
    {
        if (string.IsNullOrWhiteSpace(reply) || reply.Trim() == "null")
        {
            return EEARegionStatus.Unknown;
        }

        if (!Json.TryFromJson<GoogleServiceResponse>(reply, out var response, out var error) || response is null)
        {
            Log.Warning($"The region lookup reply could not be read ({error}); the region counts as unknown.");
            return EEARegionStatus.Unknown;
        }

        // A reply without the answer would read as "not in the EEA" and record consent nobody gave.
        if (!AnswersTheQuestion(reply))
        {
            Log.Warning($"The region lookup reply does not say whether the device is in the EEA ({ServerReply.ForLog(reply)}); the region counts as unknown.");
            return EEARegionStatus.Unknown;
        }

        return response.IsFromEEA ? EEARegionStatus.InEEA : EEARegionStatus.NotInEEA;
    }

    /// <summary>Whether the reply is an object whose answer field holds true or false.</summary>
    private static bool AnswersTheQuestion(string reply)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(reply);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty(nameof(GoogleServiceResponse.is_request_in_eea_or_unknown), out var answer)
                && answer.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Creates the dialog of the game's orientation and shows it to undecided users.</summary>
    public void InitializeConsent()
    {
        var path = SharedUtils.GameOrientation == Orientation.Portrait ? PortraitTemplate : LandscapeTemplate;
        ConsentDialogue = ViewTemplates.Instantiate(path, Transform);
        _consent = ConsentDialogue?.GetComponent<ConsentDialogue>();
        if (_consent is null)
        {
            Log.Error($"The consent dialog template '{path}' is missing or has no ConsentDialogue; consent cannot be asked.");
        }
        else
        {
            _consent.SetConsentComponent(this);
        }

        isConsentRequired();
        if (Preferences.GetInt(ConsentKey) == NotAnsweredValue && !_offline)
        {
            ShowConsent();
        }
        else
        {
            HideConsent();
        }
    }

    /// <summary>
    /// False, with consent recorded as given, only for a device known to be outside the EEA. Inside
    /// it, or where the region could not be told, the user is asked: consent is never presumed.
    /// </summary>
    public bool isConsentRequired()
    {
        if (Region != EEARegionStatus.NotInEEA)
        {
            return true;
        }

        Preferences.SetInt(ConsentKey, ConsentGivenValue);
        return false;
    }

    private bool _pausedForDialog;

    /// <summary>Shows the dialog and practically stops the game behind it.</summary>
    public void ShowConsent()
    {
        if (!ConsentDialogue.IsAlive() || !_consent.IsAlive())
        {
            // Without a dialog nothing could ever close it: go on without asking.
            Log.Warning("There is no consent dialog to show; going on without an answer.");
            HideConsent();
            return;
        }

        ConsentDialogue!.SetActive(true);
        Time.TimeScale = DialogTimeScale;
        _pausedForDialog = true;
    }

    /// <summary>Hides the dialog, restores the time scale, starts mediation if it is not running and passes the answer on.</summary>
    public void HideConsent()
    {
        if (ConsentDialogue.IsAlive())
        {
            ConsentDialogue!.SetActive(false);
        }

        // Only the dialog's own pause is undone: a consent settled without a dialog leaves the
        // time scale of whatever else is on screen (a pause menu, a tutorial) alone.
        if (_pausedForDialog)
        {
            _pausedForDialog = false;
            Time.TimeScale = 1f;
        }

        var facade = Zephra.Instance;
        if (facade is null)
        {
            return;
        }

        if (!facade.IsInitialized)
        {
            facade.StartMediation();
        }

        facade.ConsentGiven = Preferences.GetInt(ConsentKey) == ConsentGivenValue;
    }
}
