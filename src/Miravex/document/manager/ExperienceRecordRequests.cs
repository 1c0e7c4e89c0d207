using Miravex.Backend;

namespace Miravex.Document;

/// <summary>
/// Requests that the data manager needs answered with the whole result record. The API client's experience
/// delete hands its caller only the record's message, and a refused token refresh can carry the same "success"
/// text as a real deletion; this sends the same fields through the same authenticated wrapper and slot, and keeps
/// the record so that only a successful one counts.
/// </summary>
internal static class ExperienceRecordRequests
{
    public static void DeleteExperience(ExperienceDataServerManager client, string experienceId, string experienceVersion,
        string tenantId, string projectId, bool DeleteAllVersions, Action<float> OnRequestProgress,
        Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var fields = new FormFields()
            .Always("uuid", experienceId)
            .IfNonEmpty("version", experienceVersion)
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId);
        if (DeleteAllVersions) fields.Always("delete_all", "True");
        client.AsyncPostWebRequest(client.DeleteExperienceUrl(), fields.List, OnRequestProgress, OnRequestResult, OnError,
            r => client.m_ExperienceDataManageWebRequest = r);
    }
}
