using Hookline.Engine;

namespace Hookline.Game.Framework;

/// <summary>The level controller of the gameplay scene. Placeholder: the level framework fills it in.</summary>
public class BRX_GameController : Component
{
    /// <summary>Decides win or loss after an objective or a loss was reported.</summary>
    public virtual void CheckLevelStatus(int reasonIndex)
    {
    }

    /// <summary>Switches to the 1-based player <paramref name="index"/>.</summary>
    public virtual void SwitchPlayer(int index, bool active)
    {
    }
}
