using Hookline.Autopilot;
using Hookline.Content.Observation;

namespace Hookline.Desktop.Tests.Window.Play;

/// <summary>Turns the planner's intent of one observation into X events.</summary>
internal interface IJobActuator
{
    void Apply(DriverIntent intent, DriverObservation observation);

    void ReleaseAll();
}

/// <summary>PC controls: the driver's keyboard actuator over the xdotool sink; button presses are clicks.</summary>
internal sealed class KeyboardJobActuator(XDoToolSink sink) : IJobActuator
{
    private readonly KeyboardActuator _keys = new(sink);

    public void Apply(DriverIntent intent, DriverObservation observation)
    {
        if (intent.PressButton is { } name && observation.FindButton(name) is { } button)
        {
            _keys.ReleaseAll();
            _keys.Click(button);
            return;
        }

        _keys.Apply(intent);
    }

    public void ReleaseAll() => _keys.ReleaseAll();
}
