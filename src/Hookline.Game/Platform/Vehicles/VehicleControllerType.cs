
namespace Hookline.Game.Platform;

/// <summary>Which device drives the active vehicle.</summary>
public enum VehicleControllerType
{
    Keyboard = 0,
    Mobile = 1,
}
