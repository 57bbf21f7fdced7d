using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>
/// Coins for watching a rewarded video: the only way a player earns coins. Each video watched to
/// its end adds the project's <see cref="BRXSettings.RewardedVideoCoins"/> to the save and saves.
/// </summary>
public static class FreeCoins
{
    public const string WatchLabel = "Free coins — watch a video";
    public const string NotReadyLabel = "Free coins — no video ready yet";

    private static bool _subscribed;
    private static bool _pending;

    static FreeCoins() => StaticState.Register(() =>
    {
        _subscribed = false;
        _pending = false;
        Credited = null;
    });

    /// <summary>Raised with the amount once the coins of a watched video are saved (labels follow it).</summary>
    public static event Action<int>? Credited;

    /// <summary>Asked every frame by the buttons, so it only looks: it never starts the facade or logs.</summary>
    public static bool IsAvailable => Zephra.Instance is { IsInitialized: true } facade && facade.IsRewardedVideoAvailable();

    /// <summary>Plays a rewarded video; false (and nothing shown) while none is ready.</summary>
    public static bool Watch()
    {
        if (!IsAvailable)
        {
            SharedUtils.ShowMessage_BRX("No rewarded video is ready: FreeCoins.Watch()");
            return false;
        }

        if (!_subscribed)
        {
            Zephra.OnRewardedVideoCompleted += Reward;
            _subscribed = true;
        }

        _pending = true;
        AdsManager.ShowRewardedVideo();
        return true;
    }

    private static void Reward()
    {
        // One credit per video asked for here.
        if (!_pending)
        {
            return;
        }

        _pending = false;
        if (SaveData.Instance is not { } save)
        {
            Log.Warning("A rewarded video ended with no save loaded; no coins were credited.");
            return;
        }

        var amount = BRXSettings.GetRewardedVideoCoins();
        save.Coins = (int)Math.Min((long)save.Coins + amount, int.MaxValue);
        BRX_SaveSystem.SaveProgress();
        SharedUtils.ShowMessage_BRX("Rewarded video watched: " + amount + " coins credited.");
        Subscribers.CallEach(Credited, h => h(amount), "a handler of FreeCoins.Credited");
    }
}

/// <summary>
/// The free-coins button: interactable with <see cref="FreeCoins.WatchLabel"/> while a rewarded
/// video is ready, otherwise disabled and saying why.
/// </summary>
public class FreeCoinsButton : Component
{
    public Button? Button;
    public Text? Label;

    private bool? _shownReady;

    protected override void Awake()
    {
        Button ??= GetComponent<Button>();
        Label ??= Button.IsAlive() ? Button.GameObject.GetComponentInChildren<Text>(includeInactive: true) : null;
        Button?.OnClick.AddListener(Press);
    }

    protected override void OnEnable()
    {
        _shownReady = null;
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Press()
    {
        MenuCalls.ButtonSound();
        FreeCoins.Watch();
        Refresh();
    }

    private void Refresh()
    {
        var ready = FreeCoins.IsAvailable;
        if (_shownReady == ready)
        {
            return;
        }

        _shownReady = ready;
        if (Button.IsAlive())
        {
            Button.Interactable = ready;
        }

        if (Label.IsAlive())
        {
            Label.Content = ready ? FreeCoins.WatchLabel : FreeCoins.NotReadyLabel;
        }
    }
}
