using Miravex.AppFrame;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// The controller of the editor scene, published through its static reference when created. So far it holds
/// the slide list and shows, steps into and deletes slides; the rest of the editor grows here.
/// Where showing a slide would reach editor pieces not built yet (the thumbnail camera, the orbit camera's
/// zoom, the transform tool, the undo history, the interaction designer, the inspector and the behaviour
/// designer), that step does nothing for now; each such step is marked below.
/// </summary>
public class CreatorProduct_MainScene : Component
{
    public const string SlideTransitionState = "SlidetransitionEnable";

    public static CreatorProduct_MainScene m_CreatorProduct_MainScene;
    public static CreatorProduct_MainScene instance => m_CreatorProduct_MainScene;

    // ------------------------------------------------------------------ state

    /// <summary>The slides in slide order; a slide's position + 1 is its number.</summary>
    public List<WorkSpace> AllWorkSpace = new();
    public WorkSpace CurrentWorkSpace;
    /// <summary>0-based position of the shown slide.</summary>
    public int SelectedIdx;
    /// <summary>The number of slides, which is also the number of the last one.</summary>
    public int WorkspaceIndex;
    public bool isExpLoaded;
    public bool m_HasUnsavedExperienceModifications;
    public bool m_IsToBeDuplicated;

    public bool HasUnsavedChanges => m_HasUnsavedExperienceModifications;
    public bool IsToBeDuplicated => m_IsToBeDuplicated;

    // ------------------------------------------------------------------ scene data

    public ExperienceDataInterfaceManager m_ExperienceDataInterfaceManager;
    /// <summary>The slide template: a thumbnail carrying a <see cref="WorkSpace"/>.</summary>
    public Node NewDenotion;
    /// <summary>Where the thumbnails stand in the slide strip.</summary>
    public Transform contentParent;
    public Sprite WorkspaceSelectedBgImg;
    public Sprite WorkspaceDefaultBgImg;
    public Node LoadingScreen;
    /// <summary>The slide number label: number, " / ", count.</summary>
    public Label showSelectedSlideNo;
    /// <summary>The styled view of the slide description.</summary>
    public InputTextStyleManager m_InputTextStyleManager;
    /// <summary>The description label of the AR view (optional).</summary>
    public Label descTextFieldAR;
    /// <summary>The paste hint (optional).</summary>
    public Label DuplicateInfo;
    public AudioSource m_VoiceOverAudioSource;
    /// <summary>Shows while a slide voice-over plays (optional).</summary>
    public Node m_VoiceoverSlideSprite;
    public PanelAnimator SlideAnimator;

    protected override void Awake() => m_CreatorProduct_MainScene = this;

    protected override void OnDestroy()
    {
        if (m_CreatorProduct_MainScene == this) m_CreatorProduct_MainScene = null;
    }

    // ------------------------------------------------------------------ slides

    /// <summary>Leaves paste mode; a thumbnail calls it before it has its slide shown.</summary>
    public void ResetWorkspaces()
    {
        m_IsToBeDuplicated = false;
        if (DuplicateInfo != null) DuplicateInfo.text = "";
    }

    /// <summary>
    /// Shows slide <paramref name="index"/> (1-based): saves the slide shown first when asked, hides every
    /// other slide, shows this one in its state for the slide (with its triggers in the AR view), shows its
    /// description and number and plays its voice-over. A number outside the list changes nothing.
    /// </summary>
    public void ShowInWorkSpace(int index, bool showLoading, bool SaveCurrentWorkspace)
    {
        if (index < 1 || index > AllWorkSpace.Count || !AllWorkSpace[index - 1])
        {
            Log.Warning($"ShowInWorkSpace: there is no slide {index} of {AllWorkSpace.Count}.");
            return;
        }
        if (showLoading && LoadingScreen) LoadingScreen.SetActive(true);
        if (SaveCurrentWorkspace && CurrentWorkSpace)
        {
            CurrentWorkSpace.SaveCurrentWorkspace();
            // the interaction designer writes its rows into the slide here once it exists
        }
        if (SlideAnimator) SlideAnimator.Play(SlideTransitionState);
        // the thumbnail of a changed slide being left is refreshed here once the thumbnail camera exists

        SelectedIdx = index - 1;
        var shown = AllWorkSpace[SelectedIdx];
        foreach (var slide in AllWorkSpace)
        {
            if (!slide || slide == shown) continue;
            slide.HideWorkspace();
            slide.SetWorkspaceBgSprite(WorkspaceDefaultBgImg);
        }
        CurrentWorkSpace = shown;
        shown.ShowWorkspace(m_ExperienceDataInterfaceManager, ResourceManager.getInstance.cameraViewState);
        shown.SetWorkspaceBgSprite(WorkspaceSelectedBgImg);
        // the orbit camera's zoom to the slide, clearing the transform tool's selection and the undo
        // history come here once those exist

        SetWorkspaceDescription(shown.WorkspaceDescription);
        if (showSelectedSlideNo != null) showSelectedSlideNo.text = (SelectedIdx + 1) + " / " + WorkspaceIndex;
        PlayWorkspaceVoiceOver(shown);
        if (showLoading && LoadingScreen) LoadingScreen.SetActive(false);
        // the inspector closes and the behaviour designer hears of the slide here once they exist
    }

    /// <summary>
    /// Deletes the slide at a 0-based position: the others are numbered again, a new empty slide is added
    /// when none is left, the previous slide is shown when the deleted one was, and the deleted thumbnail is
    /// destroyed (its objects stay in the scene). Nothing for a position outside the list.
    /// </summary>
    public void DeleteSlide(int position)
    {
        if (position < 0 || position >= AllWorkSpace.Count) return;
        var deleted = AllWorkSpace[position];
        AllWorkSpace.RemoveAt(position);
        WorkspaceIndex -= 1;
        for (int i = 0; i < AllWorkSpace.Count; i++)
            if (AllWorkSpace[i]) AllWorkSpace[i].WorkspaceIndex = i + 1;

        bool wasShown = deleted == CurrentWorkSpace;
        if (wasShown)
        {
            // the deleted slide is not saved into: its objects go out of view and no slide takes their
            // poses, which saving "the current slide" while another is shown would record on it
            if (deleted) deleted.HideWorkspace();
            CurrentWorkSpace = null;
        }
        if (AllWorkSpace.Count == 0) AddEmptyWorkSpace();
        else if (wasShown)
        {
            SelectedIdx = Math.Max(0, position - 1);
            AllWorkSpace[SelectedIdx].ShowObject();
        }
        else SelectedIdx = AllWorkSpace.IndexOf(CurrentWorkSpace);

        if (deleted) Destroy(deleted.node);
        m_HasUnsavedExperienceModifications = true;
    }

    /// <summary>
    /// Adds an empty slide from the template at the end of the strip and shows it; the editor's slide
    /// operations (adding, continuing, copying) grow from this.
    /// </summary>
    private void AddEmptyWorkSpace()
    {
        ResetWorkspaces();
        if (!NewDenotion)
        {
            Log.Error("CreatorProduct_MainScene: no slide template to add a slide from.");
            return;
        }
        WorkspaceIndex += 1;
        var node = Instantiate(NewDenotion, contentParent);
        node.transform.SetSiblingIndex(WorkspaceIndex);
        var slide = node.GetComponent<WorkSpace>();
        slide.WorkspaceIndex = WorkspaceIndex;
        AllWorkSpace.Add(slide);
        if (isExpLoaded) m_HasUnsavedExperienceModifications = true;
        ShowInWorkSpace(WorkspaceIndex, false, true);
        AudioManager.I?.PlaySlideAdd();
    }

    /// <summary>Shows a description without changing the slide.</summary>
    private void SetWorkspaceDescription(string text)
    {
        if (m_InputTextStyleManager != null) m_InputTextStyleManager.Text = text ?? "";
        if (descTextFieldAR != null) descTextFieldAR.text = text;
    }

    /// <summary>Stops the voice-over source and plays the slide's clip when it has one.</summary>
    private void PlayWorkspaceVoiceOver(WorkSpace slide)
    {
        if (!m_VoiceOverAudioSource) return;
        m_VoiceOverAudioSource.Stop();
        m_VoiceOverAudioSource.clip = null;
        var clip = slide ? slide.mWorkspaceVoiceOverAudioClip : null;
        if (clip != null)
        {
            m_VoiceOverAudioSource.clip = clip;
            m_VoiceOverAudioSource.Play();
        }
        if (m_VoiceoverSlideSprite) m_VoiceoverSlideSprite.SetActive(m_VoiceOverAudioSource.isPlaying);
    }
}
