using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// What drives the standalone player in its scene: it fetches the experience that the scene is to play (the id
/// and version in <see cref="ResourceManager"/>; a template or test experience from the content store, any other
/// id from the backend), has the player load it, frames the view on the experience, shows the first slide and
/// steps through the slides with its buttons or the arrow keys. Loading progress and failures show in its status
/// text; a failed load can be tried again.
/// </summary>
public class ExperiencePlayerScreen : Component
{
    public const string FetchingStatus = "(1/4) - Fetching Details ";
    public const string NothingChosenText = "No experience was chosen to play.";
    public const string NoSlidesText = "This experience has no slides.";
    /// <summary>How far the view looks down onto the experience, in degrees.</summary>
    public const float ViewPitch = 18f;
    /// <summary>Room left around the experience in the view, as a share of its size.</summary>
    public const float ViewMargin = 0.12f;

    /// <summary>The strip of the experience's name, shown once the name is known.</summary>
    public Node TitleStrip;
    public Label TitleText;
    /// <summary>The panel of the status text and the retry button, shown while there is a status.</summary>
    public Node StatusPanel;
    public Label StatusText;
    public Button RetryButton;
    /// <summary>The slide controls, shown once the experience plays.</summary>
    public Node Controls;
    public Button PreviousButton;
    public Button NextButton;
    /// <summary>"n / count".</summary>
    public Label SlideNumberText;
    public Label DescriptionText;

    // the scene's: set where the scene is composed
    public CrossApplicationExperience Player { get; set; }
    public ExperienceDataInterfaceManager DataInterface { get; set; }
    public Camera ViewCamera { get; set; }

    /// <summary>True once the experience is loaded and its first slide shown.</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>The failure the load ended with; null while none.</summary>
    public string LoadError { get; private set; }

    private Bounds? m_ExperienceBounds;
    private float m_FramedAspect;

    protected override void Awake()
    {
        if (PreviousButton != null) PreviousButton.onClick.AddListener(ShowPreviousSlide);
        if (NextButton != null) NextButton.onClick.AddListener(ShowNextSlide);
        if (RetryButton != null) RetryButton.onClick.AddListener(Retry);
    }

    protected override void Start()
    {
        if (!Player || !DataInterface) return;
        var chosen = ResourceManager.getInstance;
        Play(chosen.SelectedExperienceID, chosen.SelectedExperienceVersion);
    }

    protected override void Update()
    {
        if (!IsPlaying) return;
        if (Input.GetKeyDown(Key.RightArrow) || Input.GetKeyDown(Key.PageDown) || Input.GetKeyDown(Key.Space)) ShowNextSlide();
        else if (Input.GetKeyDown(Key.LeftArrow) || Input.GetKeyDown(Key.PageUp)) ShowPreviousSlide();
    }

    protected override void LateUpdate()
    {
        // a window that changed shape gets the experience framed again
        if (m_ExperienceBounds is { } box && ViewCamera && MathF.Abs(ViewCamera.aspect - m_FramedAspect) > 1e-3f) Frame(box);
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Prepares the library, fetches the experience's record and has the player load its document.</summary>
    public void Play(string experienceId, string version)
    {
        if (string.IsNullOrEmpty(experienceId))
        {
            Fail(NothingChosenText);
            return;
        }
        ShowStatus(FetchingStatus, false);
        DataInterface.LoadExperienceEditor(_ => FetchRecord(experienceId, version), null);
    }

    private void FetchRecord(string experienceId, string version)
    {
        // the content lists tell a template or test experience from one of the backend
        DataInterface.GetTestExperienceList(false, null, _ =>
            DataInterface.GetDefaultExperienceList(false, null, _ => Fetch(), _ => Fetch()));

        void Fetch()
        {
            if (DataInterface.IsCommonInBuiltExperience(experienceId))
                DataInterface.GetDefaultExperienceDetails(experienceId, null, Fail, Load);
            else
                DataInterface.GetExperienceData(experienceId, version, null, Fail, Load);
        }
    }

    private void Load(ServerExperienceDetailDataEntity record)
    {
        var document = record == null ? null : DataInterface.GetExperience(record);
        if (record == null || document == null)
        {
            Fail(ExperienceDataManager.ErrorFetchDetails);
            return;
        }
        Player.GetServerExperienceDetailDataEntity = record;
        Player.GetExperience = document;
        Player.InitDetails();
        if (TitleText != null) TitleText.text = record.name;
        if (TitleStrip) TitleStrip.SetActive(!string.IsNullOrEmpty(record.name));
        Player.AsyncLoadExperienceContent(document, record.uuid, record.version, (text, _) => ShowStatus(text, false), Fail, Loaded);
    }

    private void Loaded()
    {
        var slides = Player.m_ExperienceWorkspacePageList;
        if (slides.Count == 0)
        {
            Fail(NoSlidesText);
            return;
        }
        m_ExperienceBounds = PlaceObjects(slides);
        if (m_ExperienceBounds is { } box) Frame(box);
        ShowStatus("", false);
        IsPlaying = true;
        if (Controls) Controls.SetActive(true);
        ShowSlide(0);
    }

    private void Fail(string error)
    {
        LoadError = error;
        IsPlaying = false;
        if (Controls) Controls.SetActive(false);
        ShowStatus(error, true);
    }

    /// <summary>Loads the scene again, which starts the load afresh.</summary>
    public void Retry() => SceneLoader.LoadScene(node.scene!.buildIndex);

    private void ShowStatus(string text, bool failed)
    {
        if (StatusText != null) StatusText.text = text ?? "";
        if (StatusPanel) StatusPanel.SetActive(!string.IsNullOrEmpty(text));
        if (RetryButton != null) RetryButton.node.SetActive(failed);
    }

    // ------------------------------------------------------------------ slides

    public int SlideCount => Player ? Player.m_ExperienceWorkspacePageList.Count : 0;

    public void ShowNextSlide()
    {
        if (IsPlaying && Player.SelectedIdx + 1 < SlideCount) ShowSlide(Player.SelectedIdx + 1);
    }

    public void ShowPreviousSlide()
    {
        if (IsPlaying && Player.SelectedIdx > 0) ShowSlide(Player.SelectedIdx - 1);
    }

    private void ShowSlide(int index)
    {
        Player.ShowInWorkSpace(index, false);
        var shown = Player.CurrentWorkSpace;
        if (SlideNumberText != null) SlideNumberText.text = (Player.SelectedIdx + 1) + " / " + SlideCount;
        if (DescriptionText != null) DescriptionText.text = shown ? shown.WorkspaceDescription ?? "" : "";
        if (PreviousButton != null) PreviousButton.interactable = Player.SelectedIdx > 0;
        if (NextButton != null) NextButton.interactable = Player.SelectedIdx + 1 < SlideCount;
    }

    /// <summary>
    /// Puts every object where the first slide that shows it has it, so that no object glides in from where it
    /// was made when its slide first shows, and measures the room all slides take together. Slides are laid out
    /// last to first, each hidden again after it was measured.
    /// </summary>
    private Bounds? PlaceObjects(List<WorkSpace> slides)
    {
        Bounds? box = null;
        void Take(Bounds b)
        {
            if (box is { } held)
            {
                held.Encapsulate(b);
                box = held;
            }
            else box = b;
        }
        for (int i = slides.Count - 1; i >= 0; i--)
        {
            var slide = slides[i];
            if (!slide || slide.Objects == null) continue;
            slide.SetupWorkspacePreview(DataInterface);
            foreach (var o in slide.Objects)
            {
                if (!o || !o.activeInHierarchy) continue;
                Take(new Bounds(o.transform.position, Vector3.zero));
                foreach (var r in o.GetComponentsInChildren<Renderer>())
                    if (r.enabled && r.bounds.size.sqrMagnitude > 0f) Take(r.bounds);
            }
            slide.HideWorkspace();
        }
        return box;
    }

    /// <summary>
    /// Sets the view in front of the box, looking along the experience's forward axis and a little down onto
    /// it, near enough that the box fills the view with a margin in both directions.
    /// </summary>
    public void Frame(Bounds box)
    {
        if (!ViewCamera) return;
        float aspect = ViewCamera.aspect > 0f ? ViewCamera.aspect : 1f;
        float tanV = MathF.Tan(ViewCamera.fieldOfView * Mathf.Deg2Rad / 2f);
        float tanH = tanV * aspect;
        var e = box.extents * (1f + ViewMargin);
        // the box's front face must fit both ways; its depth sits behind that face
        float distance = MathF.Max(MathF.Max(e.x / tanH, e.y / tanV), 0.3f) + e.z;
        var rotation = Quaternion.Euler(ViewPitch, 0f, 0f);
        var t = ViewCamera.transform;
        t.rotation = rotation;
        t.position = box.center - rotation * Vector3.forward * distance;
        ViewCamera.nearClipPlane = MathF.Min(0.05f, distance / 10f);
        m_FramedAspect = ViewCamera.aspect;
    }
}
