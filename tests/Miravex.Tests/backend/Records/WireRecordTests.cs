/*
 * Checks how JsonSetup turns server answers into records and back. A test feeds literal JSON to
 * Parse and reads Success, Error and Value from the result, so the text in the test is the whole
 * input. Together the cases fix the tolerance rules: unknown and missing keys pass, while a null
 * or a wrong type in a number, flag or date field fails the whole parse. Two tests also go through
 * Write, and one exercises a record's asset list helper without JSON.
 */
using Miravex.Backend;
using Miravex.Platform.Json;

namespace Miravex.Tests.Backend.Records;

public class WireRecordTests
{
    [Fact]
    public void A_login_answer_reads_tokens_profile_and_ignores_unknown_keys()
    {
        // The unknown keys sit at two depths: "extra" beside data holds an array, "unknown" is
        // inside the profile. Skipping has to work for nested values as well as plain ones.
        const string json = "{\"message\":\"Login success\",\"extra\":[1,2],\"data\":{\"access_token\":\"a.b.c\",\"refresh_token\":\"r\"," +
            "\"profile\":{\"id\":\"u1\",\"name\":\"Una\",\"email\":\"u@x.org\",\"address\":{\"city\":\"Oslo\"}," +
            "\"created_at\":\"2024-05-01T10:00:00Z\",\"unknown\":true}}}";
        var r = JsonSetup.Parse<LoginAPIResponse>(json);
        Assert.True(r.Success, r.Error);
        Assert.Equal("Login success", r.Value.message);
        Assert.Equal("a.b.c", r.Value.data.access_token);
        Assert.Equal("u1", r.Value.data.profile.id);
        Assert.Equal("Oslo", r.Value.data.profile.address.city);
        Assert.Null(r.Value.data.profile.icon);
        // The profile JSON has no updated_at, so the field must keep the default of its own type.
        Assert.Equal(default, r.Value.data.profile.updated_at);
    }

    [Fact]
    public void Dates_with_a_time_zone_suffix_read_into_the_same_instant()
    {
        var a = JsonSetup.Parse<TenantEntity>("{\"created_at\":\"2024-05-01T12:00:00+02:00\"}");
        var b = JsonSetup.Parse<TenantEntity>("{\"created_at\":\"2024-05-01T10:00:00Z\"}");
        Assert.True(a.Success && b.Success);
        // 12:00 at +02:00 is 10:00 UTC. Converting both sides first compares the instants,
        // whatever zone each value was read into.
        Assert.Equal(b.Value.created_at.ToUniversalTime(), a.Value.created_at.ToUniversalTime());
    }

    /// <summary>
    /// The first four rows are well-formed JSON with a value of the wrong kind, the last three are
    /// cut off, empty or null. One bad field deep inside a tenant is enough to lose the message
    /// too, since Value is null as a whole.
    /// </summary>
    [Theory]
    [InlineData("{\"message\":\"m\",\"data\":{\"total\":null,\"tenants\":[]}}")]
    [InlineData("{\"message\":\"m\",\"data\":{\"total\":1,\"tenants\":[{\"is_enable\":null}]}}")]
    [InlineData("{\"message\":\"m\",\"data\":{\"total\":1,\"tenants\":[{\"created_at\":null}]}}")]
    [InlineData("{\"message\":\"m\",\"data\":{\"total\":\"1\"}}")]
    [InlineData("{\"message\":\"m\",\"data\":")]
    [InlineData("")]
    [InlineData(null)]
    public void A_null_or_wrong_type_where_a_number_flag_or_date_is_needed_fails_the_whole_parse(string json)
    {
        var r = JsonSetup.Parse<TenantListAPIResponse>(json);
        Assert.False(r.Success);
        Assert.Null(r.Value);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Missing_keys_keep_defaults_and_null_records_stay_null()
    {
        // Here total and is_enable are absent and become 0 and false; an explicit null for either
        // fails the parse in the theory above. A record such as address may be null.
        var r = JsonSetup.Parse<TenantListAPIResponse>("{\"message\":\"m\",\"data\":{\"tenants\":[{\"name\":\"Acme\",\"address\":null}]}}");
        Assert.True(r.Success, r.Error);
        Assert.Equal(0, r.Value.data.total);
        var t = Assert.Single(r.Value.data.tenants);
        Assert.False(t.is_enable);
        Assert.Null(t.address);

        // A null data still counts as success, so a caller has to check data before using it.
        var empty = JsonSetup.Parse<ProjectListAPIResponse>("{\"message\":\"nothing\",\"data\":null}");
        Assert.True(empty.Success);
        Assert.Null(empty.Value.data);
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        var r = JsonSetup.Parse<ServerDefaultRootResponse>("{\"Message\":\"wrong case\"}");
        Assert.True(r.Success);
        // "Message" is treated as one more unknown key: the parse succeeds and message stays null.
        Assert.Null(r.Value.message);
    }

    [Fact]
    public void A_cached_file_written_from_an_update_answer_reads_back_as_a_detail_answer()
    {
        var update = JsonSetup.Parse<ServerUpdateExperienceRootResponse>(
            "{\"message\":\"Updated\",\"data\":{\"uuid\":\"e1\",\"version\":\"4\",\"json_fingerprint\":\"fp\",\"tags\":[\"a\"],\"is_public\":true}}").Value;
        // The answer carries no json_data, so it is set by hand. Its value is JSON inside a string
        // and must survive the escaping unchanged.
        update.data.json_data = "{\"ExpPages\":null}";
        string cached = JsonSetup.Write(update);
        // Null fields are written out, not dropped, and the text stays on one line.
        Assert.Contains("\"marker_data\":null", cached);
        Assert.DoesNotContain("\n", cached);

        // The text is read back as a different type from the one written, which works as long as
        // both records use the same keys.
        var detail = JsonSetup.Parse<ServerExperienceDetailDataResponse>(cached);
        Assert.True(detail.Success, detail.Error);
        Assert.Equal(("e1", "4", "fp", "{\"ExpPages\":null}"),
            (detail.Value.data.uuid, detail.Value.data.version, detail.Value.data.json_fingerprint, detail.Value.data.json_data));
        Assert.Null(detail.Value.data.thumbnails);
        Assert.True(detail.Value.data.is_public);
    }

    [Fact]
    public void Adding_asset_ids_keeps_each_once_in_first_order_and_ignores_empty_ids()
    {
        var e = new ServerExperienceDetailDataEntity();
        e.AddAssetIdToAssetList("");
        e.AddAssetIdToAssetList(null);
        // Empty and null ids do not even create the list; it comes into being with the first real
        // id.
        Assert.Null(e.assets);
        e.AddAssetIdToAssetList("b");
        e.AddAssetIdToAssetList("a");
        e.AddAssetIdToAssetList("b");
        Assert.Equal(new[] { "b", "a" }, e.assets);
    }

    [Fact]
    public void Versioning_and_asset_lists_read_their_defaults()
    {
        var v = JsonSetup.Parse<ExperienceListVersioningServerResponse>("{\"message\":\"v\",\"data\":{\"experiences\":3}}");
        Assert.Equal(0, v.Value.data.version);
        var a = JsonSetup.Parse<AssetListServerResponse>("{\"data\":{\"total\":1,\"assets\":[{\"uuid\":\"cube\",\"size\":12}]}}");
        Assert.False(a.Value.data.assets[0].isdefaultasset);
        var ids = JsonSetup.Parse<AssetListFilteredIdResponseData>("{\"message\":\"ok\",\"data\":[\"a1\",\"a2\"]}");
        Assert.Equal(new[] { "a1", "a2" }, ids.Value.data);
    }

    [Fact]
    public void Meeting_records_keep_schedule_texts_and_loose_values()
    {
        // The duration is text, not a number, and members mixes a number, a string and a null. The
        // count of 3 shows that the null entry is kept.
        var m = JsonSetup.Parse<ServerMeetingDataResponse>(
            "{\"message\":\"ok\",\"data\":{\"uuid\":\"m1\",\"schedule\":{\"duration_min\":\"30\"},\"url\":{\"web\":\"x\"},\"members\":[1,\"two\",null]}}");
        Assert.True(m.Success, m.Error);
        Assert.Equal("30", m.Value.data.schedule.duration_min);
        Assert.Null(m.Value.data.join_by);
        Assert.NotNull(m.Value.data.url);
        Assert.Equal(3, m.Value.data.members.Count);

        // A missing join_by is fine, as above, but one that is present with a null password fails
        // the parse.
        var bad = JsonSetup.Parse<ServerMeetingDataResponse>("{\"data\":{\"join_by\":{\"password\":null}}}");
        Assert.False(bad.Success);
    }

    [Fact]
    public void The_extended_asset_record_never_writes_its_preview()
    {
        var e = new ServerAssetMetaDataEntityExtended { uuid = "a1", ImageTexture = new Miravex.Platform.Rendering.Texture2D(2, 2) };
        // With the base type as T the uuid must be written; with T inferred as the extended type
        // on the next line, the preview must be left out.
        string json = JsonSetup.Write<ServerAssetMetaDataEntity>(e);
        Assert.DoesNotContain("ImageTexture", JsonSetup.Write(e));
        Assert.Contains("\"uuid\":\"a1\"", json);
    }
}
