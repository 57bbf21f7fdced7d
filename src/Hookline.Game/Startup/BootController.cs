using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Startup;

/// <summary>
/// The smallest first scene: initialises the session (save loaded or created) through the usual
/// handshake and pads the player entries, so a headless run exercises the start-up.
/// </summary>
public sealed class BootController : Component
{
    public bool Initialized { get; private set; }

    protected override void Awake()
    {
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
    }

    private void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SaveData.Instance!.EnsurePlayerEntries(BRXSettings.GetTotalPlayers());
        BRX_SaveSystem.SaveProgress();
        Initialized = true;
        Log.Message("Scene loaded: Boot");
    }
}
