using Miravex.Document;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.Audio;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// One slide of the experience, on its thumbnail in the editor's slide strip: the page id, the 1-based number,
/// the description, the scene objects shown on it (not owned: an object can stand on several slides), the
/// voice-over, the group records and the interactions. It shows, hides, saves and previews its objects in
/// their state for this slide, rebuilds the user groups, sets up the interaction triggers, converts its
/// interactions to and from the document form and draws its thumbnail. Its concerns live in partial files.
/// </summary>
public partial class WorkSpace : Component, ISelectHandler
{
    public const string EditModeState = "DenotionPrefabDelete";
    public const string NormalState = "AdditionalAnimation";
    public const string NullIconLine = "==SetWorkspaceIcon==NULL BYTE CONTENT==";
    public const string IconFailureLine = "==SetWorkspaceIcon EXCEPRION==NULL string CONTENT==";
    /// <summary>Pixels per unit of a thumbnail picture's sprite.</summary>
    public const float IconPixelsPerUnit = 16f;

    /// <summary>Lets the thumbnail be dragged to another place in the strip; enabled only in edit mode.</summary>
    public ReorderableListElement mReorderableListElement;
    /// <summary>The scene objects shown on the slide, in slide order; each carries <see cref="AllObjectData"/>.</summary>
    public List<Node> Objects = new();
    public Label NoOfIndx;
    public Button SelectWorkSpaceButton;
    public PanelAnimator DenotionAnim;
    /// <summary>The thumbnail picture; hidden until one is set.</summary>
    public Image workspaceIcon;
    public Image workspaceBg;
    public string WorkspaceDescription;
    /// <summary>The delete button, shown in edit mode.</summary>
    public Node DeleteBtn;
    public string m_WorkspaceId;
    public int m_WorkspaceIndex;
    /// <summary>A document object of type "Voiceover" naming the clip's asset.</summary>
    public ExpObject mWorkspaceVoiceOverObject;
    public AudioClip mWorkspaceVoiceOverAudioClip;
    public List<ExpPageObjectGroup> WorkspaceObjectGroupProperty;
    public List<CrossApplicationPageInteractionEntity> m_CurrentWorkspaceInteractionEntity;

    public string WorkspaceId { get => m_WorkspaceId; set => m_WorkspaceId = value; }

    /// <summary>The slide number, from 1; writing it also shows it on the thumbnail.</summary>
    public int WorkspaceIndex
    {
        get => m_WorkspaceIndex;
        set
        {
            m_WorkspaceIndex = value;
            if (NoOfIndx != null) NoOfIndx.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public ExpObject WorkspaceVoiceOverObject { get => mWorkspaceVoiceOverObject; set => mWorkspaceVoiceOverObject = value; }
    public AudioClip WorkspaceVoiceOverAudioClip { get => mWorkspaceVoiceOverAudioClip; set => mWorkspaceVoiceOverAudioClip = value; }

    /// <summary>The interaction list itself, which the interaction designer edits in place.</summary>
    public List<CrossApplicationPageInteractionEntity> PageInteractionEntityDefinition => m_CurrentWorkspaceInteractionEntity;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        m_WorkspaceId = UniqueIdUtility.getWorkspaceId();
        // a new slide has no picture yet (one set while its scene was still being made stays)
        if (workspaceIcon != null && workspaceIcon.sprite == null) workspaceIcon.node.SetActive(false);
        if (SelectWorkSpaceButton != null) SelectWorkSpaceButton.onClick.AddListener(ShowObject);
        // a copy of the slide template carries no listeners, so the delete button is bound here
        var delete = DeleteBtn != null ? DeleteBtn.GetComponent<Button>() : null;
        if (delete != null) delete.onClick.AddListener(DeleteSlide);
    }

    protected override void OnEnable()
    {
        if (mReorderableListElement) mReorderableListElement.enabled = false;
        WorkspaceInteractionHandler.SetEditOptionEvent += ToggleDeleteBtn;
    }

    protected override void OnDisable() => WorkspaceInteractionHandler.SetEditOptionEvent -= ToggleDeleteBtn;

    /// <summary>
    /// Deactivates the slide's objects; nothing is destroyed. Objects that the slide the editor shows also
    /// lists stay as they are, so deleting one slide never takes shared objects out of view on another.
    /// </summary>
    protected override void OnDestroy()
    {
        var shown = CreatorProduct_MainScene.m_CreatorProduct_MainScene ? CreatorProduct_MainScene.m_CreatorProduct_MainScene.CurrentWorkSpace : null;
        var keep = shown && shown != this && shown.Objects != null ? shown.Objects : null;
        foreach (var o in LiveObjects())
            if (keep == null || !keep.Contains(o)) o.SetActive(false);
    }

    // a press on the thumbnail (or its delete button) makes it the UI's selected object, which the strip's
    // long-press timing looks for
    void ISelectHandler.OnSelect() { }

    // ------------------------------------------------------------------ objects

    /// <summary>The slide's objects that exist, in slide order; destroyed or missing entries are passed over.</summary>
    private IEnumerable<Node> LiveObjects()
    {
        if (Objects == null) yield break;
        foreach (var o in Objects.ToList())
            if (o) yield return o;
    }

    /// <summary>The slide's objects that carry <see cref="AllObjectData"/>, in slide order.</summary>
    private IEnumerable<AllObjectData> SlideObjectData()
    {
        foreach (var o in LiveObjects())
        {
            var data = o.GetComponent<AllObjectData>();
            if (data) yield return data;
        }
    }

    /// <summary>Puts the object at the end of the slide's list (an earlier entry of it is removed).</summary>
    public void AddObjectToWorkspace(Node obj)
    {
        if (!obj) return;
        Objects ??= new List<Node>();
        Objects.RemoveAll(o => o == obj);
        Objects.Add(obj);
    }

    /// <summary>
    /// Shows the slide: each object is activated and takes its state for this slide, gliding to its pose; the
    /// user groups are rebuilt; with interactions on (the AR view) the triggers are set up and armed.
    /// </summary>
    public void ShowWorkspace(ExperienceDataInterfaceManager dataInterface, bool EnableObjectInteractionsInWorkspace)
    {
        foreach (var o in LiveObjects())
        {
            o.SetActive(true);
            var data = o.GetComponent<AllObjectData>();
            if (data) data.ShowObject(dataInterface, m_WorkspaceId, true);
        }
        GroupWorkspaceObjects();
        if (EnableObjectInteractionsInWorkspace) SetupInteractionsInWorkspace();
        if (workspaceBg != null) workspaceBg.color = Color.white;
    }

    /// <summary>Deactivates each object of the slide.</summary>
    public void HideWorkspace()
    {
        foreach (var o in LiveObjects()) o.SetActive(false);
    }

    /// <summary>
    /// Each object records its present state as its state on this slide, and is activated first: one a
    /// behaviour had hidden is recorded as shown. One that this slide itself hides keeps its hidden record
    /// and stays hidden. Then the group records are rebuilt.
    /// </summary>
    public void SaveCurrentWorkspace()
    {
        foreach (var o in LiveObjects())
        {
            var data = o.GetComponent<AllObjectData>();
            if (!o.activeSelf && data && data.GetCurrentObjectProperty(m_WorkspaceId) is { ExpObjectIsActiveInHeirarchy: false }) continue;
            o.SetActive(true);
            if (data) data.AddOrUpdateCurrentObjectProperty(m_WorkspaceId);
        }
        GetWorkspaceObjectGroupProperty();
    }

    /// <summary>The slide's state for its thumbnail: no grouping, annotations, behaviours or glide.</summary>
    public void SetupWorkspacePreview(ExperienceDataInterfaceManager dataInterface)
    {
        foreach (var o in LiveObjects())
        {
            o.SetActive(true);
            var data = o.GetComponent<AllObjectData>();
            if (data) data.SetupObjectPreview(dataInterface, m_WorkspaceId);
        }
    }

    public void HideWorkspacePreview() => HideWorkspace();

    // ------------------------------------------------------------------ voice-over

    /// <summary>
    /// Loads the record's clip through the data interface; when it arrives, the record and the clip become the
    /// slide's voice-over together. A load that fails leaves the earlier voice-over.
    /// </summary>
    public void SetVoiceOverInWorkspace(ExpObject voiceOver, ExperienceDataInterfaceManager dataInterface)
    {
        var asset = voiceOver?.ExpObjectAssetData;
        if (asset == null || string.IsNullOrEmpty(asset.ExpAssetId) || dataInterface == null) return;
        dataInterface.GetAssetAudioClip(asset.ExpAssetId, asset.ExpAssetMimeType, clip =>
        {
            if (clip == null) return;
            mWorkspaceVoiceOverObject = voiceOver;
            mWorkspaceVoiceOverAudioClip = clip;
        }, null, null);
    }

    public void SetVoiceOverInWorkspace(ExpObject voiceOver, AudioClip clip)
    {
        mWorkspaceVoiceOverObject = voiceOver;
        mWorkspaceVoiceOverAudioClip = clip;
    }

    // ------------------------------------------------------------------ thumbnail

    /// <summary>Shows the texture as the thumbnail picture; without one the picture is hidden.</summary>
    public void SetWorkspaceIcon(Texture2D texture)
    {
        if (workspaceIcon == null) return;
        if (texture == null)
        {
            Log.Warning(NullIconLine);
            workspaceIcon.node.SetActive(false);
            return;
        }
        try
        {
            workspaceIcon.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), IconPixelsPerUnit);
            workspaceIcon.node.SetActive(true);
        }
        catch (Exception ex)
        {
            Log.Error(IconFailureLine + ex.Message);
        }
    }

    public void SetWorkspaceBgSprite(Sprite sprite)
    {
        if (workspaceBg != null) workspaceBg.sprite = sprite;
    }

    // ------------------------------------------------------------------ thumbnail controls

    /// <summary>Edit mode on shows the delete button, allows dragging and plays the edit animation; off undoes it.</summary>
    public void ToggleDeleteBtn(bool on)
    {
        if (DeleteBtn) DeleteBtn.SetActive(on);
        if (mReorderableListElement) mReorderableListElement.enabled = on;
        if (DenotionAnim) DenotionAnim.Play(on ? EditModeState : NormalState);
    }

    /// <summary>The thumbnail's click: the editor leaves paste mode and shows this slide, saving the current one first.</summary>
    public void ShowObject()
    {
        var editor = CreatorProduct_MainScene.m_CreatorProduct_MainScene;
        if (!editor) return;
        editor.ResetWorkspaces();
        editor.ShowInWorkSpace(m_WorkspaceIndex, true, true);
    }

    /// <summary>The delete button: the strip asks the user to confirm deleting this slide.</summary>
    public void DeleteSlide()
    {
        var strip = WorkspaceInteractionHandler.Instance;
        if (strip) strip.DeleteSlide(m_WorkspaceIndex - 1);
    }
}
