/*
 * Checks two small endpoints, region and probe, whose answers come from settings on the running
 * server. Each test gets its own server from ServerTestBase and changes Host.Region or
 * Host.ProbeAvailable between requests, so a new value must take effect without a restart.
 * Starting values can't be tested on that server, so one test starts a second one from an edited
 * data folder.
 */
using System.Net;

namespace Hookline.ProjectServer.Tests;

/// <summary>The connectivity probe and the region lookup, switched at run time and by the data file.</summary>
public sealed class ProbeAndRegionTests : ServerTestBase
{
    [Theory]
    [InlineData(RegionAnswer.NotInEEA, HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":false}""")]
    [InlineData(RegionAnswer.InEEA, HttpStatusCode.OK, """{"is_request_in_eea_or_unknown":true}""")]
    [InlineData(RegionAnswer.EmptyReply, HttpStatusCode.OK, "")]
    [InlineData(RegionAnswer.Fail, HttpStatusCode.ServiceUnavailable, null)]
    public async Task Region_answer_follows_the_run_time_switch(RegionAnswer answer, HttpStatusCode status, string? body)
    {
        Host.Region = answer;

        using var response = await Http.GetAsync("region");

        Assert.Equal(status, response.StatusCode);
        // Null marks a case where only the status counts. EmptyReply passes "" instead, so its
        // body is read and must be empty.
        if (body is not null)
        {
            Assert.Equal(body, await response.Content.ReadAsStringAsync());
        }
    }

    [Fact]
    public async Task Region_answer_and_probe_start_as_the_data_file_says()
    {
        // The inherited Host has already loaded unedited data by now, hence a separate folder and
        // server here.
        var dir = CreateDataDirectory(d =>
        {
            d["Region"] = "InEEA";
            d["ProbeAvailable"] = false;
        });
        try
        {
            await using var host = await ProjectServerHost.StartAsync(dir);
            using var http = new HttpClient { BaseAddress = host.BaseAddress };

            Assert.Equal("""{"is_request_in_eea_or_unknown":true}""", await http.GetStringAsync("region"));
            using var probe = await http.GetAsync("probe");
            Assert.Equal(HttpStatusCode.ServiceUnavailable, probe.StatusCode);
        }
        finally
        {
            // Runs after the await using above has stopped the server, so the folder is no longer
            // being served when it goes.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task Probe_answers_200_until_switched_off_and_again_once_switched_on()
    {
        // Requests and switches must alternate in this order; the asserts can wait because each
        // response keeps its own status.
        using var on = await Http.GetAsync("probe");
        Host.ProbeAvailable = false;
        using var off = await Http.GetAsync("probe");
        Host.ProbeAvailable = true;
        using var back = await Http.GetAsync("probe");

        Assert.Equal(HttpStatusCode.OK, on.StatusCode);
        Assert.False(string.IsNullOrWhiteSpace(await on.Content.ReadAsStringAsync()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, off.StatusCode);
        Assert.Equal(HttpStatusCode.OK, back.StatusCode);
    }
}
