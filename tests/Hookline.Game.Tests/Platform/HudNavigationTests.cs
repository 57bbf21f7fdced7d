/*
 * Checks the bearing, range and minimap position of one garage marker as seen from two cameras in
 * turn. The same list is passed to GetMarkers each time and holds the latest markers afterwards.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public sealed class HudNavigationTests : EngineTestBase
{
    [Fact]
    public void Markers_follow_the_tracked_camera_and_disabled_elements_disappear()
    {
        var hud = new GameObject("Hud").AddComponent<HudNavigation>();
        var walkerEye = new GameObject("PlayerCamera");
        var truckCam = new GameObject("VehicleCamera");
        truckCam.Transform.Position = new Vector3(0f, 0f, 100f);
        truckCam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var garage = new GameObject("Garage");
        garage.Transform.Position = new Vector3(10f, 0f, -10f);
        var home = garage.AddComponent<HudNavigationElement>();
        var markers = new List<HudMarker>();

        // The garage already exists, but without a tracked camera there is nothing to measure
        // from.
        Assert.Equal(0, hud.GetMarkers(markers));

        hud.ChangeTrackedCamera(walkerEye.Transform);
        Assert.Equal(1, hud.GetMarkers(markers));
        var m = markers[0];
        // The eye at the origin looks along -Z, so the garage is 10 to the right and 10 ahead: 45
        // degrees.
        Assert.InRange(m.Bearing, 44.9f, 45.1f);
        Assert.True(m.WithinMinimap && m.InFront);
        Assert.True(Vector2.Distance(new Vector2(10f, 10f) / hud.MinimapRange, m.Minimap) < 1e-4f);

        hud.ChangeTrackedCamera(truckCam.Transform);
        hud.GetMarkers(markers);
        Assert.False(markers[0].WithinMinimap);
        // The garage is about 110 units away, beyond the range, so its marker is held on the rim
        // at length 1.
        Assert.InRange(markers[0].Minimap.Length(), 0.999f, 1.001f);
        Assert.False(markers[0].InFront, "the truck camera looks towards +Z, away from the garage");
        // Nearly straight behind: 10 aside over 110 back is about 5 degrees short of 180.
        Assert.True(MathF.Abs(markers[0].Bearing) > 170f);

        home.Enabled = false;
        Assert.Equal(0, hud.GetMarkers(markers));
        home.Enabled = true;
        Assert.Equal(1, hud.GetMarkers(markers));
    }
}
