namespace Hookline.Game.Jobs;

/// <summary>Something the look ray's interact button acts on (a cone marker, a car part).</summary>
public interface IInteractable
{
    void Action();
}
