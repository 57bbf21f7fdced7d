using Hookline.Engine;

namespace Hookline.Game.Jobs;

/// <summary>
/// A garage door that rises for the tow truck: a collider tagged "PlayerVehicle" entering its
/// trigger volume lifts the door 4 m, the last one leaving lowers it again.
/// </summary>
public class GarageDoor : Component
{
    public const float Lift = 4f;

    /// <summary>A door found higher than this at start is taken to be open and closes.</summary>
    public const float OpenHeight = 3.3f;

    public bool DoorOpen;
    public Transform? Door;

    /// <summary>Seconds per move.</summary>
    public float DoorSpeed = 1f;

    private readonly HashSet<Collider> _inside = [];
    private float _closedY;

    protected override void Start()
    {
        DoorOpen = false;
        if (Door is null && Transform.ChildCount > 0)
        {
            Door = Transform.GetChild(0);
        }

        if (Door is null)
        {
            Log.Error($"GarageDoor on {Name} has no door to move.");
            return;
        }

        _closedY = Door.Position.Y;
        if (_closedY > OpenHeight)
        {
            _closedY -= Lift;
            Move(_closedY);
            TR_SFXController.Instance?.PlayGarageCloseSound(1f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsTruck(other) || !_inside.Add(other) || DoorOpen || Door is null)
        {
            return;
        }

        DoorOpen = true;
        Move(_closedY + Lift);
        TR_SFXController.Instance?.PlayGarageOpenSound(1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The door stays up while any tagged vehicle is still under it.
        if (!_inside.Remove(other) || _inside.Count > 0 || !DoorOpen || Door is null)
        {
            return;
        }

        DoorOpen = false;
        Move(_closedY);
        TR_SFXController.Instance?.PlayGarageCloseSound(1f);
    }

    private static bool IsTruck(Collider other) => other.IsAlive() && other.GameObject.CompareTag(TR_GameController.PlayerVehicleTag);

    /// <summary>Moves to a resting height (not by a step from wherever it is), so a reversal mid-move ends level.</summary>
    private void Move(float worldY)
    {
        var door = Door!;
        Tweens.Kill(door.GameObject);
        Tweens.To(() => door.Position.Y, y => door.Position = door.Position with { Y = y }, worldY, DoorSpeed).SetTarget(door.GameObject);
    }
}
