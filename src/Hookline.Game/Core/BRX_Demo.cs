/*
 * Forwards each call straight to the current GameManager or store manager and keeps no state of
 * its own.
 */
using Hookline.Engine;
using Hookline.Game.Framework;

namespace Hookline.Game.Core;

/// <summary>Session operations for the buttons of a test scene.</summary>
public sealed class BRX_Demo : Component
{
    public void TaskComplete() => GameManager.Instance.ObjectiveComplete();

    public void GameLoose(int index) => GameManager.Instance.GameLoose(index);

    public void PauseTimer() => GameManager.Instance.PauseTimer();

    public void ResumeTimer() => GameManager.Instance.ResumeTimer();

    public void SwitchPlayer(int index) => GameManager.Instance.SwitchPlayer(index, true);

    public void OpenStore()
    {
        var store = BRX_StoreManager.Instance;
        // The store manager may be missing or destroyed in the scene; the button then only logs a
        // warning instead of failing.
        if (store.IsAlive())
        {
            store.OpenStore(false);
        }
        else
        {
            Log.Warning("StoreManager Instace not found !");
        }
    }
}
