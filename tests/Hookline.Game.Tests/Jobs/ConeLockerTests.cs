/*
 * Plays the cone stage of an on-the-spot job with a chosen number of cones and a chosen locker
 * size. Each pass of the loop places one cone; a missing marker with cones still to place means
 * the locker is empty, so the player walks to the truck and back. The stage must end with the last
 * cone.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Game.Jobs;
using Hookline.Game.Jobs.Kinds;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Jobs;

/// <summary>The truck's cone locker: a site that needs more cones than it holds sends the player back to the truck for the rest.</summary>
public class ConeLockerTests : JobTestBase
{
    private static bool MarkerShown => EngineObject.FindObjectsOfType<Indicator>().Exists(i => i.GameObject.ActiveInHierarchy);

    private void WalkTo(Vector3 at)
    {
        Director.Player!.GetComponent<CharacterMotor>()!.Teleport(at, Quaternion.Identity);
        Step(2);
    }

    [Theory]
    [InlineData(3, 3, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(5, 3, 1)]
    [InlineData(7, 3, 2)]
    public void Each_trip_places_at_most_a_locker_of_cones_and_the_stage_ends_with_the_last(int cones, int locker, int tripsBack)
    {
        // Seven cones from a locker of three stop after 3 and after 6, which makes two trips. Five
        // from a locker of five need none, as the loop ends before the marker is looked for again.
        Load(new JobSceneOptions { Jobs = [Job.JobType.OnSpot], Cones = cones, ConeLocker = locker });
        AcceptOffer();
        var truck = Director.PlayerVehicle!.Transform.Position;
        var site = Current.Transform.Position;
        WalkTo(site);
        ArriveAtCar();

        var trips = 0;
        for (var placed = 0; placed < cones; placed++)
        {
            if (!MarkerShown)
            {
                // The locker may run out only at a full multiple of its size: at 3 on the first
                // trip and at 6 on the second.
                Assert.Equal(locker * (trips + 1), placed);
                StepSeconds(1.2f);
                Assert.True(Current.FetchingCones);
                Assert.Equal(Job.FetchConesObjective, Director.ObjectiveText!.Content);

                // Waiting at the site brings no cones; a few steps from the truck's side does.
                WalkTo(truck + new Vector3(Job.LockerReach + 1f, 0f, 0f));
                // The two spots lie one metre either side of LockerReach, so the pair pins down
                // the distance.
                Assert.False(MarkerShown);
                WalkTo(truck + new Vector3(Job.LockerReach - 1f, 0f, 0f));
                Assert.True(MarkerShown, "the next marker once the locker is filled");
                StepSeconds(1.2f);
                Assert.Equal(Job.ConesObjective, Director.ObjectiveText!.Content);
                trips++;
                WalkTo(site);
            }

            PlaceShownCone();
        }

        Assert.Equal(tripsBack, trips);
        Assert.False(MarkerShown);
        Assert.False(Current.FetchingCones);
        StepSeconds(1.2f);
        Assert.Equal(OnSpotKind.FixObjective, Director.ObjectiveText!.Content);
    }
}
