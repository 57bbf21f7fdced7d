using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Town;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Players;

/// <summary>The gameplay scene's first-person player and the hand holding the phone.</summary>
public static class PlayerBuilder
{
    /// <summary>What the scene wires to the player: the body, its motor, the eye and its ray, and the phone hand.</summary>
    public sealed record Parts(GameObject Root, CharacterMotor Motor, Camera Camera, CameraRaycast Ray, Transform Hand, GameObject Android, GameObject IPhone);

    /// <summary>The first-person player at the garage's start, with the touch sticks, the look ray and the phone in hand.</summary>
    public static Parts Build(Palette p, GamePlayHud hud)
    {
        var player = new GameObject("Player");
        player.Transform.Position = GarageBuilder.PlayerStart;
        player.Transform.LocalEulerAngles = new Vector3(0f, PlayerStartYaw, 0f);
        var eye = new GameObject("PlayerCamera", player.Transform) { Tag = Camera.MainCameraTag };
        eye.Transform.LocalPosition = new Vector3(0f, 1.62f, 0f);
        var camera = eye.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 400f;
        eye.AddComponent<AudioListener>();
        var motor = player.AddComponent<CharacterMotor>();
        motor.CameraPivot = eye.Transform;
        var input = player.AddComponent<CharacterMotorInput>();
        input.Motor = motor;
        var stick = player.AddComponent<VirtualJoystick>();
        var pad = player.AddComponent<VirtualLookPad>();
        input.Joystick = stick;
        input.LookPad = pad;
        var bridge = player.AddComponent<TouchStickBridge>();
        bridge.Stick = hud.MoveStick;
        bridge.Pad = hud.LookPad;
        bridge.Move = stick;
        bridge.Look = pad;

        var ray = eye.AddComponent<CameraRaycast>();
        ray.LayerToDetect = GamePlayScene.LookLayers;
        ray.Crosshair = hud.Crosshair;
        ray.NormalColor = Color.White;
        ray.DetectedColor = new Color(0.3f, 1f, 0.4f);
        ray.Hint = hud.Hint;
        ray.InteractBtn = hud.InteractButton;

        var (hand, android, iphone, centre, edge) = BuildHand(p, eye.Transform);
        hud.BuildPhone(hand, GamePictures.Pictures().Clock);
        var follower = hand.GameObject.AddComponent<PhoneScreenFollower>();
        follower.Cam = camera;
        follower.ScreenCentre = centre;
        follower.ScreenEdge = edge;
        follower.Panel = hud.PhonePanel;
        follower.Aspect = 1.95f;
        hand.GameObject.SetActive(false);
        return new Parts(player, motor, camera, ray, hand, android, iphone);
    }

    /// <summary>The player looks across the yard at the truck and the street.</summary>
    internal const float PlayerStartYaw = 30f;

    /// <summary>Where the phone is held in the camera's frame when raised: low right, a forearm away.</summary>
    private static readonly Vector3 LandscapePhoneInView = new(0.13f, -0.035f, -0.3f);

    /// <summary>An upright window sees about 40° across: the phone comes in nearer the middle to stay in view.</summary>
    private static readonly Vector3 PortraitPhoneInView = new(0.035f, -0.03f, -0.3f);

    private static Vector3 PhoneInView => Screen.Orientation == ScreenOrientation.Portrait ? PortraitPhoneInView : LandscapePhoneInView;

    private static readonly Vector3 Wrist = new(0.26f, -0.36f, -0.22f);

    /// <summary>
    /// The hand under the camera. The director turns <c>Hand</c> between its lowered and raised
    /// angles; an inner grip turned the opposite way makes the raised angle hold the phone upright,
    /// facing the eye, at <see cref="PhoneInView"/>.
    /// </summary>
    private static (Transform Hand, GameObject Android, GameObject IPhone, Transform Centre, Transform Edge) BuildHand(Palette p, Transform eye)
    {
        var hand = new GameObject("Hand", eye).Transform;
        hand.LocalPosition = Wrist;
        var raised = MathUtil.FromEuler(TR_GameController.HandRaised);
        var facing = MathUtil.FromEuler(new Vector3(6f, -6f, 0f));
        var grip = new GameObject("Grip", hand).Transform;
        grip.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(raised) * facing);
        grip.LocalPosition = Vector3.Transform(PhoneInView - Wrist, Quaternion.Inverse(raised));

        // Phone bodies: 9 × 18 cm, screen towards the eye (+Z of the grip).
        GameObject Phone(string name, Material body, Material trim)
        {
            var phone = new GameObject(name, grip);
            Primitives.Part(PrimitiveType.Cube, name + " Body", phone.Transform, body, Vector3.Zero, new Vector3(0.09f, 0.18f, 0.01f));
            Primitives.Part(PrimitiveType.Cube, name + " Screen", phone.Transform, p.PhoneScreen, new Vector3(0f, 0f, 0.0055f), new Vector3(0.082f, 0.166f, 0.001f));
            Primitives.Part(PrimitiveType.Cube, name + " Trim", phone.Transform, trim, new Vector3(0f, 0.078f, 0.0062f), new Vector3(0.02f, 0.005f, 0.001f));
            return phone;
        }

        var android = Phone("Android", p.PhoneBody, p.TruckDark);
        var iphone = Phone("iPhone", p.PhoneSilver, p.PhoneBody);

        // The hand holding it: palm behind, thumb over the edge, the sleeve back to the wrist.
        Primitives.Part(PrimitiveType.Cube, "Palm", grip, p.Skin, new Vector3(0.006f, -0.05f, -0.017f), new Vector3(0.08f, 0.085f, 0.022f));
        for (var k = 0; k < 3; k++)
        {
            Primitives.Part(PrimitiveType.Capsule, "Finger", grip, p.Skin, new Vector3(-0.047f, -0.012f - (k * 0.022f), 0f), new Vector3(0.016f, 0.012f, 0.016f), new Vector3(0f, 0f, 90f));
        }

        Primitives.Part(PrimitiveType.Capsule, "Thumb", grip, p.Skin, new Vector3(0.048f, -0.035f, 0.003f), new Vector3(0.018f, 0.024f, 0.018f), new Vector3(0f, 0f, 25f));
        Primitives.Part(PrimitiveType.Cylinder, "Cuff", grip, p.Sleeve, new Vector3(0.015f, -0.125f, -0.03f), new Vector3(0.062f, 0.05f, 0.062f), new Vector3(10f, 0f, -15f));

        var centre = new GameObject("Screen Centre", grip).Transform;
        centre.LocalPosition = new Vector3(0f, 0f, 0.006f);
        var edge = new GameObject("Screen Edge", grip).Transform;
        edge.LocalPosition = new Vector3(0.041f, 0f, 0.006f);
        return (hand, android, iphone, centre, edge);
    }
}
