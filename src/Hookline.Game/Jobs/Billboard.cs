using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>Turns a floating label to look the way the camera looks, after everything has moved this frame.</summary>
public class Billboard : Component
{
    public Transform? Cam;
    public Transform? Self;

    protected override void Start()
    {
        Self = Transform;
        if (Cam is null || !Cam.GameObject.IsAlive())
        {
            var camera = TR_GameController.Instance?.GetPlayerCamera;
            Cam = camera.IsAlive() ? camera.Transform : null;
        }
    }

    protected override void LateUpdate()
    {
        if (Self is null || Cam is null || !Cam.GameObject.IsAlive())
        {
            return;
        }

        Self.LookAt(Self.Position + Cam.Forward);
    }
}
