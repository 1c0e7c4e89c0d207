/*
 * Covers the reads of default content, which go to a storage bucket and not through the signed-in
 * API. Reads supplies a call, HTTP method and object name per case, and the theory runs the call
 * against the local test server and inspects the single recorded request. The remaining tests
 * cover the error result, the request slots kept on the client and the escaping of ids. Calls
 * complete through callbacks, so tests pump the host until the awaited result is there.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Api;

[Collection("backend")]
public class DefaultContentTests : BackendTestBase
{
    /// <summary>
    /// The same callback r is passed for success and failure, so the theory gets a record either
    /// way and a failed read shows up in IsSuccess instead of as a timeout.
    /// </summary>
    public static IEnumerable<object[]> Reads()
    {
        // The typed parameter gives the lambdas a delegate type, which they would not have if put
        // straight into an object array.
        object[] Row(Action<ExperienceDataServerManager, Action<MiravexRequestResultResponse>> call, string method, string name) =>
            new object[] { call, method, name };
        yield return Row((c, r) => c.GetDefaultExperienceListJSON(null, r, r), "GET", "TemplateExperiences/Miravex_TemplateExperienceList.json");
        yield return Row((c, r) => c.GetDefaultExperienceListVersioningJSON(null, r, r), "GET", "TemplateExperiences/TemplateExperienceList_versioning.json");
        yield return Row((c, r) => c.GetDefaultTestExperienceListJSON(null, r, r), "GET", "TemplateExperiences/TestExperienceList.json");
        // The only row that expects POST; the body must still be empty.
        yield return Row((c, r) => c.GetDefaultTestExperienceListVersioningJSON(null, r, r), "POST", "TemplateExperiences/TestExperienceList_versioning.json");
        yield return Row((c, r) => c.GetDefaultExperience("tmpl-42", null, r, r), "GET", "TemplateExperiences/Experiences/tmpl-42.json");
        yield return Row((c, r) => c.GetDefaultExperienceIcon("tmpl-42", null, r, r), "GET", "TemplateExperiences/Experiences/ExperienceData/tmpl-42.png");
        yield return Row((c, r) => c.GetDefaultAssetsListJSON(null, r, r), "GET", "DefaultAssets/DefaultAssetList.json");
        yield return Row((c, r) => c.GetDefaultAssetListVersioningJSON(null, r, r), "GET", "DefaultAssets/DefaultAssetList_versioning.json");
        yield return Row((c, r) => c.GetDefaultAssetIcon("cube", null, r, r), "GET", "DefaultAssets/DefaultAssets/DefaultAssetData/cube.png");
    }

    [Theory]
    [MemberData(nameof(Reads))]
    public void Content_reads_go_to_the_bucket_without_a_header_or_a_refresh(
        Action<ExperienceDataServerManager, Action<MiravexRequestResultResponse>> call, string method, string name)
    {
        var client = Client;
        SignIn(client, expired: true); // an expired session must not trigger a refresh here
        MiravexRequestResultResponse record = null;
        call(client, r => record = r);
        Pump(() => record != null);

        // Server.All must hold exactly one request, so a token refresh sent before the read would
        // fail here.
        var req = Assert.Single(Server.All);
        Assert.Equal(method, req.Method);
        Assert.Equal("/bucket/CreatorDatabase/" + name, req.Path);
        Assert.False(req.HasAuthorization);
        Assert.Empty(req.Body);
        Assert.True(record.IsSuccess);
    }

    [Fact]
    public void A_missing_object_is_a_protocol_error_with_the_bucket_body()
    {
        // The body is XML, not the API's JSON, and must reach the caller unchanged as
        // ResultMessage.
        Server.Handler = _ => new Reply { Status = 404, Body = "<Error>NoSuchKey</Error>", ContentType = "application/xml" };
        MiravexRequestResultResponse error = null;
        Client.GetDefaultExperience("nope", null, null, e => error = e);
        Pump(() => error != null);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, error.ResultState);
        Assert.Equal("<Error>NoSuchKey</Error>", error.ResultMessage);
    }

    [Fact]
    public void Shared_slots_follow_the_latest_read_and_icons_are_held_in_none()
    {
        var client = Client;
        int done = 0;
        client.GetDefaultExperienceListJSON(null, _ => done++, null);
        var first = client.m_DefaultExperienceListWebRequest;
        client.GetDefaultTestExperienceListVersioningJSON(null, _ => done++, null);
        // Both list reads use the same slot, so starting the second replaces the request of the
        // first; done == 3 below shows that the first still completes.
        Assert.NotSame(first, client.m_DefaultExperienceListWebRequest);
        client.GetDefaultAssetIcon("cube", null, _ => done++, null);
        Pump(() => done == 3);
        Assert.Null(client.m_DefaultAssetDataManageWebRequest);
        Assert.Null(client.m_TestExperienceDataManageWebRequest);
    }

    [Fact]
    public void An_id_cannot_step_out_of_its_folder()
    {
        var client = Client;
        // Each slash in the id turns into %2F, so "../../secret" stays one path segment under
        // Experiences.
        Assert.Equal(Server.Root + "bucket/CreatorDatabase/TemplateExperiences/Experiences/..%2F..%2Fsecret.json",
            client.GetDefaultExperienceDetailsUrl("../../secret"));
    }
}
