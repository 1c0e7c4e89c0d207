/*
 * Holds the shapes of the backend's answers about login, token refresh, user deletion, tenants and
 * projects. Each response class is an envelope of a message and a data member, and the payload
 * class behind data carries the values; tenants and login profiles share AddressEntity. The
 * members are public fields, which System.Text.Json skips unless its options include fields.
 * Renaming a field changes the JSON key it is matched to.
 */
namespace Miravex.Backend;

// Wire records are plain data: keys equal member names, missing keys keep the defaults.

public class AddressEntity
{
    public string line1;
    public string line2;
    public string city;
    public string state;
    public string country;
    public string zip_code;
    public string phone1;
    public string phone2;
}

public class LoginAPIResponse
{
    public string message;
    public LoginAccesTokenResponse data;
}

public class LoginAccesTokenResponse
{
    public string access_token;
    public string refresh_token;
    public LoginUserProfile profile;
}

public class LoginUserProfile
{
    public string id;
    public string name;
    public string email;
    public string icon;
    public AddressEntity address;
    /// <summary>
    /// A missing key leaves 0001-01-01, the default of DateTime, so that value can mean that no
    /// date was sent.
    /// </summary>
    public DateTime created_at;
    public string created_by;
    public DateTime updated_at;
    public string updated_by;
    public string created_by_name;
    public string updated_by_name;
}

public class RefreshTokenAPIResponse
{
    public string message;
    public RefreshTokenResponseData data;
}

public class RefreshTokenResponseData
{
    /// <summary>
    /// Unlike the login data there is no refresh_token here, so this record cannot replace the one
    /// from the login.
    /// </summary>
    public string access_token;
}

public class ServerUserDeleteResponse
{
    public string message;
    public ServerUserDeleteResponseData data;
}

public class ServerUserDeleteResponseData
{
    public string name;
    public string fuid;
    public string email;
    /// <summary>
    /// Typed object, so System.Text.Json by default yields a JsonElement or null here, not a
    /// string.
    /// </summary>
    public object phone;
    public bool is_enable;
    public object icon;
    public string created_by;
    public string updated_by;
    public DateTime deleted_at;
    public DateTime created_at;
    public DateTime updated_at;
    public string id;
}

public class TenantListAPIResponse
{
    public string message;
    public TenantListAPIResponseData data;
}

public class TenantListAPIResponseData
{
    /// <summary>
    /// A key of its own, not computed from tenants, so the two can differ; tenants is null when its
    /// key is missing.
    /// </summary>
    public int total;
    public List<TenantEntity> tenants;
}

public class TenantEntity
{
    public string id;
    public string name;
    public string slug;
    public string domain;
    public bool is_enable;
    public string logo;
    public AddressEntity address;
    public DateTime created_at;
    public string created_by;
    public DateTime updated_at;
    public string updated_by;
    public string created_by_name;
    public string updated_by_name;
}

public class ProjectListAPIResponse
{
    public string message;
    public ProjectListAPIResponseData data;
}

public class ProjectListAPIResponseData
{
    public int total;
    public List<ProjectEntity> projects;
}

public class ProjectEntity
{
    public string id;
    public string name;
    public string slug;
    public bool is_enable;
    public string tenant_id;
    public string tenant_name;
    public string team_id;
    public string team_name;
    public DateTime created_at;
    public string created_by;
    public DateTime updated_at;
    public string updated_by;
    public string created_by_name;
    public string updated_by_name;
}
