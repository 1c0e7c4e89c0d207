#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;

namespace Miravex.Collaboration;

/// <summary>
/// Short links for its scene, and the receiving side: a meeting link goes to the scheduling screen (which stores
/// and joins it) and to the join popup (which makes it the meeting to check); an experience link opens that
/// experience; a room link does nothing.
/// </summary>
public class AppDynamicLinkManager : Component, IExperienceLinkMaker
{
    public const string ExperienceWord = "EXPERIENCE";

    public TesorinMainMenuScedulingScreenUI? m_SchedulingScreenUI;
    public TesorinJoinMeetingUI? m_JoinMeetinUI;
    public DynamicLinkHandler? m_DynamicLinkHandler;
    /// <summary>Opens a received experience link's experience (the home screen, in scene data).</summary>
    public CreatorProduct? m_CreatorProduct;

    protected override void OnEnable()
    {
        m_DynamicLinkHandler = DynamicLinkHandler.GetInstance;
        DynamicLinkHandler.OnReceiveDynamicLinkEvent += DynamicLinkHandler_OnReceiveDynamicLinkEvent;
    }

    protected override void OnDisable() => DynamicLinkHandler.OnReceiveDynamicLinkEvent -= DynamicLinkHandler_OnReceiveDynamicLinkEvent;

    public Task<string> CreateShortLink(string linkContent) => DynamicLinkHandler.GetInstance.CreateShortLink(linkContent);

    public Task<string> CreateShortLink(string linkContent, string contentseprarator) =>
        DynamicLinkHandler.GetInstance.CreateShortDynamicLink(linkContent, contentseprarator);

    /// <summary>The content of an experience link: the word, the experience's id and its name, each escaped for an address.</summary>
    public static string ExperienceLinkContent(string? experienceId, string? name) =>
        ExperienceWord + "&" + Uri.EscapeDataString(experienceId ?? "") + "&" + Uri.EscapeDataString(name ?? "");

    public void DynamicLinkHandler_OnReceiveDynamicLinkEvent(ReceivedDynamicLinkEventArgs args)
    {
        var url = args.Url ?? "";
        var parts = url.Split('&');
        if (parts.Length > 8) JoinAScheduledPresentationRoom(args);
        else JoinAPresentationRoom(args);
    }

    public void JoinAScheduledPresentationRoom(ReceivedDynamicLinkEventArgs args)
    {
        var parts = Restore(args.Url).Split('&');
        if (parts.Length <= 1) return;
        if (m_SchedulingScreenUI != null) _ = m_SchedulingScreenUI.JoinScheduledMetting(parts);
        if (m_JoinMeetinUI != null) m_JoinMeetinUI.JoinScheduledMetting(parts);
    }

    /// <summary>A room link has no effect here; an experience link opens its experience in the editor.</summary>
    public void JoinAPresentationRoom(ReceivedDynamicLinkEventArgs args)
    {
        var parts = (args.Url ?? "").Split('&');
        if (parts.Length < 3 || parts[1] != ExperienceWord || string.IsNullOrEmpty(parts[2])) return;
        var id = Uri.UnescapeDataString(parts[2]);
        Log.Info("Opening the shared experience " + id);
        var rm = ResourceManager.getInstance;
        rm.SelectedExperienceID = id;
        rm.SelectedExperienceVersion = null;
        rm.isMultiplayermeeting = false;
        m_CreatorProduct?.hometomain();
    }

    private static string Restore(string? url) => (url ?? "").Replace("replacehashinlink", "#").Replace("replacespaceinlink", " ");
}
