/*
 * Serves the creator endpoints for meetings: list, read, create, update, delete, the hosts' status
 * changes, join and leave. A meetings row holds the settings, with hosts, experiences and tags as
 * JSON lists, and meeting_members records who has joined. Get, delete, leave and the status
 * changes pass through WithVisibleMeeting, which hides the meeting from anyone who is neither host
 * nor member before stricter tests apply. Join skips that test, since it is how a caller becomes a
 * member. MeetingOf builds the answers, and MeetingShows lets a meeting open its owner's
 * experiences for reading.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Miravex.Services.Storage;
using Miravex.Services.Wire;

namespace Miravex.Services.Backend;

internal sealed partial class BackendApi
{
    /// <summary>
    /// CreateMeeting stores scheduled and HostStatus writes the other three. JoinMeeting refuses a
    /// meeting that is ended.
    /// </summary>
    private const string MeetingScheduled = "scheduled";
    private const string MeetingStarted = "started";
    private const string MeetingLive = "live";
    private const string MeetingEnded = "ended";

    private void MapMeetings(WebApplication app)
    {
        Authed(app, Creator + "/meeting/list", ListMeetings);
        Authed(app, Creator + "/meeting/get", k => WithVisibleMeeting(k, m => Answer.Ok(MeetingOf(k, Reload(k, m)))));
        Authed(app, Creator + "/meeting/create", CreateMeeting);
        Authed(app, Creator + "/meeting/update", UpdateMeeting);
        Authed(app, Creator + "/meeting/delete", DeleteMeeting);
        // The three status routes share HostStatus and differ only in the value stored and the
        // message.
        Authed(app, Creator + "/meeting/start", k => HostStatus(k, MeetingStarted, "Meeting started"));
        Authed(app, Creator + "/meeting/roomCreated", k => HostStatus(k, MeetingLive, "Meeting room created"));
        Authed(app, Creator + "/meeting/end", k => HostStatus(k, MeetingEnded, "Meeting ended"));
        Authed(app, Creator + "/meeting/join", JoinMeeting);
        Authed(app, Creator + "/meeting/left", LeaveMeeting);
    }

    /// <summary>
    /// Looks up by uuid without regard to the caller, so each handler must test access itself
    /// before it answers with the row.
    /// </summary>
    private Row? MeetingRow(Call k, string? uuid) => _db.QueryOne(k.C, "SELECT * FROM meetings WHERE uuid=$u", ("$u", uuid));
    /// <summary>
    /// Needed after a write, as a Row already read keeps its old values. The meeting must still
    /// exist, so this cannot be used after a delete.
    /// </summary>
    private Row Reload(Call k, Row m) => MeetingRow(k, m.Str("uuid"))!;

    /// <summary>
    /// The owner counts as host even when the hosts list does not name them.
    /// </summary>
    private bool IsHost(Call k, Row m)
    {
        if (m.Str("owner_id") == k.U.UserId) return true;
        // An entry may be a user id, compared exactly, or an email, compared without regard to
        // case.
        foreach (var h in FromJsonList(m.Str("hosts")))
        {
            if (h == k.U.UserId) return true;
            // The guard keeps a caller without an email from matching an empty entry in the list.
            if (!string.IsNullOrEmpty(k.U.Email) && string.Equals(h, k.U.Email, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// Membership is a row written by joining and removed by leaving; being listed as host does not
    /// create one.
    /// </summary>
    private bool IsMember(Call k, Row m)
        => _db.QueryOne(k.C, "SELECT user_id FROM meeting_members WHERE meeting_uuid=$m AND user_id=$u", ("$m", m.Str("uuid")), ("$u", k.U.UserId)) != null;

    private bool MayView(Call k, Row m) => IsHost(k, m) || IsMember(k, m);

    /// <summary>A meeting grants reading its owner's experiences that it lists, to its hosts and members.</summary>
    private bool MeetingShows(Call k, string meetingUuid, Row experience)
    {
        // All conditions must hold. Without the owner comparison, listing someone else's
        // experience in one's own meeting would open it for reading.
        var m = MeetingRow(k, meetingUuid);
        return m != null && m.Str("owner_id") == experience.Str("owner_id")
                         && FromJsonList(m.Str("experiences")).Contains(experience.Text("uuid"))
                         && MayView(k, m);
    }

    private MeetingRecord MeetingOf(Call k, Row m)
    {
        // Audited is told which columns name the creator and the last updater; a meeting keeps its
        // creator in owner_id.
        var rec = Audited(k, new MeetingRecord
        {
            id = m.Text("id"),
            uuid = m.Text("uuid"),
            name = m.Text("name"),
            description = m.Text("description"),
            tags = FromJsonList(m.Str("tags")),
            category = m.Text("category"),
            status = m.Text("status"),
            experiences = FromJsonList(m.Str("experiences")),
            schedule = new MeetingScheduleEntity { ends_at = m.Text("ends_at"), duration_min = m.Text("duration_min"), starts_at = m.Text("starts_at") },
            url = "",
            room = new MeetingChannelEntity { uuid = m.Text("room_uuid"), password = m.Text("room_password"), deeplink = "" },
            hosts = FromJsonList(m.Str("hosts")),
            join_by = new MeetingJoinByEntity { password = m.Bool("join_by_password"), anonymous = false },
            owner_id = m.Text("owner_id"),
            tenant_id = m.Text("tenant_id"),
            project_id = m.Text("project_id"),
        }, m, createdBy: "owner_id", updatedBy: "updated_by");
        // The LEFT JOIN keeps members that have no users row. Members come in order of joining,
        // with rowid settling equal times.
        foreach (var r in _db.Query(k.C, "SELECT mm.user_id, mm.joined_at, u.name FROM meeting_members mm LEFT JOIN users u ON u.id=mm.user_id WHERE mm.meeting_uuid=$m ORDER BY mm.joined_at, mm.rowid",
                     ("$m", m.Str("uuid"))))
            rec.members.Add(new MeetingMember { id = r.Text("user_id"), name = r.Text("name"), joined_at = r.Text("joined_at") });
        return rec;
    }

    private Answer WithVisibleMeeting(Call k, Func<Row, Answer> then)
    {
        if (!RequiredId(k, "uuid", out var uuid, out var refusal)) return refusal;
        var m = MeetingRow(k, uuid);
        // A hidden meeting gets the same answer as a missing one, so the caller does not learn
        // that it exists.
        if (m == null || !MayView(k, m)) return Answer.NotFound("Meeting not found");
        // The row handed on was read before the handler's own changes, so handlers that write must
        // reload it before building the answer.
        return then(m);
    }

    private Answer ListMeetings(Call k)
    {
        var bad = ScopedPage(k, out var tenantId, out var projectId, out var offset, out var limit);
        if (bad != null) return bad;
        // Whether a meeting is visible depends on the JSON hosts list, so it is tested here row by
        // row. Paging must come afterwards: a LIMIT in the query would count hidden meetings and
        // return short pages.
        var visible = new List<Row>();
        // The condition that is always true lets each optional filter be added with AND, in any
        // combination.
        var sql = "SELECT * FROM meetings WHERE 1=1";
        var args = new List<(string, object?)>();
        if (tenantId != "") { sql += " AND tenant_id=$t"; args.Add(("$t", tenantId)); }
        if (projectId != "") { sql += " AND project_id=$p"; args.Add(("$p", projectId)); }
        foreach (var m in _db.Query(k.C, sql + " ORDER BY created_at DESC, rowid DESC", args.ToArray()))
            if (MayView(k, m)) visible.Add(m);
        var data = new MeetingListData { total = visible.Count };
        // With 25 visible meetings, offset 20 and limit 10, this adds the last 5. The sum is made
        // as long because offset 10 with limit 2147483647 would wrap to a negative int and end the
        // loop at once.
        for (int i = offset; i < visible.Count && i < (long)offset + limit; i++) data.meetings.Add(MeetingOf(k, visible[i]));
        return Answer.Ok(data);
    }

    private sealed class MeetingFields
    {
        /// <summary>
        /// Times and duration are carried as the text that was sent; nothing here parses or
        /// compares them.
        /// </summary>
        public required string Name, Description, Category, RoomPassword, Duration, StartsAt, EndsAt;
        public int JoinByPassword;
        public required List<string> Hosts, Experiences, Tags;
    }

    /// <summary>
    /// Shared by create and update. A null result means f is set; otherwise the result is the
    /// refusal and f is null.
    /// </summary>
    private Answer? ReadMeetingFields(Call k, out MeetingFields? f)
    {
        f = null;
        var missing = k.F.Missing("uuid", "name");
        if (missing.Length > 0) return Answer.Required(missing);
        var errors = new List<FieldError>();
        var join = 0;
        // A missing or empty flag means no password is asked for. Other text goes through ReadInt,
        // which reports bad input in errors.
        if (!string.IsNullOrEmpty(k.F.Get("join_by[password]"))) join = ReadInt(k, "join_by[password]", errors);
        if (errors.Count > 0) return Answer.Invalid(errors.ToArray());
        // Optional fields that were not sent become empty, so an update replaces the whole
        // meeting: leaving out hosts[] empties the list instead of keeping it.
        f = new MeetingFields
        {
            Name = k.F.Get("name")!,
            Description = k.F.Get("description") ?? "",
            Category = k.F.Get("category") ?? "",
            JoinByPassword = join,
            RoomPassword = k.F.Get("room[password]") ?? "",
            Duration = k.F.Get("schedule[duration_min]") ?? "",
            StartsAt = k.F.Get("schedule[starts_at]") ?? "",
            EndsAt = k.F.Get("schedule[ends_at]") ?? "",
            Hosts = k.F.All("hosts[]") ?? new List<string>(),
            Experiences = k.F.All("experiences[]") ?? new List<string>(),
            Tags = k.F.All("tags[]") ?? new List<string>(),
        };
        return null;
    }

    private Answer CreateMeeting(Call k)
    {
        var bad = ReadMeetingFields(k, out var f);
        if (bad != null) return bad;
        bad = Scope(k, out var tenantId, out var projectId);
        if (bad != null) return bad;
        var uuid = k.F.Get("uuid");
        // Keeps the test for a taken uuid and the insert in one transaction.
        using var tx = k.C.BeginTransaction();
        if (MeetingRow(k, uuid) != null) return Answer.Error(StatusCodes.Status409Conflict, "Meeting already exists");
        // $now fills both times and $o both owner and updater, so a new meeting starts with
        // matching values. The room gets an id of its own, separate from the meeting's.
        _db.Execute(k.C, "INSERT INTO meetings(uuid, id, owner_id, tenant_id, project_id, name, description, category, status, join_by_password, room_uuid, room_password, " +
                         "duration_min, starts_at, ends_at, hosts, experiences, tags, created_at, updated_at, updated_by) " +
                         "VALUES($u,$i,$o,$t,$p,$n,$d,$c,$s,$jb,$ru,$rp,$du,$sa,$ea,$h,$e,$tg,$now,$now,$o)",
            ("$u", uuid), ("$i", ServiceState.NewId()), ("$o", k.U.UserId), ("$t", tenantId), ("$p", projectId), ("$n", f!.Name), ("$d", f.Description),
            ("$c", f.Category), ("$s", MeetingScheduled), ("$jb", f.JoinByPassword != 0 ? 1 : 0), ("$ru", ServiceState.NewId()), ("$rp", f.RoomPassword),
            ("$du", f.Duration), ("$sa", f.StartsAt), ("$ea", f.EndsAt), ("$h", ToJsonList(f.Hosts)), ("$e", ToJsonList(f.Experiences)),
            ("$tg", ToJsonList(f.Tags)), ("$now", _s.NowText));
        tx.Commit();
        return Answer.Ok(MeetingOf(k, MeetingRow(k, uuid)!), "Meeting created");
    }

    private Answer UpdateMeeting(Call k)
    {
        var bad = ReadMeetingFields(k, out var f);
        if (bad != null) return bad;
        // Called for its check alone: the ids are discarded, and the meeting stays in the tenant
        // and project it was created in.
        bad = Scope(k, out _, out _);
        if (bad != null) return bad;
        var m = MeetingRow(k, k.F.Get("uuid"));
        if (m == null || !MayView(k, m)) return Answer.NotFound("Meeting not found");
        // Comes after the visibility test, so only those who may see the meeting learn that it
        // belongs to someone else. Hosts who are not the owner are refused too.
        if (m.Str("owner_id") != k.U.UserId) return Answer.Forbidden("Only the meeting's owner can change it.");
        // Status, room_uuid, owner and created_at are left out on purpose of the update, so
        // editing a meeting does not change its state or its room.
        _db.Execute(k.C, "UPDATE meetings SET name=$n, description=$d, category=$c, join_by_password=$jb, room_password=$rp, duration_min=$du, starts_at=$sa, " +
                         "ends_at=$ea, hosts=$h, experiences=$e, tags=$tg, updated_at=$now, updated_by=$o WHERE uuid=$u",
            ("$n", f!.Name), ("$d", f.Description), ("$c", f.Category), ("$jb", f.JoinByPassword != 0 ? 1 : 0), ("$rp", f.RoomPassword),
            ("$du", f.Duration), ("$sa", f.StartsAt), ("$ea", f.EndsAt), ("$h", ToJsonList(f.Hosts)), ("$e", ToJsonList(f.Experiences)),
            ("$tg", ToJsonList(f.Tags)), ("$now", _s.NowText), ("$o", k.U.UserId), ("$u", m.Str("uuid")));
        return Answer.Ok(MeetingOf(k, Reload(k, m)), "Meeting updated");
    }

    private Answer DeleteMeeting(Call k) => WithVisibleMeeting(k, m =>
    {
        if (m.Str("owner_id") != k.U.UserId) return Answer.Forbidden("Only the meeting's owner can delete it.");
        // Built before the deletes because MeetingOf reads the member rows, which are gone
        // afterwards.
        var record = MeetingOf(k, m);
        using var tx = k.C.BeginTransaction();
        _db.Execute(k.C, "DELETE FROM meeting_members WHERE meeting_uuid=$u", ("$u", m.Str("uuid")));
        _db.Execute(k.C, "DELETE FROM meetings WHERE uuid=$u", ("$u", m.Str("uuid")));
        tx.Commit();
        return Answer.Ok(record, "Meeting deleted");
    });

    private Answer HostStatus(Call k, string status, string message) => WithVisibleMeeting(k, m =>
    {
        // Members pass the visibility test but stop here; the owner and listed hosts go on.
        if (!IsHost(k, m)) return Answer.Forbidden("Only a host can do this.");
        _db.Execute(k.C, "UPDATE meetings SET status=$s, updated_at=$now, updated_by=$o WHERE uuid=$u",
            ("$s", status), ("$now", _s.NowText), ("$o", k.U.UserId), ("$u", m.Str("uuid")));
        return Answer.Ok(MeetingOf(k, Reload(k, m)), message);
    });

    private Answer JoinMeeting(Call k)
    {
        if (!RequiredId(k, "uuid", out var uuid, out var refusal)) return refusal;
        // Visibility is not tested, because a newcomer is neither host nor member yet.
        var m = MeetingRow(k, uuid);
        if (m == null) return Answer.NotFound("Meeting not found");
        // Applies to hosts and earlier members as well.
        if (m.Text("status") == MeetingEnded) return Answer.Error(StatusCodes.Status409Conflict, "This meeting has ended.");
        // Hosts skip the password. Someone who has already joined but is no host must give it
        // again.
        if (!IsHost(k, m) && m.Bool("join_by_password"))
        {
            var given = Encoding.UTF8.GetBytes(k.F.Get("password") ?? "");
            var expected = Encoding.UTF8.GetBytes(m.Text("room_password"));
            // Hashing makes both sides 32 bytes long. FixedTimeEquals returns at once for unequal
            // lengths, so comparing the raw texts would let the timing show the password's length.
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(given), SHA256.HashData(expected)))
                return Answer.Forbidden("Invalid meeting password");
        }
        // A join that conflicts with a stored member row is ignored, so the first joined_at is
        // kept and the call still succeeds.
        _db.Execute(k.C, "INSERT OR IGNORE INTO meeting_members(meeting_uuid, user_id, joined_at) VALUES($m,$u,$now)",
            ("$m", m.Str("uuid")), ("$u", k.U.UserId), ("$now", _s.NowText));
        return Answer.Ok(MeetingOf(k, Reload(k, m)), "Meeting joined");
    }

    private Answer LeaveMeeting(Call k) => WithVisibleMeeting(k, m =>
    {
        // Deletes nothing for a host who never joined, and still answers success. Access was
        // checked before the delete, so a leaving member still gets the meeting back, without
        // themselves in the list.
        _db.Execute(k.C, "DELETE FROM meeting_members WHERE meeting_uuid=$m AND user_id=$u", ("$m", m.Str("uuid")), ("$u", k.U.UserId));
        return Answer.Ok(MeetingOf(k, Reload(k, m)), "Meeting left");
    });
}
