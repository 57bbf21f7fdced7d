namespace Hookline.Game.Platform;

/// <summary>The touch controls' driving input, copied into the active vehicle when the controller type is Mobile.</summary>
public sealed class VehicleInputs
{
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float clutchInput;
    public float handbrakeInput;
    public float boostInput;
    public int gearInput;
}
