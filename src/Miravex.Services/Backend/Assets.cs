/*
 * Serves the creator endpoints that list, read, upload, change, delete and download assets. An
 * asset is a row in the assets table plus one file in the asset folder, and a row may name another
 * asset as its parent. Handlers check the form first, then look up rows by uuid and owner, and
 * answer with a record built by AssetOf. Access goes beyond the owner in two places: ListAssets
 * through SharedThroughMeeting, and DownloadAsset through ReadableAsset. Upload writes the file
 * before the row and delete removes rows before files, so an interruption leaves a spare file, not
 * a row without one.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Miravex.Services.Content;
using Miravex.Services.Storage;
using Miravex.Services.Wire;

namespace Miravex.Services.Backend;

internal sealed partial class BackendApi
{
    private void MapAssets(WebApplication app)
    {
        Authed(app, Creator + "/asset/list", ListAssets);
        Authed(app, Creator + "/asset/get", GetAsset);
        Authed(app, Creator + "/asset/upload", UploadAsset, BodyLimit.Upload);
        Authed(app, Creator + "/asset/update", UpdateAsset, BodyLimit.Document);
        Authed(app, Creator + "/asset/delete", DeleteAsset);
        Authed(app, Creator + "/asset/download", DownloadAsset);
    }

    /// <summary>
    /// Builds the wire record from a row. It runs a query for the children and another for the
    /// project name when there is one, so a listed page costs up to two extra queries per asset.
    /// </summary>
    private AssetRecord AssetOf(Call k, Row a)
    {
        var children = new List<string>();
        // Direct children only, oldest first; rowid settles equal creation times.
        foreach (var r in _db.Query(k.C, "SELECT uuid FROM assets WHERE parent_id=$p ORDER BY created_at, rowid", ("$p", a.Str("uuid"))))
            children.Add(r.Text("uuid"));
        // A project id whose row no longer exists gives an empty name instead of an error.
        var projectName = a.Text("project_id") == "" ? "" : _db.Scalar(k.C, "SELECT name FROM projects WHERE id=$p", ("$p", a.Str("project_id"))) as string ?? "";
        // The wire size is an int, so a file of 3,000,000,000 bytes is reported as 2147483647.
        return Audited(k, new AssetRecord
        {
            id = a.Text("id"),
            uuid = a.Text("uuid"),
            name = a.Text("name"),
            tags = FromJsonList(a.Str("tags")),
            category = a.Text("category"),
            type = a.Text("type"),
            subtype = a.Text("subtype"),
            mime_type = a.Text("mime_type"),
            size = (int)Math.Min(int.MaxValue, a.Long("size")),
            icon = a.Text("icon"),
            parent_id = a.Text("parent_id"),
            tenant_id = a.Text("tenant_id"),
            project_id = a.Text("project_id"),
            project_name = projectName,
            children = children,
            isdefaultasset = false,
        }, a, createdBy: "owner_id", updatedBy: "updated_by");
    }

    /// <summary>
    /// With the owner in the condition, another user's asset looks the same as a missing one, and
    /// callers answer "not found" for both.
    /// </summary>
    private Row? OwnedAsset(Call k, string? uuid)
        => _db.QueryOne(k.C, "SELECT * FROM assets WHERE uuid=$u AND owner_id=$o", ("$u", uuid), ("$o", k.U.UserId));

    /// <summary>
    /// Null stays null and blanks are removed, so ["a", ""] becomes ["a"] and [""] becomes an empty
    /// list. UpdateAsset relies on the difference: null keeps the stored tags, an empty list clears
    /// them.
    /// </summary>
    private static List<string>? NonEmptyEntries(List<string>? list)
    {
        if (list == null) return null;
        return list.FindAll(s => !string.IsNullOrEmpty(s));
    }

    private Answer ListAssets(Call k)
    {
        var bad = ScopedPage(k, out var tenantId, out var projectId, out var offset, out var limit);
        if (bad != null) return bad;
        // Top-level assets are stored with an empty parent_id, so a request without a parent lists
        // just those and not the parts.
        var parentId = k.F.NonEmpty("parent_id") ?? "";
        var owner = k.U.UserId;
        if (parentId != "")
        {
            // The parts of an asset shown in a meeting are listed for its members too, so their models load.
            var parent = _db.QueryOne(k.C, "SELECT * FROM assets WHERE uuid=$u", ("$u", parentId));
            // Switching the owner lets the one query below list another user's parts. When the
            // parent is not shared, the search stays on the caller's own rows instead of refusing.
            if (parent != null && parent.Str("owner_id") != owner && SharedThroughMeeting(k, parent)) owner = parent.Str("owner_id");
        }
        // The count and the page share this condition, so total covers all matching rows, not just
        // the page. Only fixed text is appended; values go in as parameters.
        var where = " FROM assets WHERE owner_id=$o AND parent_id=$parent";
        var args = new List<(string, object?)> { ("$o", owner), ("$parent", parentId), ("$l", limit), ("$f", offset) };
        if (tenantId != "") { where += " AND tenant_id=$t"; args.Add(("$t", tenantId)); }
        if (projectId != "") { where += " AND project_id=$p"; args.Add(("$p", projectId)); }
        var data = new AssetListData();
        // The scalar is a boxed long and must be unboxed as long before it is narrowed; a direct
        // cast to int would throw.
        data.total = (int)(long)_db.Scalar(k.C, "SELECT COUNT(*)" + where, args.ToArray())!;
        foreach (var r in _db.Query(k.C, "SELECT *" + where + " ORDER BY created_at DESC, rowid DESC LIMIT $l OFFSET $f", args.ToArray()))
            data.assets.Add(AssetOf(k, r));
        return Answer.Ok(data);
    }

    private Answer GetAsset(Call k)
    {
        if (!RequiredId(k, "uuid", out var uuid, out var refusal)) return refusal;
        var a = OwnedAsset(k, uuid);
        return a == null ? Answer.NotFound("Asset not found") : Answer.Ok(AssetOf(k, a));
    }

    private Answer UploadAsset(Call k)
    {
        var file = k.F.File;
        // Missing fields are collected so that one answer names them all, the file included.
        var missing = new List<string>(k.F.Missing("uuid"));
        if (file == null) missing.Add("file");
        if (missing.Count > 0) return Answer.Required(missing.ToArray());
        var bad = Scope(k, out var tenantId, out var projectId);
        if (bad != null) return bad;
        var uuid = k.F.Get("uuid");
        var parent = k.F.NonEmpty("parent_id") ?? "";
        if (parent != "" && OwnedAsset(k, parent) == null) return Answer.NotFound("Parent asset not found");
        // Searched without the owner, since a uuid chosen by the client must be unique across
        // users: other queries here find the row by uuid alone.
        if (_db.QueryOne(k.C, "SELECT uuid FROM assets WHERE uuid=$u", ("$u", uuid)) != null)
            return Answer.Error(StatusCodes.Status409Conflict, "Asset already exists");

        // Stored under a name of our own; the client's file name never reaches the file system.
        var fileName = ServiceState.NewId() + ".bin";
        // CreateNew below fails rather than overwrites an existing file, and Flush(true) pushes
        // the bytes to disk before a row refers to them.
        var path = Path.Combine(_s.AssetFolder, fileName);
        using (var input = file!.OpenReadStream())
        using (var output = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
        {
            input.CopyTo(output);
            output.Flush(true);
        }
        var mime = string.IsNullOrEmpty(file.ContentType) ? "application/octet-stream" : file.ContentType;
        try
        {
            _db.Execute(k.C, "INSERT INTO assets(uuid, id, owner_id, tenant_id, project_id, parent_id, name, tags, category, type, subtype, mime_type, size, icon, file_name, created_at, updated_at, updated_by) " +
                             "VALUES($u,$i,$o,$t,$p,$pa,$n,$tg,$c,$ty,$st,$m,$sz,$ic,$fn,$now,$now,$o)",
                ("$u", uuid), ("$i", ServiceState.NewId()), ("$o", k.U.UserId), ("$t", tenantId), ("$p", projectId), ("$pa", parent),
                ("$n", k.F.Get("name") ?? ""), ("$tg", ToJsonList(NonEmptyEntries(k.F.All("tags[]")))), ("$c", k.F.Get("category") ?? ""),
                ("$ty", k.F.Get("type") ?? ""), ("$st", k.F.Get("sub_type") ?? ""), ("$m", mime), ("$sz", file.Length),
                ("$ic", k.F.NonEmpty("icon") ?? ""), ("$fn", fileName), ("$now", _s.NowText));
        }
        catch
        {
            // Without a row nothing would lead to the file again, so it is removed before the
            // error goes on.
            DeleteAssetFile(fileName);
            throw;
        }
        return Answer.Ok(AssetOf(k, OwnedAsset(k, uuid)!), "Asset uploaded");
    }

    private Answer UpdateAsset(Call k)
    {
        if (!WritableId(k, "uuid", out var uuid, out var bad)) return bad;
        var a = OwnedAsset(k, uuid);
        if (a == null) return Answer.NotFound("Asset not found");
        var tags = NonEmptyEntries(k.F.All("tags[]"));
        // A field that was not sent keeps its stored value. The icon also keeps it when sent
        // empty, so it can be replaced here but not cleared. Parent, scope and file stay as
        // uploaded.
        _db.Execute(k.C, "UPDATE assets SET name=$n, tags=$tg, category=$c, type=$ty, subtype=$st, icon=$ic, updated_at=$now, updated_by=$o WHERE uuid=$u",
            ("$n", k.F.Get("name") ?? a.Text("name")),
            ("$tg", tags != null ? ToJsonList(tags) : a.Text("tags")),
            ("$c", k.F.Get("category") ?? a.Text("category")),
            ("$ty", k.F.Get("type") ?? a.Text("type")),
            ("$st", k.F.Get("sub_type") ?? a.Text("subtype")),
            ("$ic", k.F.NonEmpty("icon") ?? a.Text("icon")),
            ("$now", _s.NowText), ("$o", k.U.UserId), ("$u", a.Str("uuid")));
        return Answer.Ok(AssetOf(k, OwnedAsset(k, a.Str("uuid"))!), "Asset updated");
    }

    /// <summary>
    /// Deletes the asset with its whole subtree: if A has parts B and C, and B has part D, all four
    /// go. The recursive query uses UNION, which skips uuids already found, so it ends even if
    /// parent links form a loop.
    /// </summary>
    private Answer DeleteAsset(Call k)
    {
        if (!WritableId(k, "uuid", out var uuid, out var bad)) return bad;
        var a = OwnedAsset(k, uuid);
        if (a == null) return Answer.NotFound("Asset not found");
        // Built before the delete, because AssetOf reads the children from the table.
        var record = AssetOf(k, a);
        // The parts of a multi-file asset go with it, and their parts too, so no row or file is left orphaned.
        var doomed = _db.Query(k.C, "WITH RECURSIVE tree(uuid) AS (SELECT $u UNION SELECT c.uuid FROM assets c JOIN tree ON c.parent_id=tree.uuid WHERE c.owner_id=$o) " +
                                    "SELECT uuid, file_name FROM assets WHERE uuid IN (SELECT uuid FROM tree) AND owner_id=$o", ("$u", a.Str("uuid")), ("$o", k.U.UserId));
        // Leaving the block before Commit rolls back, so the tree is deleted as a whole or not at
        // all.
        using (var tx = k.C.BeginTransaction())
        {
            foreach (var r in doomed)
            {
                _db.Execute(k.C, "DELETE FROM assets WHERE uuid=$u", ("$u", r.Str("uuid")));
                _db.Execute(k.C, "DELETE FROM user_lists WHERE resource_uuid=$u AND user_id=$o", ("$u", r.Str("uuid")), ("$o", k.U.UserId));
            }
            tx.Commit();
        }
        // Files go only after the commit, since a rollback could not bring them back.
        foreach (var r in doomed) DeleteAssetFile(r.Str("file_name"));
        return Answer.Ok(record, "Asset deleted");
    }

    /// <summary>
    /// The caller's own asset, a public asset of the content folder, or one that a readable experience (through its
    /// meeting) lists, directly or as a part of a listed asset.
    /// </summary>
    private Row? ReadableAsset(Call k, string? uuid)
    {
        var a = _db.QueryOne(k.C, "SELECT * FROM assets WHERE uuid=$u", ("$u", uuid));
        if (a == null) return null;
        // These two cases need no experience; from here on the request must name one.
        if (a.Str("owner_id") == k.U.UserId || a.Str("owner_id") == PublicAssets.OwnerId) return a;
        var expId = k.F.NonEmpty("experience_uuid");
        if (expId == null) return null;
        var e = ReadableExperience(k, expId, k.F.NonEmpty("meeting_uuid"));
        // The experience must belong to the asset's owner, so listing someone else's uuid in one's
        // own experience opens nothing.
        if (e == null || e.Str("owner_id") != a.Str("owner_id")) return null;
        // The latest version counts unless the request asks for another; a version that cannot be
        // parsed refuses the asset instead of falling back.
        long version = e.Long("latest_version");
        var asked = k.F.NonEmpty("experience_version");
        if (asked != null && !TryVersion(asked, out version)) return null;
        var v = VersionRow(k, expId, version);
        if (v == null) return null;
        var listed = FromJsonList(v.Str("assets"));
        // Reaches one level down: with A listed, its part B is readable, but a part of B is not
        // unless B is listed too.
        return listed.Contains(uuid!) || (a.Text("parent_id") != "" && listed.Contains(a.Text("parent_id"))) ? a : null;
    }

    /// <summary>True when a meeting the caller belongs to lists an experience of the asset's owner that uses it.</summary>
    private bool SharedThroughMeeting(Call k, Row asset)
    {
        // Walks the owner's meetings, then each viewable meeting's experiences, and stops at the
        // first match. The work grows with the number of meetings.
        var meetings = _db.Query(k.C, "SELECT * FROM meetings WHERE owner_id=$o", ("$o", asset.Str("owner_id")));
        foreach (var m in meetings)
        {
            if (!MayView(k, m)) continue;
            foreach (var expId in FromJsonList(m.Str("experiences")))
            {
                // Ids of deleted experiences, or of another owner's, find no row and are skipped.
                var e = _db.QueryOne(k.C, "SELECT * FROM experiences WHERE uuid=$u AND owner_id=$o", ("$u", expId), ("$o", asset.Str("owner_id")));
                if (e == null) continue;
                // Only the latest version counts here, unlike in ReadableAsset, where the request
                // can name one.
                var v = VersionRow(k, expId, e.Long("latest_version"));
                if (v != null && FromJsonList(v.Str("assets")).Contains(asset.Text("uuid"))) return true;
            }
        }
        return false;
    }

    private Answer DownloadAsset(Call k)
    {
        if (!RequiredId(k, "uuid", out var uuid, out var refusal)) return refusal;
        var a = ReadableAsset(k, uuid);
        if (a == null) return Answer.NotFound("Asset not found");
        var name = a.Text("file_name");
        var path = Path.Combine(_s.AssetFolder, name);
        // A name with a directory part, such as "sub/x.bin", differs from its GetFileName "x.bin"
        // and is refused, which keeps the path directly inside the asset folder. An empty name
        // leads to the folder itself, for which File.Exists is false.
        if (name != Path.GetFileName(name) || !File.Exists(path)) return Answer.NotFound("Asset file not found");
        var mime = a.Text("mime_type");
        // The whole file is held in memory for the answer, so memory use follows the asset's size.
        return Answer.Raw(File.ReadAllBytes(path), mime == "" ? "application/octet-stream" : mime);
    }
}
