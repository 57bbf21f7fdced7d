/*
 * Runs the network part of start-up as a chain of coroutines, each starting the next once its own
 * step succeeds. Start launches the connectivity probe, which repeats until it succeeds; the
 * project record request follows, and its success starts both the placements request and the ads
 * facade. A failure in either request ends that coroutine and leaves the settings it would have
 * replaced untouched. Results go into BRXSettings, which also supplies the project id, signature
 * and platform sent with the requests.
 */
using System.Collections;
using System.Globalization;
using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;

namespace Hookline.Game.Startup;

/// <summary>
/// The start-up chain, once per process: wait for the network, fetch the project record and the
/// ad placements into the project settings, and start the mediation facade.
/// </summary>
public sealed class BRX_Initializer : Component
{
    public const string ProjectRecordPath = "/brx/fetchproject.php";
    public const string AdPlacementsPath = "/brx/fetchadplacements.php";
    /// <summary>
    /// Real seconds between a failed probe and the next one. The message shown on failure says 1
    /// minute in fixed text, so the two have to change together.
    /// </summary>
    public const float RetryDelay = 60f;

    private static BRX_Initializer? _instance;

    static BRX_Initializer() => StaticState.Register(() => _instance = null);

    // Once per process: a later scene that holds an initializer too (a demo scene, the splash
    // reached again) must not start the chain a second time and keep a second one alive.
    protected override void Awake() => Singleton.Claim(ref _instance, this);

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    protected override void Start()
    {
        // The coroutines run on this component, so it has to outlive the scene it started in: a
        // retry or a reply may come after the scene has changed.
        EngineObject.DontDestroyOnLoad(GameObject);
        BRXSettings.OverrideSharedData();
        StartCoroutine(CheckInternetConnection(0f));
    }

    /// <summary>
    /// Waits, probes once, then either goes on to the project record or starts a new run of itself
    /// with RetryDelay. The first run waits 0 seconds, each later one 60, and the number of tries
    /// has no limit. The wait is on real time, so a paused game still retries.
    /// </summary>
    private IEnumerator CheckInternetConnection(float waitTime)
    {
        yield return new WaitForSecondsRealtime(waitTime);
        var configured = BRXSettings.GetConnectivityProbeURL();
        // The configured value is kept beside the resolved URL because the choice of success test
        // below depends on it. A null URL leaves online false, so it counts as a failed probe and
        // is tried again after the delay.
        var url = ServerAddress.Resolve(configured);
        var online = false;
        if (url is not null)
        {
            using var request = ServerRequest.Probe(url);
            yield return request.SendWebRequest();

            // A probe page of its own must answer with success. A path on the project server is
            // only asked to answer: a server of the protocol need not serve any page there.
            online = ServerAddress.IsOnProjectServer(configured) ? ServerRequest.Answered(request) : ServerRequest.Reached(request);
        }

        if (!online)
        {
            SharedUtils.ShowMessage_BRX("Could not connect to server. Please check your internet connection. Trying again after 1 minute.");
            StartCoroutine(CheckInternetConnection(RetryDelay));
            yield break;
        }

        SharedUtils.ShowMessage_BRX("Internet connection is available. Initializing the framework !");
        StartCoroutine(FetchProjectData());
    }

    /// <summary>
    /// Each failed check ends the coroutine with no retry. The placements request and the facade
    /// both come after the last check, so neither starts unless the record was read.
    /// </summary>
    private IEnumerator FetchProjectData()
    {
        var projectId = BRXSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_BRX("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var url = ServerAddress.ForPath(ProjectRecordPath);
        if (url is null)
        {
            yield break;
        }

        // The invariant culture keeps the id's text the same whatever the device's language.
        var form = new WebForm
        {
            { "ProjectId", projectId.ToString(CultureInfo.InvariantCulture) },
            { "Signature", BRXSettings.GetSignature() },
            { "Version", Application.Version },
            { "Platform", BRXSettings.GetPlatform().ToString() },
        };
        BRXVariables record;
        // The block disposes the request before any setting is touched. The record is assigned on
        // its last line, so the code after it runs with a parsed, non-null reply.
        using (var request = ServerRequest.Post(url, form))
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                SharedUtils.ShowError_BRX(request.Error ?? "The project record request failed.");
                yield break;
            }

            var reply = request.Text;
            // A successful request can still carry an error in its body, so the text is checked
            // before it is parsed.
            if (SharedUtils.HasError_BRX(reply, false))
            {
                SharedUtils.ShowError_BRX("Project record not synced to server for Project ID: " + ProjectLabel());
                yield break;
            }

            if (!Json.TryFromJson<BRXVariables>(reply, out var parsed, out var error) || parsed is null)
            {
                Log.Warning($"The project record from the server could not be read ({error}); the authored settings stay.");
                yield break;
            }

            record = parsed;
        }

        BRXSettings.OverrideProjectSettings(
            record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog,
            (CampaignType)record.CampaignType, (CampaignType)record.CampaignOverride);
        SharedUtils.ShowMessage_BRX("Project record fetched from server for Project ID: " + ProjectLabel());
        // Start made this call before the fetch; it is repeated now that the record's values are
        // in the settings, and before the facade starts.
        BRXSettings.OverrideSharedData();
        // The placements reply is not waited for: this method goes straight on to the facade,
        // which may therefore be initialised while the authored placements are still in force.
        StartCoroutine(FetchProjectPlacements());

        if (Zephra.Instance is { } facade)
        {
            facade.Initialize();
        }
        else
        {
            SharedUtils.ShowWarning_BRX("Zephra Instance Not Available !");
        }
    }

    /// <summary>
    /// A failed check here leaves the placements as they were and does not stop the facade, which
    /// FetchProjectData starts independently. The form matches the record request except that it
    /// carries no version.
    /// </summary>
    private IEnumerator FetchProjectPlacements()
    {
        var projectId = BRXSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_BRX("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var url = ServerAddress.ForPath(AdPlacementsPath);
        if (url is null)
        {
            yield break;
        }

        var form = new WebForm
        {
            { "ProjectId", projectId.ToString(CultureInfo.InvariantCulture) },
            { "Signature", BRXSettings.GetSignature() },
            { "Platform", BRXSettings.GetPlatform().ToString() },
        };
        // Declared without a block, the request lives until the coroutine ends and is disposed on
        // the early exits below as well.
        using var request = ServerRequest.Post(url, form);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            SharedUtils.ShowError_BRX(request.Error ?? "The ad placements request failed.");
            yield break;
        }

        var reply = request.Text;
        if (SharedUtils.HasError_BRX(reply, true))
        {
            SharedUtils.ShowError_BRX("Project ad placements were not synced to server for Project ID: " + ProjectLabel());
            yield break;
        }

        if (!TryReadPlacements(reply, out var placements, out var problem))
        {
            Log.Warning($"The ad placements from the server were rejected ({problem}); the authored placements stay.");
            yield break;
        }

        BRXSettings.OverridePlacements(placements);
        SharedUtils.ShowMessage_BRX("Project ad placements fetched from server for Project ID: " + ProjectLabel());
    }

    /// <summary>All placements of the reply, or none at all when any of them is not understood.</summary>
    internal static bool TryReadPlacements(string reply, out List<AdPlacements> placements, out string problem)
    {
        // The list fills as entries pass, so each failure in the loop swaps in a new empty one.
        // With three entries and an unknown name in the second, the caller gets false and an empty
        // list, not the one placement already accepted.
        placements = [];
        if (!JsonHelper.TryFromJson<AdPlacementsServer>(reply, out var items, out problem))
        {
            return false;
        }

        foreach (var item in items)
        {
            if (item is null)
            {
                problem = "an empty placement entry";
                placements = [];
                return false;
            }

            if (!TryParseName<PlacementNames>(item.Placement, out var name))
            {
                problem = $"unknown placement '{item.Placement}'";
                placements = [];
                return false;
            }

            if (!TryParseName<PlacementTypes>(item.PlacementType, out var type))
            {
                problem = $"unknown placement type '{item.PlacementType}' for {item.Placement}";
                placements = [];
                return false;
            }

            // Use arrives as a number: 0 becomes false, any other value true.
            placements.Add(new AdPlacements(item.Use != 0, name, type));
        }

        return true;
    }

    /// <summary>Only an enumerator's exact name; numbers and other spellings are refused.</summary>
    private static bool TryParseName<T>(string? text, out T value)
        where T : struct, Enum
    {
        // Enum.TryParse alone would also accept numeric text such as "1" and comma-separated
        // names, so the ordinal name check runs first. When it fails the parse is skipped and
        // value keeps the default set here.
        value = default;
        return text is not null && Enum.GetNames<T>().Contains(text, StringComparer.Ordinal) && Enum.TryParse(text, ignoreCase: false, out value);
    }

    private static string ProjectLabel() =>
        BRXSettings.GetProjectID().ToString(CultureInfo.InvariantCulture) + " - Platform: " + BRXSettings.GetPlatform();
}
