using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Jobs;

namespace Hookline.Content.Town.Walkers;

/// <summary>
/// The customer of a job, waiting where the car is wanted (by the broken car, or at home for a
/// tow-back job): they wave while they wait, turn to the player's vehicle when it pulls up and
/// jump for joy once the job is done.
/// </summary>
public sealed class CustomerReaction : Component
{
    public const string WaitingText = "HELP!";
    public const string ArrivingText = "OVER HERE!";
    public const string ThanksText = "THANK YOU!";

    /// <summary>The player's vehicle this close makes the customer turn to it.</summary>
    public const float NoticeDistance = 14f;

    private float _phase;

    public WorldText? Label;
    public Transform? Figure;

    /// <summary>True while the customer sees the vehicle they wait for coming up.</summary>
    public bool Noticed { get; private set; }

    public bool Thanked { get; private set; }

    protected override void Update()
    {
        var director = TR_GameController.Instance;
        var dt = Time.DeltaTime;
        _phase += dt;
        var vehicle = director?.DeliveryCar ?? (director?.PlayerVehicle.IsAlive() == true ? director.PlayerVehicle : null);
        var done = director is not null && !director.JobRunning && director.CurrentJob?.Job_Data?.GetTrailer() is not null;
        var near = vehicle.IsAlive() && Vector3.DistanceSquared(vehicle.Transform.Position with { Y = 0f }, Transform.Position with { Y = 0f }) < NoticeDistance * NoticeDistance;
        Noticed = near && !done;
        Thanked |= done && near;
        if (near)
        {
            var d = (vehicle!.Transform.Position - Transform.Position) with { Y = 0f };
            if (d.LengthSquared() > 0.01f)
            {
                Transform.LocalEulerAngles = new Vector3(0f, MathF.Atan2(-d.X, -d.Z) * MathUtil.Rad2Deg, 0f);
            }
        }

        if (Label is not null)
        {
            Label.Content = Thanked ? ThanksText : Noticed ? ArrivingText : WaitingText;
        }

        if (Figure is not null)
        {
            // A bob while waving, hops once the car is there.
            var hop = Thanked || Noticed ? MathF.Abs(MathF.Sin(_phase * 7f)) * 0.25f : MathF.Abs(MathF.Sin(_phase * 3f)) * 0.04f;
            Figure.LocalPosition = new Vector3(0f, hop, 0f);
        }
    }
}
