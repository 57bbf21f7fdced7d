
namespace Hookline.Game.Platform;

/// <summary>A car that can be let go of by the towing vehicle's own release input.</summary>
public interface ITowedVehicle
{
    void DetachTrailer();
}
