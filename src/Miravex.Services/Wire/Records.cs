/*
 * Defines the JSON bodies of the answers and the shared way to turn them into text. A record's
 * public fields are filled by the code that answers, the record goes into an Envelope as its data,
 * and WireJson.Serialize writes the whole tree with one set of options. Text, list and
 * nested-record fields start out empty rather than null, so a field left unset still appears as
 * "", [] or an object. Dates are held as strings, which WireJson.Date formats beforehand.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Miravex.Services.Wire;

// Answer records as the client reads them: keys equal the member names; numbers, flags and dates are never null.

internal static class WireJson
{
    /// <summary>
    /// IncludeFields is essential: the records expose fields, which the serializer skips by
    /// default, so they would come out as {}. The options become read-only at their first use, so
    /// settings belong in this initializer.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        WriteIndented = false,
        // Answers are read by our client only, never embedded in a page.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// A null value has no runtime type to ask for, so object is used and the result is the JSON
    /// text null.
    /// </summary>
    public static string Serialize(object value) => JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), Options);

    /// <summary>ISO 8601 in UTC with milliseconds, the form every date member carries.</summary>
    public static string Date(DateTimeOffset t) => t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
}

internal sealed class Envelope
{
    public string message = "success";
    public object data;
    /// <summary>
    /// Null data is replaced by an Empty, so new Envelope("success", null) is written as
    /// {"message":"success","data":{}} and not with "data":null.
    /// </summary>
    public Envelope(string message, object? data) { this.message = message; this.data = data ?? new Empty(); }
}

/// <summary>
/// Must stay without public members, since its {} is what an Envelope sends for no data.
/// </summary>
internal sealed class Empty { }

internal sealed class FieldError
{
    public string field = "";
    /// <summary>
    /// Has to be finite: under these options the serializer throws on NaN and infinity.
    /// </summary>
    public double value;
    public string message = "";
}

internal sealed class FieldErrors
{
    public List<FieldError> fields = new();
}

internal sealed class AddressEntity
{
    public string line1 = "", line2 = "", city = "", state = "", country = "", zip_code = "", phone1 = "", phone2 = "";
}

/// <summary>When and by whom a record was made and last changed, with those users' names; written after the record's own members.</summary>
internal abstract class AuditedRecord
{
    /// <summary>
    /// The dates take the WireJson.Date form: 14:30:05.1239 at +02:00 ends in T12:30:05.123Z,
    /// because fff cuts the extra digits and does not round.
    /// </summary>
    public string created_at = "", created_by = "", updated_at = "", updated_by = "", created_by_name = "", updated_by_name = "";
}

internal sealed class LoginUserProfile : AuditedRecord
{
    public string id = "", name = "", email = "", icon = "";
    public AddressEntity address = new();
}

internal sealed class LoginAccesTokenResponse
{
    public string access_token = "", refresh_token = "";
    public LoginUserProfile profile = new();
}

internal sealed class RefreshTokenResponseData
{
    public string access_token = "";
}

/// <summary>
/// Does not derive from AuditedRecord, so its audit keys keep the places declared here, before id,
/// and there are no user-name keys.
/// </summary>
internal sealed class ServerUserDeleteResponseData
{
    public string name = "", fuid = "", email = "";
    public object phone = "";
    public bool is_enable;
    public object icon = "";
    public string created_by = "", updated_by = "";
    public string deleted_at = "", created_at = "", updated_at = "";
    public string id = "";
}

internal sealed class TenantEntity : AuditedRecord
{
    public string id = "", name = "", slug = "", domain = "";
    /// <summary>
    /// Starts true, so a tenant reads as enabled unless the filling code copies the real flag.
    /// </summary>
    public bool is_enable = true;
    public string logo = "";
    public AddressEntity address = new();
}

internal sealed class TenantListData
{
    /// <summary>
    /// Nothing here ties this to tenants.Count; the code that fills the record sets both.
    /// </summary>
    public int total;
    public List<TenantEntity> tenants = new();
}

internal sealed class ProjectEntity : AuditedRecord
{
    public string id = "", name = "", slug = "";
    public bool is_enable = true;
    public string tenant_id = "", tenant_name = "", team_id = "", team_name = "";
}

internal sealed class ProjectListData
{
    public int total;
    public List<ProjectEntity> projects = new();
}

/// <summary>Summary and full record of one experience version (the full record adds thumbnails).</summary>
internal sealed class ExperienceRecord
{
    /// <summary>
    /// Carries its own audit keys, without updated_at; deriving from AuditedRecord would add that
    /// key and move the others to the end.
    /// </summary>
    public string id = "", uuid = "", name = "", description = "";
    public List<string> tags = new();
    public string category = "";
    public List<string> assets = new();
    public string version = "", json_fingerprint = "", created_at = "", status = "", icon = "";
    public bool is_public;
    public string json_data = "";
    public string created_by = "", updated_by = "";
    public List<string> thumbnails = new();
    public string type = "", marker_data = "", created_by_name = "", updated_by_name = "";
}

internal sealed class ExperienceListData
{
    public int total;
    public List<ExperienceRecord> experiences = new();
}

internal sealed class AssetRecord : AuditedRecord
{
    public string id = "", uuid = "", name = "";
    public List<string> tags = new();
    public string category = "", type = "", subtype = "", mime_type = "";
    public int size;
    public string icon = "", parent_id = "", tenant_id = "", project_id = "", project_name = "";
    public List<string> children = new();
    /// <summary>
    /// The field name is the JSON key, so adding underscores to match its neighbours would change
    /// the answer.
    /// </summary>
    public bool isdefaultasset;
}

internal sealed class AssetListData
{
    public int total;
    public List<AssetRecord> assets = new();
}

internal sealed class MeetingScheduleEntity
{
    /// <summary>
    /// The duration is text as well, so 30 minutes goes out as "30", in quotes.
    /// </summary>
    public string ends_at = "", duration_min = "", starts_at = "";
}

internal sealed class MeetingChannelEntity
{
    public string uuid = "", password = "", deeplink = "";
}

internal sealed class MeetingJoinByEntity
{
    public bool password;
    public bool anonymous;
}

internal sealed class MeetingMember
{
    public string id = "", name = "", joined_at = "";
}

internal sealed class MeetingRecord : AuditedRecord
{
    public string id = "", uuid = "", name = "", description = "";
    public List<string> tags = new();
    public string category = "", status = "";
    public List<string> experiences = new();
    public MeetingScheduleEntity schedule = new();
    /// <summary>
    /// Declared as object, so a string or a nested record can be assigned and is written by its
    /// runtime type.
    /// </summary>
    public object url = "";
    public MeetingChannelEntity room = new();
    public List<string> hosts = new();
    public MeetingJoinByEntity join_by = new();
    public string owner_id = "", tenant_id = "", project_id = "";
    public List<object> members = new();
}

internal sealed class MeetingListData
{
    public int total;
    public List<MeetingRecord> meetings = new();
}
