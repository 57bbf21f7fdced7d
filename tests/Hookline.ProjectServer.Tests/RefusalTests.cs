/*
 * Sends requests that break one of the server's rules on ids, signatures, platforms, counts or
 * body format, and checks that the reply is a sentence the game takes for an error. The replies
 * come with status 200, which PostAsync asserts, so the wording is the only sign of failure. Which
 * words count depends on the path: GameSeesRefusal picks the matching test for the signed paths.
 * Two tables feed the theories, Cases for the four signed paths and BadCreativeRequests for the
 * creatives request.
 */
using System.Net;
using System.Text;

namespace Hookline.ProjectServer.Tests;

/// <summary>Refused requests are answered 200 with a sentence the game's error test recognises.</summary>
public sealed class RefusalTests : ServerTestBase
{
    private const string A = SignatureA;

    /// <summary>
    /// Crosses the four paths with the twelve entries of Cases, giving 48 runs. Only the name of a
    /// case travels as test data; the test looks its fields up again, so a new entry in Cases is
    /// run on the four paths without further changes.
    /// </summary>
    public static TheoryData<string, string> SignedPathsAndCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var path in new[]
                 {
                     ProjectServerPaths.ProjectRecord, ProjectServerPaths.AdPlacements,
                     ProjectServerPaths.MediationData, ProjectServerPaths.CrossPromoProjects,
                 })
        {
            foreach (var name in Cases.Keys)
            {
                data.Add(path, name);
            }
        }

        return data;
    }

    /// <summary>
    /// The starting point is an accepted request: 1001, its own signature, Google. The near misses
    /// matter most: "one letter off" keeps the length and turns the final 1 into X, "sent twice"
    /// repeats the correct signature, and 2001 is a project that exists in the test data but is
    /// only promoted by others.
    /// </summary>
    private static readonly Dictionary<string, (string, string)[]> Cases = new()
    {
        ["unknown project"] = [("ProjectId", "4242"), ("Signature", A), ("Platform", "Google")],
        ["signature of another project"] = [("ProjectId", "1001"), ("Signature", SignatureB), ("Platform", "Google")],
        ["signature one letter off"] = [("ProjectId", "1001"), ("Signature", A[..^1] + "X"), ("Platform", "Google")],
        ["empty signature"] = [("ProjectId", "1001"), ("Signature", ""), ("Platform", "Google")],
        ["no signature"] = [("ProjectId", "1001"), ("Platform", "Google")],
        ["signature sent twice"] = [("ProjectId", "1001"), ("Signature", A), ("Signature", A), ("Platform", "Google")],
        ["project id not a number"] = [("ProjectId", "10x1"), ("Signature", A), ("Platform", "Google")],
        ["no project id"] = [("Signature", A), ("Platform", "Google")],
        ["project that only is promoted"] = [("ProjectId", "2001"), ("Signature", ""), ("Platform", "Google")],
        ["unknown platform"] = [("ProjectId", "1001"), ("Signature", A), ("Platform", "Windows")],
        ["platform in lower case"] = [("ProjectId", "1001"), ("Signature", A), ("Platform", "google")],
        ["no platform"] = [("ProjectId", "1001"), ("Signature", A)],
    };

    /// <summary>The test each reply is read with on the game's side.</summary>
    private static bool GameSeesRefusal(string path, string reply) => path switch
    {
        ProjectServerPaths.AdPlacements => IsRefusal(reply, ignoreFailed: true),
        ProjectServerPaths.MediationData => IsMediationRefusal(reply),
        _ => IsRefusal(reply),
    };

    [Theory]
    [MemberData(nameof(SignedPathsAndCases))]
    public async Task Bad_id_signature_or_platform_is_answered_with_an_error_sentence(string path, string caseName)
    {
        var reply = await PostAsync(path, Cases[caseName]);

        // On placements a sentence whose only marker is "failed" does not pass, and on mediation
        // data it needs Failed or Invalid in exactly that case.
        Assert.True(GameSeesRefusal(path, reply), $"{caseName} on {path}: \"{reply}\"");
        // No opening brace means that no JSON was sent along with the sentence.
        Assert.DoesNotContain("{", reply);
    }

    /// <summary>
    /// Project 1001 has platform records for Google and Apple only. Mediation data is not listed
    /// here, because that request answers UDP for the same project without a platform record.
    /// </summary>
    [Theory]
    [InlineData(ProjectServerPaths.ProjectRecord)]
    [InlineData(ProjectServerPaths.AdPlacements)]
    public async Task A_platform_the_project_has_no_record_for_is_refused(string path)
    {
        var reply = await PostAsync(path, ("ProjectId", "1001"), ("Signature", A), ("Platform", "Amazon"));

        Assert.True(IsRefusal(reply, ignoreFailed: true), reply);
    }

    [Theory]
    [InlineData(ProjectServerPaths.ProjectRecord)]
    [InlineData(ProjectServerPaths.AdPlacements)]
    [InlineData(ProjectServerPaths.MediationData)]
    [InlineData(ProjectServerPaths.CrossPromoProjects)]
    [InlineData(ProjectServerPaths.CrossPromoCreatives)]
    public async Task A_post_that_is_not_a_form_is_refused(string path)
    {
        // The values are those of a good request, so the JSON body is what gets it refused. With
        // two dollar signs, only the doubled braces insert a value; single ones are literal.
        using var content = new StringContent($$"""{"ProjectId":"1001","Signature":"{{A}}","Platform":"Google"}""", Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync(path.TrimStart('/'), content);
        var reply = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // One sentence has to satisfy both readers, so it must contain Failed or Invalid with the
        // capital letter.
        Assert.True(IsRefusal(reply) && IsMediationRefusal(reply), reply);
    }

    /// <summary>
    /// Ids are sent as ProjectId1, ProjectId2 and so on, and Count must agree with them. Two ids
    /// with Count 1 or 3 are refused, as are 1 and 3 with Count 2, because ProjectId2 is missing.
    /// "Same field twice" has two values for Count 2, but both are under ProjectId1.
    /// </summary>
    public static TheoryData<string, (string, string)[]> BadCreativeRequests() => new()
    {
        { "unknown signature", [("ProjectId1", "2001"), ("Signature", "nobody-0123456789abcdef0123456789abc"), ("Platform", "Google"), ("Count", "1")] },
        { "no signature", [("ProjectId1", "2001"), ("Platform", "Google"), ("Count", "1")] },
        { "no count", [("ProjectId1", "2001"), ("Signature", A), ("Platform", "Google")] },
        { "count not a number", [("ProjectId1", "2001"), ("Signature", A), ("Platform", "Google"), ("Count", "one")] },
        { "count too small", [("ProjectId1", "2001"), ("ProjectId2", "2002"), ("Signature", A), ("Platform", "Google"), ("Count", "1")] },
        { "count too large", [("ProjectId1", "2001"), ("ProjectId2", "2002"), ("Signature", A), ("Platform", "Google"), ("Count", "3")] },
        { "negative count", [("Signature", A), ("Platform", "Google"), ("Count", "-1")] },
        { "numbering with a gap", [("ProjectId1", "2001"), ("ProjectId3", "2002"), ("Signature", A), ("Platform", "Google"), ("Count", "2")] },
        { "numbering from 0", [("ProjectId0", "2001"), ("Signature", A), ("Platform", "Google"), ("Count", "1")] },
        { "id not a number", [("ProjectId1", "2001"), ("ProjectId2", "20x2"), ("Signature", A), ("Platform", "Google"), ("Count", "2")] },
        { "same field twice", [("ProjectId1", "2001"), ("ProjectId1", "2002"), ("Signature", A), ("Platform", "Google"), ("Count", "2")] },
        { "unknown platform", [("ProjectId1", "2001"), ("Signature", A), ("Platform", "Ouya"), ("Count", "1")] },
    };

    [Theory]
    [MemberData(nameof(BadCreativeRequests))]
    public async Task Bad_creatives_request_is_answered_with_an_error_sentence(string caseName, (string, string)[] fields)
    {
        // The fields come straight from the table; caseName only serves to name the case when the
        // assert fails.
        var reply = await PostAsync(ProjectServerPaths.CrossPromoCreatives, fields);

        Assert.True(IsRefusal(reply), $"{caseName}: \"{reply}\"");
    }
}
