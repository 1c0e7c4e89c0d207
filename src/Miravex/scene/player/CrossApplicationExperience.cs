using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Audio;

namespace Miravex.ExperienceScene;

/// <summary>
/// The standalone player of one experience: a fetched document turned into slides with the data interface's
/// download and assembly steps, the assembled objects kept under the player's own object, and one slide shown
/// at a time with its voice-over. A simpler twin of the editor's loading and slide showing; it acts only where a
/// scene carries and drives it.
/// </summary>
public class CrossApplicationExperience : Component
{
    public const string DownloadingStatus = "(2/4) - Downloading Content ";
    public const string DownloadingProgressPrefix = "(2/4) - Downloading Content - ";
    public const string AssemblingStatus = "(3/4) - Assembling Content...";
    public const string AssemblingProgressPrefix = "(3/4) - Assembling Content - ";
    public const string AssemblingSlidePrefix = "(3/4) - Assembling Content - Assembling Slide ";
    public const string PreparingStatus = "(4/4) - Preparing Instructions...";
    public const string DownloadErrorLog = "=======LoadExperience==AsyncDownloadExperienceAssetsError======";
    public const string DownloadError = "Oops. Failed Downloading Assets. Please try again";
    public const string AssembleError = "Oops. Failed Assembling Content. Please try again";
    /// <summary>What a model importer may append to the names of the nodes it makes.</summary>
    public const string ImporterTranslationSuffix = "_$AssimpFbx$_Translation";

    /// <summary>The audio source for slide voice-overs (scene reference).</summary>
    public AudioSource VoiceOverAudioSource;
    /// <summary>The slide template: a node carrying a <see cref="WorkSpace"/>.</summary>
    public Node NewDenotion;
    /// <summary>Where the slides are placed.</summary>
    public Transform contentParent;
    /// <summary>0-based position of the slide shown.</summary>
    public int SelectedIdx;
    public WorkSpace CurrentWorkSpace;

    private ServerExperienceDetailDataEntity m_ServerExperienceDetailDataEntity;
    private CrossApplicationExperienceDetailData m_Experience;
    private ExperienceDataInterfaceManager m_DataInterface;
    private List<WorkSpace> m_WorkspacePages;

    public ServerExperienceDetailDataEntity GetServerExperienceDetailDataEntity
    {
        get => m_ServerExperienceDetailDataEntity;
        set => m_ServerExperienceDetailDataEntity = value;
    }

    public CrossApplicationExperienceDetailData GetExperience { get => m_Experience; set => m_Experience = value; }

    public ExperienceDataInterfaceManager CrossAppExperienceDataInterfaceManager { set => m_DataInterface = value; }

    /// <summary>The slides in the order they were made; made on first use.</summary>
    public List<WorkSpace> m_ExperienceWorkspacePageList => m_WorkspacePages ??= new List<WorkSpace>();

    /// <summary>The player's object takes the experience's name.</summary>
    public void InitDetails()
    {
        if (m_ServerExperienceDetailDataEntity != null) node.name = m_ServerExperienceDetailDataEntity.name;
    }

    // ------------------------------------------------------------------ loading

    /// <summary>
    /// Downloads the document's assets, assembles its objects under the player's object, then makes one slide
    /// per page with its objects, groups, interactions and voice-over. Progress goes to the caller as status and
    /// fraction (−1 for a step without one); a failed download or assembly reaches the error callback once, and
    /// the load ends there.
    /// </summary>
    public void AsyncLoadExperienceContent(CrossApplicationExperienceDetailData document, string experienceId, string version,
        Action<string, float> progress, Action<string> error, Action completed)
    {
        if (document == null || m_DataInterface == null)
        {
            Log.Error("CrossApplicationExperience.AsyncLoadExperienceContent: " + (document == null ? "no document" : "no data interface") + " to load from.");
            Tell(() => error?.Invoke(DownloadError));
            return;
        }
        Tell(() => progress?.Invoke(DownloadingStatus, -1f));
        m_DataInterface.AsyncManageDownloadExperienceAssets(experienceId, version, document.ExpAssets,
            (text, f) => Tell(() => progress?.Invoke(DownloadingProgressPrefix + text, f)),
            e =>
            {
                Log.Error(DownloadErrorLog + e);
                Tell(() => error?.Invoke(DownloadError));
            },
            downloaded =>
            {
                if (downloaded) AssembleContent(document, progress, error, completed);
            });
    }

    private void AssembleContent(CrossApplicationExperienceDetailData document, Action<string, float> progress, Action<string> error, Action completed)
    {
        Tell(() => progress?.Invoke(AssemblingStatus, -1f));
        var assembled = new List<AllObjectData>();
        m_DataInterface.AsyncManageAssembleExperienceObject(document.ExpObjects,
            o =>
            {
                if (!o) return;
                o.transform.SetParent(transform, false);
                assembled.Add(o);
            },
            (text, f) => Tell(() => progress?.Invoke(AssemblingProgressPrefix + text, f)),
            _ => Tell(() => error?.Invoke(AssembleError)),
            _ =>
            {
                try
                {
                    BuildSlides(document, assembled, progress);
                }
                catch (Exception ex)
                {
                    Log.Failure("CrossApplicationExperience.BuildSlides", ex);
                    Tell(() => error?.Invoke(AssembleError));
                    return;
                }
                Tell(() => progress?.Invoke(PreparingStatus, -1f));
                CompleteExperienceLoading(document, error, completed);
            });
    }

    private void BuildSlides(CrossApplicationExperienceDetailData document, List<AllObjectData> assembled, Action<string, float> progress)
    {
        if (document.ExpPages == null) return;
        var byId = WorkSpace.ById(assembled);
        foreach (var page in document.ExpPages)
        {
            if (page == null) continue;
            Tell(() => progress?.Invoke(AssemblingSlidePrefix + page.ExpPageIndex, 0.1f));
            var slide = AsyncAddNewWorkSpace(page.ExpPageIndex);
            if (!slide) continue;
            slide.WorkspaceId = page.ExpPageId;
            slide.WorkspaceDescription = page.ExpPageDescription;
            var content = page.ExpPageContent;
            if (content == null) continue;
            if (content.ExpPageVoiceOverData != null) slide.SetVoiceOverInWorkspace(content.ExpPageVoiceOverData, m_DataInterface);
            if (content.ExpPageObjects is not { Count: > 0 }) continue;
            foreach (var o in WorkSpace.ListedObjects(content, byId)) ApplyProductToWorkSpace(slide, o.node);
            slide.TakePageGroupsAndInteractions(content);
        }
    }

    public void CompleteExperienceLoading(CrossApplicationExperienceDetailData document, Action<string> error, Action completed) =>
        Tell(() => completed?.Invoke());

    // ------------------------------------------------------------------ slides

    /// <summary>A new slide from the template under the slide parent, at the page's place and with its number; none without a template.</summary>
    public WorkSpace AsyncAddNewWorkSpace(int pageIndex)
    {
        if (!NewDenotion)
        {
            Log.Error("CrossApplicationExperience: no slide template to make a slide from.");
            return null;
        }
        var made = Instantiate(NewDenotion, contentParent);
        made.transform.SetSiblingIndex(pageIndex);
        var slide = made.GetComponent<WorkSpace>();
        if (!slide)
        {
            Log.Error("CrossApplicationExperience: the slide template carries no slide.");
            Destroy(made);
            return null;
        }
        slide.WorkspaceIndex = pageIndex;
        m_ExperienceWorkspacePageList.Add(slide);
        return slide;
    }

    /// <summary>Appends the object to the slide's objects; nothing when either is missing.</summary>
    public void ApplyProductToWorkSpace(WorkSpace slide, Node obj)
    {
        if (!slide || !obj) return;
        slide.Objects ??= new List<Node>();
        slide.Objects.Add(obj);
    }

    /// <summary>
    /// Shows the slide at the 0-based position with its triggers armed, after hiding every other slide, and
    /// plays its voice-over. A position outside the slides changes nothing.
    /// </summary>
    public void ShowInWorkSpace(int index, bool showLoading)
    {
        var slides = m_ExperienceWorkspacePageList;
        if (index < 0 || index >= slides.Count || !slides[index])
        {
            Log.Warning($"CrossApplicationExperience.ShowInWorkSpace: there is no slide at {index} of {slides.Count}.");
            return;
        }
        SelectedIdx = index;
        var shown = slides[index];
        foreach (var slide in slides)
            if (slide && slide != shown) slide.HideWorkspace();
        CurrentWorkSpace = shown;
        shown.ShowWorkspace(m_DataInterface, true);
        PlayWorkspaceVoiceOver(shown);
    }

    /// <summary>The voice-over source loses its clip and, when the slide has one, plays the slide's.</summary>
    public void PlayWorkspaceVoiceOver(WorkSpace slide)
    {
        if (!VoiceOverAudioSource) return;
        VoiceOverAudioSource.Stop();
        VoiceOverAudioSource.clip = null;
        var clip = slide ? slide.mWorkspaceVoiceOverAudioClip : null;
        if (clip == null) return;
        VoiceOverAudioSource.clip = clip;
        VoiceOverAudioSource.Play();
    }

    // ------------------------------------------------------------------ look-ups

    /// <summary>The first direct child whose name, without the importer's translation suffix, is the name.</summary>
    public static Transform getTransformInChildByName(Transform parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Children)
            if (child.name.Replace(ImporterTranslationSuffix, "") == name) return child;
        return null;
    }

    /// <summary>
    /// Depth first over the children in order: a child matches when its name is the name, or is it once every
    /// space is taken out; otherwise its own children are searched before its next sibling.
    /// </summary>
    public static Transform RecursiveFindChild(Transform parent, string name)
    {
        if (parent == null) return null;
        foreach (var child in parent.Children)
        {
            if (child.name == name || child.name.Replace(" ", "") == name) return child;
            var found = RecursiveFindChild(child, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Runs a caller's callback; a failure in it is logged and goes no further.</summary>
    private static void Tell(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Failure("CrossApplicationExperience callback", ex);
        }
    }
}
