/*
 * Serves the creator endpoints for experiences: list, read, add, update, draft, publish and
 * delete. An experience is one row in experiences, with its owner, scope and latest_version, plus
 * a row per version in experience_versions that holds the content. Add, update and draft store
 * content through InsertVersion, which also moves latest_version and the highest number kept in
 * experience_version_tops, while publish changes the status of a stored version in place. Those
 * three and delete run in a transaction, so a refusal returned before the commit leaves nothing
 * written. ExperienceOf builds the answers from the two rows together.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Miravex.Services.Storage;
using Miravex.Services.Wire;

namespace Miravex.Services.Backend;

internal sealed partial class BackendApi
{
    /// <summary>
    /// Status belongs to a version, not to the experience: add, update and draft store new versions
    /// as draft, and publish switches one stored version.
    /// </summary>
    private const string StatusDraft = "draft";
    private const string StatusPublished = "published";

    /// <summary>
    /// Add and update pass BodyLimit.Document because they take json_data in the body; the other
    /// handlers here read no document from the request.
    /// </summary>
    private void MapExperiences(WebApplication app)
    {
        Authed(app, Creator + "/experience/list", ListExperiences);
        Authed(app, Creator + "/experience/get", GetExperience);
        Authed(app, Creator + "/experience/add", AddExperience, BodyLimit.Document);
        Authed(app, Creator + "/experience/update", UpdateExperience, BodyLimit.Document);
        Authed(app, Creator + "/experience/createDraftVersion", DraftExperience);
        Authed(app, Creator + "/experience/publishDraftVersion", PublishExperience);
        Authed(app, Creator + "/experience/delete", DeleteExperience);
    }

    /// <summary>
    /// SHA-256 over the UTF-8 bytes as 64 lower-case hex digits. A null document hashes like an
    /// empty one, matching InsertVersion, which stores null as empty text.
    /// </summary>
    internal static string Fingerprint(string? document)
        => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(document ?? ""))).ToLowerInvariant();

    /// <summary>
    /// NumberStyles.None admits digits only, so "+3", " 3" and "1,000" fail, as does a number too
    /// large for a long. "007" gives 7, and "0" parses but is refused by the test for a positive
    /// number.
    /// </summary>
    private static bool TryVersion(string? text, out long version)
        => long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out version) && version > 0;

    /// <summary>
    /// Identity and owner come from the experience row e, content and times from the version row v,
    /// so created_at is when this version was stored. Without the document json_data is empty, but
    /// json_fingerprint is still that of the stored document.
    /// </summary>
    private ExperienceRecord ExperienceOf(Call k, Row e, Row v, bool withDocument)
    {
        return new ExperienceRecord
        {
            id = e.Text("id"),
            uuid = e.Text("uuid"),
            name = v.Text("name"),
            description = v.Text("description"),
            tags = FromJsonList(v.Str("tags")),
            category = v.Text("category"),
            assets = FromJsonList(v.Str("assets")),
            version = v.Long("version").ToString(System.Globalization.CultureInfo.InvariantCulture),
            json_fingerprint = v.Text("json_fingerprint"),
            created_at = v.Text("created_at"),
            status = v.Text("status"),
            icon = v.Text("icon"),
            is_public = false,
            json_data = withDocument ? v.Text("json_data") : "",
            created_by = e.Text("owner_id"),
            updated_by = v.Text("updated_by"),
            type = v.Text("type"),
            marker_data = v.Text("marker_data"),
            created_by_name = UserName(k.C, e.Str("owner_id")),
            updated_by_name = UserName(k.C, v.Str("updated_by")),
        };
    }

    /// <summary>
    /// Null when the number was never stored for this experience or its row has been deleted. It
    /// checks no access, so callers settle that on the experience row first.
    /// </summary>
    private Row? VersionRow(Call k, string? uuid, long version)
        => _db.QueryOne(k.C, "SELECT * FROM experience_versions WHERE uuid=$u AND version=$v", ("$u", uuid), ("$v", version));

    /// <summary>
    /// An experience the caller owns, one shared with the caller through a tenant both belong to, or one shown in a
    /// meeting of its owner that the caller belongs to.
    /// </summary>
    private Row? ReadableExperience(Call k, string? uuid, string? meetingUuid)
    {
        // The row is fetched without regard to the caller, then each ground for reading is tried
        // in turn: ownership, tenant, meeting. Null covers both a missing experience and one the
        // caller may not read.
        var e = _db.QueryOne(k.C, "SELECT * FROM experiences WHERE uuid=$u", ("$u", uuid));
        if (e == null) return null;
        if (e.Str("owner_id") == k.U.UserId) return e;
        if (IsTenantMember(k, e.Text("tenant_id"))) return e;
        // The meeting counts only when the caller names one; there is no search for other meetings
        // that might show the experience.
        if (meetingUuid != null && MeetingShows(k, meetingUuid, e)) return e;
        return null;
    }

    /// <summary>
    /// The empty test comes first, so an experience stored without a tenant is never shared through
    /// one.
    /// </summary>
    private bool IsTenantMember(Call k, string tenantId) =>
        tenantId != "" && _db.QueryOne(k.C, "SELECT tenant_id FROM tenant_members WHERE tenant_id=$t AND user_id=$u",
            ("$t", tenantId), ("$u", k.U.UserId)) != null;

    /// <summary>
    /// Ownership is part of the query, so null means either missing or owned by someone else;
    /// NotOwned tells the two apart.
    /// </summary>
    private Row? OwnedExperience(Call k, string? uuid)
        => _db.QueryOne(k.C, "SELECT * FROM experiences WHERE uuid=$u AND owner_id=$o", ("$u", uuid), ("$o", k.U.UserId));

    /// <summary>
    /// The refusal of a change to an experience the caller does not own: one shared with the caller may be read,
    /// never changed; any other is not there for the caller.
    /// </summary>
    private Answer NotOwned(Call k, string? uuid)
    {
        // No meeting is passed, so a caller who can read the experience only through a meeting
        // gets not found here, while a fellow tenant member gets forbidden.
        var e = ReadableExperience(k, uuid, null);
        return e != null ? Answer.Forbidden("Only its creator can change this experience") : Answer.NotFound("Experience not found");
    }

    /// <summary>
    /// A page of the experiences of a tenant (and project) the caller belongs to, its own and those its fellow
    /// members made; without a tenant or project, the caller's own experiences only.
    /// </summary>
    private Answer ListExperiences(Call k)
    {
        var bad = ScopedPage(k, out var tenantId, out var projectId, out var offset, out var limit);
        if (bad != null) return bad;
        // The join takes only the version that latest_version points at, so older versions neither
        // add to the total nor fill places on the page. The count and the page share this text and
        // must keep the same filter, or total would not match the rows.
        var where = " FROM experiences e JOIN experience_versions v ON v.uuid=e.uuid AND v.version=e.latest_version WHERE ";
        var args = new List<(string, object?)> { ("$l", limit), ("$f", offset) };
        // Scope has checked that the caller belongs to the tenant
        if (tenantId != "") { where += "e.tenant_id=$t"; args.Add(("$t", tenantId)); }
        else { where += "e.owner_id=$o"; args.Add(("$o", k.U.UserId)); }
        // The project narrows whichever scope was chosen above; it never widens it.
        if (projectId != "") { where += " AND e.project_id=$p"; args.Add(("$p", projectId)); }
        var data = new ExperienceListData();
        // SQLite returns COUNT as a boxed long, which must be unboxed as long before it is
        // narrowed; a direct cast to int would throw.
        data.total = (int)(long)_db.Scalar(k.C, "SELECT COUNT(*)" + where, args.ToArray())!;
        // Newest first by the time of the latest version, so an updated experience moves to the
        // front. The uuid breaks ties, which keeps rows with equal times from changing places
        // between pages.
        foreach (var r in _db.Query(k.C, "SELECT e.uuid AS e_uuid" + where + " ORDER BY v.created_at DESC, e.uuid LIMIT $l OFFSET $f", args.ToArray()))
        {
            var e = _db.QueryOne(k.C, "SELECT * FROM experiences WHERE uuid=$u", ("$u", r.Str("e_uuid")))!;
            data.experiences.Add(ExperienceOf(k, e, VersionRow(k, e.Str("uuid"), e.Long("latest_version"))!, withDocument: false));
        }
        return Answer.Ok(data);
    }

    private Answer GetExperience(Call k)
    {
        if (!RequiredId(k, "uuid", out var uuid, out var refusal)) return refusal;
        // This is the read path that accepts meeting_uuid, so meeting members can open the
        // experiences their meeting lists.
        var e = ReadableExperience(k, uuid, k.F.NonEmpty("meeting_uuid"));
        if (e == null) return Answer.NotFound("Experience not found");
        long version = e.Long("latest_version");
        var asked = k.F.NonEmpty("version");
        // A sent version replaces the default: "2" reads version 2, while "0" or "abc" gets the
        // same answer as a number that is not stored.
        if (asked != null && !TryVersion(asked, out version)) return Answer.NotFound("Experience version not found");
        var v = VersionRow(k, e.Str("uuid"), version);
        if (v == null) return Answer.NotFound("Experience version not found");
        return Answer.Ok(ExperienceOf(k, e, v, withDocument: true));
    }

    private Answer AddExperience(Call k)
    {
        var bad = Refusal(k, out var tenantId, out var projectId, "uuid", "name");
        if (bad != null) return bad;
        var uuid = k.F.Get("uuid")!;
        // The existence test, the experience row and its first version share one transaction, so
        // no experience is left without a version if a later step fails.
        using var tx = k.C.BeginTransaction();
        // The client chooses the uuid, and it is looked up across all owners, so one that is taken
        // is a conflict whoever holds it.
        if (_db.QueryOne(k.C, "SELECT uuid FROM experiences WHERE uuid=$u", ("$u", uuid)) != null)
            return Answer.Error(StatusCodes.Status409Conflict, "Experience already exists");
        _db.Execute(k.C, "INSERT INTO experiences(uuid, id, owner_id, tenant_id, project_id, latest_version, created_at) VALUES($u,$i,$o,$t,$p,1,$c)",
            ("$u", uuid), ("$i", ServiceState.NewId()), ("$o", k.U.UserId), ("$t", tenantId), ("$p", projectId), ("$c", _s.NowText));
        var doc = k.F.Get("json_data") ?? "";
        // Optional fields that were not sent are stored as empty text or empty lists, so a later
        // version built from this row has a value for each.
        InsertVersion(k, uuid, 1, new VersionFields
        {
            Name = k.F.Get("name")!,
            Description = k.F.Get("description") ?? "",
            Tags = k.F.All("tags[]") ?? new List<string>(),
            Category = k.F.Get("category") ?? "",
            Assets = k.F.All("assets[]") ?? new List<string>(),
            Document = doc,
            Icon = k.F.NonEmpty("icon") ?? "",
            Type = k.F.Get("type") ?? "",
            Marker = k.F.Get("marker_data") ?? "",
            Status = StatusDraft,
        });
        tx.Commit();
        var e = OwnedExperience(k, uuid);
        return Answer.Ok(ExperienceOf(k, e!, VersionRow(k, uuid, 1)!, withDocument: true), "Experience created");
    }

    /// <summary>
    /// Carries the content of one version between form, row and insert. It is mutable so that
    /// UpdateExperience can lay the sent fields over those of the base version.
    /// </summary>
    private sealed class VersionFields
    {
        public required string Name, Description, Category, Document, Icon, Type, Marker, Status;
        public required List<string> Tags, Assets;

        /// <summary>
        /// Leaves out version number, fingerprint, time and updater, since InsertVersion sets them
        /// anew. The status is copied as well, so callers storing a new draft must reset it.
        /// </summary>
        public static VersionFields From(Row v) => new()
        {
            Name = v.Text("name"), Description = v.Text("description"), Category = v.Text("category"), Document = v.Text("json_data"),
            Icon = v.Text("icon"), Type = v.Text("type"), Marker = v.Text("marker_data"), Status = v.Text("status"),
            Tags = FromJsonList(v.Str("tags")), Assets = FromJsonList(v.Str("assets")),
        };
    }

    /// <summary>
    /// Runs three statements that must agree, so the callers hold a transaction and commit
    /// afterwards. The number must be unused: 1 for a new experience, otherwise from NextVersion.
    /// </summary>
    private void InsertVersion(Call k, string uuid, long version, VersionFields f)
    {
        // The fingerprint is computed here from the very document being stored, so a caller cannot
        // pass one that does not match.
        _db.Execute(k.C, "INSERT INTO experience_versions(uuid, version, name, description, tags, category, assets, json_data, json_fingerprint, icon, type, marker_data, status, created_at, updated_by) " +
                         "VALUES($u,$v,$n,$d,$tg,$c,$a,$j,$fp,$i,$ty,$m,$s,$t,$by)",
            ("$u", uuid), ("$v", version), ("$n", f.Name ?? ""), ("$d", f.Description ?? ""), ("$tg", ToJsonList(f.Tags)), ("$c", f.Category ?? ""),
            ("$a", ToJsonList(f.Assets)), ("$j", f.Document ?? ""), ("$fp", Fingerprint(f.Document)), ("$i", f.Icon ?? ""), ("$ty", f.Type ?? ""),
            ("$m", f.Marker ?? ""), ("$s", f.Status), ("$t", _s.NowText), ("$by", k.U.UserId));
        _db.Execute(k.C, "UPDATE experiences SET latest_version=$v WHERE uuid=$u", ("$v", version), ("$u", uuid));
        // The first version creates the row; later ones raise it. MAX keeps the mark from falling:
        // with top 5, inserting 6 gives 6, and a lower number would leave 5.
        _db.Execute(k.C, "INSERT INTO experience_version_tops(uuid, top) VALUES($u,$v) ON CONFLICT(uuid) DO UPDATE SET top=MAX(top, excluded.top)",
            ("$u", uuid), ("$v", version));
    }

    /// <summary>
    /// One past the highest version ever stored: a deleted version's number is never given again, because clients
    /// take a cached document as current by its version alone.
    /// </summary>
    private long NextVersion(Call k, string uuid)
        => (long)_db.Scalar(k.C, "SELECT MAX(COALESCE((SELECT MAX(version) FROM experience_versions WHERE uuid=$u), 0), " +
                                 "COALESCE((SELECT top FROM experience_version_tops WHERE uuid=$u), 0)) + 1", ("$u", uuid))!;

    /// <summary>The version named by the field (when sent) or else the latest; null when the named one does not exist.</summary>
    private Row? BaseVersion(Call k, Row e, string versionField)
    {
        var asked = k.F.NonEmpty(versionField);
        // Without the field, the base is whatever latest_version points at, which may be a draft
        // or a published version.
        if (asked == null) return VersionRow(k, e.Str("uuid"), e.Long("latest_version"));
        return TryVersion(asked, out var v) ? VersionRow(k, e.Str("uuid"), v) : null;
    }

    /// <summary>The caller's experience and the version a change starts from ("version" or the latest), or the refusal.</summary>
    private Answer? OwnedBase(Call k, string? uuid, out Row? e, out Row? baseRow)
    {
        // Set before the first return, so a refusal for ownership hands back no base row. When the
        // result is null, both e and baseRow are set.
        baseRow = null;
        e = OwnedExperience(k, uuid);
        if (e == null) return NotOwned(k, uuid);
        baseRow = BaseVersion(k, e, "version");
        return baseRow == null ? Answer.NotFound("Experience version not found") : null;
    }

    /// <summary>The fields of the version a change of the caller's experience starts from; false with the refusal.</summary>
    private bool BaseFields(Call k, string uuid, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out VersionFields? f,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out Answer? refusal)
    {
        refusal = OwnedBase(k, uuid, out _, out var baseRow);
        // A null refusal guarantees a base row, and f is null exactly when there is a refusal; the
        // NotNullWhen attributes promise this to callers.
        f = refusal == null ? VersionFields.From(baseRow!) : null;
        return f != null;
    }

    /// <summary>Stores the fields as the next version, commits, and answers the experience at that version.</summary>
    private Answer CommitNewVersion(Call k, SqliteTransaction tx, string uuid, VersionFields f, bool withDocument, string message)
    {
        // Must run in the transaction that inserts the number. If versions 1 and 2 remain after 3
        // was deleted, the highest row is 2 but top is 3, so the next is 4.
        var version = NextVersion(k, uuid);
        InsertVersion(k, uuid, version, f);
        // The caller opened the transaction and disposes it; committing here ends its work, and
        // the answer is then read from the stored rows.
        tx.Commit();
        return Answer.Ok(ExperienceOf(k, OwnedExperience(k, uuid)!, VersionRow(k, uuid, version)!, withDocument), message);
    }

    /// <summary>Every update makes a new version, so caches keyed by version never hold stale content.</summary>
    private Answer UpdateExperience(Call k)
    {
        if (!WritableId(k, "uuid", out var uuid, out var bad)) return bad;
        // Opened before the base is read, so the copied fields and the new version number belong
        // to one unit of work.
        using var tx = k.C.BeginTransaction();
        if (!BaseFields(k, uuid, out var f, out bad)) return bad;
        // Decides what a missing list means below: a rename sending just uuid and name keeps the
        // base's tags and assets, while a save with json_data and no tags[] clears the tags.
        var full = k.F.Has("json_data");
        f.Name = k.F.Get("name") ?? f.Name;
        f.Description = k.F.Get("description") ?? f.Description;
        f.Category = k.F.Get("category") ?? f.Category;
        f.Document = k.F.Get("json_data") ?? f.Document;
        // Read through NonEmpty, so an empty icon keeps the base's icon instead of clearing it.
        f.Icon = k.F.NonEmpty("icon") ?? f.Icon;
        f.Type = k.F.Get("type") ?? f.Type;
        f.Marker = k.F.Get("marker_data") ?? f.Marker;
        // A full save sends its whole tag and asset lists, an empty list as no field at all.
        f.Tags = k.F.All("tags[]") ?? (full ? new List<string>() : f.Tags);
        f.Assets = k.F.All("assets[]") ?? (full ? new List<string>() : f.Assets);
        // Applies even when the base was published; that version's own row keeps its status.
        f.Status = StatusDraft;
        return CommitNewVersion(k, tx, uuid, f, withDocument: true, "Experience updated");
    }

    /// <summary>
    /// Copies a version's content unchanged under a new number, which also makes it the latest.
    /// With top 5 and "version" 2, version 6 gets the content of 2. The experience is named by
    /// exp_id here, not uuid.
    /// </summary>
    private Answer DraftExperience(Call k)
    {
        if (!WritableId(k, "exp_id", out var uuid, out var bad)) return bad;
        using var tx = k.C.BeginTransaction();
        if (!BaseFields(k, uuid, out var f, out bad)) return bad;
        f.Status = StatusDraft;
        return CommitNewVersion(k, tx, uuid, f, withDocument: false, "Draft version created");
    }

    private Answer PublishExperience(Call k)
    {
        if (!WritableId(k, "uuid", out var uuid, out var bad)) return bad;
        bad = OwnedBase(k, uuid, out var e, out var v);
        if (bad != null) return bad;
        // Changes the status alone: no new number is given, latest_version stays, and other
        // published versions keep their status.
        _db.Execute(k.C, "UPDATE experience_versions SET status=$s WHERE uuid=$u AND version=$v", ("$s", StatusPublished), ("$u", uuid), ("$v", v!.Long("version")));
        // The version is read again because v still holds the status from before the update; e was
        // not changed and can be reused.
        return Answer.Ok(ExperienceOf(k, e!, VersionRow(k, uuid, v.Long("version"))!, withDocument: false), "Experience published");
    }

    private Answer DeleteExperience(Call k)
    {
        if (!WritableId(k, "uuid", out var uuid, out var bad)) return bad;
        using var tx = k.C.BeginTransaction();
        var e = OwnedExperience(k, uuid);
        if (e == null) return NotOwned(k, uuid);
        // Takes precedence over "version". Any value other than "true", in whatever letter case,
        // counts as not set.
        var all = string.Equals(k.F.Get("delete_all"), "true", StringComparison.OrdinalIgnoreCase);
        var asked = k.F.NonEmpty("version");
        // Removes a single version only when one is named; a request without "version" falls
        // through and deletes the whole experience.
        if (!all && asked != null)
        {
            if (!TryVersion(asked, out var version) || VersionRow(k, uuid, version) == null) return Answer.NotFound("Experience version not found");
            _db.Execute(k.C, "DELETE FROM experience_versions WHERE uuid=$u AND version=$v", ("$u", uuid), ("$v", version));
            // The highest remaining number becomes the latest: of 1, 2 and 3, deleting 3 moves it
            // to 2, while deleting 2 leaves it at 3. The top row is not lowered.
            var latest = _db.Scalar(k.C, "SELECT MAX(version) FROM experience_versions WHERE uuid=$u", ("$u", uuid));
            if (latest == null)
            {
                _db.Execute(k.C, "DELETE FROM experiences WHERE uuid=$u", ("$u", uuid));
                _db.Execute(k.C, "DELETE FROM experience_version_tops WHERE uuid=$u", ("$u", uuid));
            }
            else _db.Execute(k.C, "UPDATE experiences SET latest_version=$v WHERE uuid=$u", ("$v", latest), ("$u", uuid));
            tx.Commit();
            return Answer.Ok(new Empty(), "Experience version deleted");
        }
        // Versions, experience and top mark go in one transaction, so no version is left behind
        // without its experience.
        _db.Execute(k.C, "DELETE FROM experience_versions WHERE uuid=$u", ("$u", uuid));
        _db.Execute(k.C, "DELETE FROM experiences WHERE uuid=$u", ("$u", uuid));
        _db.Execute(k.C, "DELETE FROM experience_version_tops WHERE uuid=$u", ("$u", uuid));
        tx.Commit();
        return Answer.Ok(new Empty(), "Experience deleted");
    }
}
