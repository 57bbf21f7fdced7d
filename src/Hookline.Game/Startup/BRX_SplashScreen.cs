using System.Collections;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Startup;

/// <summary>
/// The first scene's controller: shows the brand logo, starts the session (save loaded, player
/// entries padded and saved) and after its wait on real time fades to the next scene.
/// </summary>
public class BRX_SplashScreen : Component
{
    public Scenes NextScene = Scenes.MainMenu;

    /// <summary>Real seconds between the save being ready and the fade to <see cref="NextScene"/>.</summary>
    public float WaitTime = 3f;

    public Image? BrandLogo;

    /// <summary>The wait has ended and the fade to the next scene was asked for.</summary>
    public bool LeftSplash { get; private set; }

    protected override void Start()
    {
        if (BrandLogo.IsAlive())
        {
            BrandLogo.Sprite = BRXSettings.GetBrandLogo<Sprite>();
        }

        Time.TargetFrameRate = 60;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        MenuCalls.PlaySound(SoundType.GameSplash);
    }

    private void InitializeController()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.LoadDefaultVolumes();
        }

        SettingsCalls.Initialize();
        if (BRX_StoreManager.Instance is { } store)
        {
            store.Initialize();
        }
        else
        {
            SharedUtils.ShowMessage_BRX("BRX_StoreManager is not present in the scene or it is disabled.");
        }

        StartCoroutine(WaitThenLeave());
        GameManager.Instance.OnGameInitialized -= InitializeController;
        SaveData.Instance!.EnsurePlayerEntries(BRXSettings.GetTotalPlayers());
        BRX_SaveSystem.SaveProgress();
    }

    private IEnumerator WaitThenLeave()
    {
        yield return new WaitForSecondsRealtime(WaitTime);
        LoadNextScene();
    }

    private void LoadNextScene()
    {
        LeftSplash = true;
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        MenuCalls.LoadScene(NextScene);
    }
}
