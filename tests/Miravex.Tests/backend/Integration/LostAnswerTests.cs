/*
 * Checks what happens when a create or an upload is repeated after its first answer was lost,
 * using the real API client against the running services. SignedInThroughProxy signs a user in and
 * then points the client at a SpoilingProxy, so later calls pass through it. The two lost-answer
 * tests arm one spoil by path, expect the first call to fail, repeat it with the same id and read
 * the stored state back. The remaining test arms nothing and checks that an id held by another
 * user is refused with 409.
 */
using Miravex.Backend;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Integration;

/// <summary>
/// Creates that reached the server but whose answer never reached the client (a gateway error after forwarding, a
/// connection cut mid-answer): the next save of the same id goes through, once, with the newer content.
/// </summary>
[Collection("backend")]
public class LostAnswerTests : ServicesTestBase
{
    /// <summary>
    /// Forwards to this test's own services. xUnit builds a new instance of the class for each test
    /// case, so a spoil armed in one case cannot reach another.
    /// </summary>
    private readonly SpoilingProxy _proxy;

    public LostAnswerTests()
    {
        // The base constructor has already run here, so the services are up and their address,
        // with its chosen port, is known.
        _proxy = new SpoilingProxy(Services.BackendBaseUrl);
    }

    public override void Dispose()
    {
        // The proxy goes before the services it forwards to. The base Dispose also ends with an
        // assertion that can throw, which would leave the proxy open if it ran first.
        _proxy.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Returns the slug of the user's first tenant and the id of the first project in it. Both
    /// lists are indexed at 0, so a signed-in user must have at least one of each.
    /// </summary>
    private (string tenant, string project) SignedInThroughProxy(string email = "una@example.org", string name = "Una")
    {
        SignIn(email, name);
        Client.URL_MIRAVEX_PLATFORMSERVER = _proxy.Address.ToString();
        var tenants = Ok<TenantListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserTenantListJSON(null, r, e)));
        string slug = tenants.data.tenants[0].slug;
        var projects = Ok<ProjectListAPIResponse>(Call<MiravexRequestResultResponse>((r, e) => Client.AsyncGetUserProjectListJSON(slug, null, r, e)));
        return (slug, projects.data.projects[0].id);
    }

    /// <summary>
    /// Keeps all other arguments fixed, so two calls with one id differ only in name and document.
    /// It returns the raw pair instead of going through Ok, because some callers expect the error.
    /// </summary>
    private (string result, MiravexRequestResultResponse error) Create(string id, string name, string doc, string tenant, string project) =>
        Call<string>((r, e) => Client.AsyncSaveExperience("", id, name, doc, new List<string> { "demo" }, "general", "", "",
            new List<string>(), "simple", "", tenant, project, null, r, e));

    [Theory]
    [InlineData(SpoilingProxy.Spoil.GatewayError)]
    [InlineData(SpoilingProxy.Spoil.CutMidAnswer)]
    public void A_create_whose_answer_was_lost_is_saved_by_the_next_save_as_an_update(SpoilingProxy.Spoil spoil)
    {
        var (tenant, project) = SignedInThroughProxy();
        string id = Guid.NewGuid().ToString();
        // The spoil covers one request: the second Create below uses the same path and has to
        // succeed.
        _proxy.SpoilNext("/experience/add", spoil);

        var lost = Create(id, "First", "{\"v\":1}", tenant, project);
        Assert.NotNull(lost.error);
        // An error alone would also appear if the request had never left the proxy. The forwarded
        // path shows that it was passed on, which is what makes the next save a repeat.
        Assert.Contains("/v2/creator/experience/add", _proxy.Forwarded);

        // the editor still holds no version, so its next save is a create again
        var saved = Ok<ServerUpdateExperienceRootResponse>(Create(id, "Second", "{\"v\":2}", tenant, project));
        Assert.Equal(id, saved.data.uuid);
        // Version 2 shows that the lost create was stored and counted. A first save alone gives
        // version 1, as the owner's experience in the next test shows.
        Assert.Equal("2", saved.data.version);
        Assert.Equal("{\"v\":2}", saved.data.json_data);

        var list = Ok<ExperienceListServerResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetAllExperienceListJSON(tenant, project, 0, 10, null, r, e)));
        // A total of 1 rules out a second copy beside the first.
        Assert.Equal(1, list.data.total);
        var got = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(id, "", tenant, project, "", null, r, e)));
        Assert.Equal(("Second", "{\"v\":2}", "2"), (got.data.name, got.data.json_data, got.data.version));
    }

    [Fact]
    public void A_create_of_an_id_that_another_user_holds_stays_refused_and_changes_nothing()
    {
        var (tenant, project) = SignedInThroughProxy("owner@example.org", "Owner");
        string id = Guid.NewGuid().ToString();
        Ok<ServerUpdateExperienceRootResponse>(Create(id, "Mine", "{\"owner\":true}", tenant, project));

        // Signing in replaces the tokens on the shared client, so the next Create runs as the
        // other user, in that user's own tenant and project.
        var (otherTenant, otherProject) = SignedInThroughProxy("other@example.org", "Other");
        var refused = Create(id, "Theirs", "{\"owner\":false}", otherTenant, otherProject);
        Assert.NotNull(refused.error);
        Assert.Equal(409, refused.error.ResponseCode);
        Assert.Equal("Experience already exists", ExperienceDataServerManager.GetServerErrorMessage(refused.error));

        // Reads use whichever tokens the client holds, so the owner signs in again before looking
        // at the owner's experience.
        SignedInThroughProxy("owner@example.org", "Owner");
        var got = Ok<ServerExperienceDetailDataResponse>(Call<MiravexRequestResultResponse>((r, e) =>
            Client.AsyncGetExperience(id, "", tenant, project, "", null, r, e)));
        // Name and version are both unchanged: the refused create neither overwrote the content
        // nor counted as an update.
        Assert.Equal(("Mine", "1"), (got.data.name, got.data.version));
    }

    private (string result, MiravexRequestResultResponse error) Upload(string id, byte[] file, string name, string tenant, string project) =>
        Call<string>((r, e) => Client.AsyncUploadAsset(tenant, project, file, id, "", name, "3D", "", "furniture",
            new List<string> { name }, null, null, "", null, r, e));

    [Theory]
    [InlineData(SpoilingProxy.Spoil.GatewayError)]
    [InlineData(SpoilingProxy.Spoil.CutMidAnswer)]
    public void An_upload_whose_answer_was_lost_is_taken_over_by_the_next_upload_of_the_same_file(SpoilingProxy.Spoil spoil)
    {
        var (tenant, project) = SignedInThroughProxy();
        string id = Guid.NewGuid().ToString();
        var file = new byte[] { 0x50, 0x4B, 3, 4, 1, 2, 3, 4, 5, 6, 7, 8 };
        _proxy.SpoilNext("/asset/upload", spoil);

        Assert.NotNull(Upload(id, file, "Chair", tenant, project).error);

        var again = Ok<ServerUpdateAssetRootResponse>(Upload(id, file, "Chair 2", tenant, project));
        // The name comes from the second upload, while the size is still that of the one file, 12
        // bytes, and not the sum of both uploads.
        Assert.Equal((id, "Chair 2", file.Length), (again.data.uuid, again.data.name, again.data.size));
        var list = Ok<AssetListServerResponse>(Call<string>((r, e) => Client.AsyncGetAssetsList("", tenant, project, 0, 20, null, r, e)));
        // Counts only entries with this id, so other assets in the list do not matter but a
        // duplicate fails the test.
        Assert.Single(list.data.assets, a => a.uuid == id);
        var bytes = Call<byte[]>((r, e) => Client.AsyncDownloadAssetDataFile(id, tenant, project, null, r, e));
        // On a failed download the result is null, so this comparison also catches an error.
        Assert.Equal(file, bytes.result);

        // other bytes under the same id are not the lost upload: that stays refused
        var other = Upload(id, new byte[] { 1, 2, 3 }, "Other", tenant, project);
        Assert.NotNull(other.error);
        Assert.Equal(409, other.error.ResponseCode);
    }
}
