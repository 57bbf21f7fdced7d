/*
 * Checks how a job record is read from JSON, which defaults it falls back on, and how it loads its
 * picture and its car template. Resources come from a temporary folder or a registered factory,
 * and missing ones must give null and an error in the log instead of an exception.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Jobs;

public class JobRecordTests : EngineTestBase
{
    [Fact]
    public void A_job_record_reads_from_its_json_resource_and_keeps_the_defaults_it_does_not_name()
    {
        var folder = Path.Combine(DataDir, "Resources");
        Directory.CreateDirectory(Path.Combine(folder, "Jobs"));
        // The reward and the driveable car are left out, so they must come back as 100 and an
        // empty string. CurrentTrailer is named on purpose: it is runtime state, and GetTrailer
        // must still give null.
        File.WriteAllText(Path.Combine(folder, "Jobs", "Job2.json"), """
            { "jobDescription": "Flat tyre on Elm Street", "jobDueTime": 150, "VehicleTrailer": "Cars/Sedan/Broken", "CurrentTrailer": { "x": 1 } }
            """);
        Resources.AddFolder(folder);

        var data = JobData.Load("Jobs/Job2")!;
        Assert.Equal("Flat tyre on Elm Street", data.GetJobDescription());
        Assert.Equal(150, data.GetJobDueTime());
        Assert.Equal(100, data.GetJobReward());
        Assert.Equal("Cars/Sedan/Broken", data.GetVehicleTrailer());
        Assert.Equal(string.Empty, data.GetVehicleDriveable());
        Assert.Null(data.GetTrailer());
        Assert.Null(data.GetVehicleImage());
    }

    [Fact]
    public void A_missing_record_is_reported_and_gives_none()
    {
        Assert.Null(JobData.Load("Jobs/Nowhere"));
        Assert.True(Log.Contains("Job record 'Jobs/Nowhere' was not found", LogLevel.Error));
    }

    [Fact]
    public void The_defaults_are_the_busted_car_for_100_in_two_minutes()
    {
        var data = new JobData();
        Assert.Equal(("My Car Got Busted", 100, 120), (data.GetJobDescription(), data.GetJobReward(), data.GetJobDueTime()));
    }

    [Fact]
    public void The_car_picture_is_loaded_once_from_a_sprite_or_a_texture()
    {
        var loads = 0;
        Resources.Register("Pictures/Sedan", () =>
        {
            loads++;
            return new Texture2D(8, 4);
        });
        var data = new JobData { vehicleImage = "Pictures/Sedan" };
        var first = data.GetVehicleImage();
        Assert.NotNull(first);
        Assert.Same(first, data.GetVehicleImage());
        Assert.Equal(8, first.Texture.Width);
        // The factory returns a texture, so the sprite request fails and a texture request
        // follows: two loads. The second GetVehicleImage call adds none, as the picture is kept.
        Assert.Equal(2, loads);
    }

    [Fact]
    public void A_missing_template_spawns_no_car_and_says_so()
    {
        var job = new GameObject("Job").AddComponent<Job>();
        job.Job_Data = new JobData { VehicleTrailer = "Cars/None" };
        job.InstantiateTrailer();
        Assert.Null(job.Job_Data.GetTrailer());
        // With no car there are no parts to count, so the number of repairs stays 0.
        Assert.Equal(0, job.Fixes);
        Assert.True(Log.Contains("Object template 'Cars/None' was not found", LogLevel.Error));
    }
}
