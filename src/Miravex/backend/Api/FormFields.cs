namespace Miravex.Backend;

/// <summary>Ordered form fields of one request, with the send conditions the endpoints use.</summary>
internal sealed class FormFields
{
    public readonly List<KeyValuePair<string, string>> List = new();

    /// <summary>"uuid", then the tenant slug and project id when given.</summary>
    public static FormFields ForId(string uuid, string tenantId, string projectId) =>
        new FormFields().Always("uuid", uuid).IfNonEmpty("tenant_slug", tenantId).IfNonEmpty("project_id", projectId);

    public FormFields Always(string name, string value)
    {
        List.Add(new KeyValuePair<string, string>(name, value ?? ""));
        return this;
    }

    /// <summary>Sent when not absent; an empty text is sent empty.</summary>
    public FormFields IfGiven(string name, string value)
    {
        if (value != null) List.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    public FormFields IfNonEmpty(string name, string value)
    {
        if (!string.IsNullOrEmpty(value)) List.Add(new KeyValuePair<string, string>(name, value));
        return this;
    }

    /// <summary>One field per list entry, in order; empty entries too unless skipped.</summary>
    public FormFields Each(string name, List<string> values, bool skipEmpty)
    {
        if (values == null) return this;
        foreach (var v in values)
        {
            if (skipEmpty && string.IsNullOrEmpty(v)) continue;
            List.Add(new KeyValuePair<string, string>(name, v ?? ""));
        }
        return this;
    }
}
