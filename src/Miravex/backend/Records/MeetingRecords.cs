/*
 * Models meetings as the backend sends them: one meeting record with nested schedule, room and
 * join rules, wrapped in envelopes for a single meeting or for a list with its total. Scheduled
 * meetings use a derived type with no members of its own, so a field added to the base reaches
 * both lists.
 */
namespace Miravex.Backend;

public class ServerMeetingDetailsDataEntity
{
    public string id;
    public string uuid;
    public string name;
    public string description;
    public List<string> tags;
    public string category;
    public string status;
    public List<string> experiences;
    public MeetingScheduleEntity schedule;
    public object url;
    public MeetingChannelEntity room;
    public List<string> hosts;
    public MeetingJoinByEntity join_by;
    public string owner_id;
    public string tenant_id;
    public string project_id;
    public List<object> members;
    public DateTime created_at;
    public string created_by;
    public DateTime updated_at;
    public string updated_by;
    public string created_by_name;
    public string updated_by_name;
}

/// <summary>A scheduled meeting: exactly the members of a meeting record, same keys and order.</summary>
public class ScheduledMeetingEntity : ServerMeetingDetailsDataEntity
{
}

/// <summary>
/// All three values are text, unlike the DateTime fields of the meeting itself, so a caller must
/// parse them; by default System.Text.Json rejects a bare number for duration_min.
/// </summary>
public class MeetingScheduleEntity
{
    public string ends_at;
    public string duration_min;
    public string starts_at;
}

public class MeetingChannelEntity
{
    public string uuid;
    public string password;
    public string deeplink;
}

public class MeetingJoinByEntity
{
    /// <summary>
    /// A yes or no flag; the password text has its own field in MeetingChannelEntity.
    /// </summary>
    public bool password;
    public bool anonymous;
}

public class MeetingParamsEntity
{
}

public class ServerMeetingDataResponse
{
    public string message;
    public ServerMeetingDetailsDataEntity data;
}

public class ServerMeetingListDataResponse
{
    public string message;
    public MeetingListServerResponseData data;
}

public class MeetingListServerResponseData
{
    public int total;
    public List<ServerMeetingDetailsDataEntity> meetings;
}

public class ServerScheduledMeetingListResponse
{
    public string message;
    public ServerScheduledMeetingListResponseData data;
}

public class ServerScheduledMeetingListResponseData
{
    public int total;
    public List<ScheduledMeetingEntity> meetings;
}
