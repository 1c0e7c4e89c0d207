using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// New objects on the shown slide: library assets made into scene objects by the data interface (a voice-over
/// asset becomes the slide's voice-over instead), each recorded for undo and selected, and copies pasted by a
/// tap on the ground.
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string AddAssetExceptionLog = "======Exception====AddNewAssetInWorkSpace==============";

    // an asset's name is the user's text: shown as written, never read as tags
    public static string CouldNotSetText(string name) => "Could not set <color=blue>" + RichText.Escape(name) + "</color> ?. Please retry";
    public static string CouldNotLoadText(string name) => "Could not load <color=blue>" + RichText.Escape(name) + "</color> ?. Please retry";
    public static string CouldNotStartText(string name, string error) => "Could not load <color=blue>" + RichText.Escape(name) + "</color> ?." + error;

    /// <summary>
    /// Adds a library asset to the shown slide behind the assembling screen: a voice-over asset becomes the
    /// slide's voice-over; any other kind becomes a new object, recorded for undo and selected (or, in a
    /// surface experience, waiting to be placed in AR). A failure shows one popup and changes nothing.
    /// </summary>
    public void AddNewObjectDataAssetToWorkSpace(NewObjectData asset)
    {
        if (!asset) return;
        SetAssemblingScreen(true);
        string name = asset.assetName;
        // one answer per request: an error after a result (or the other way round) shows nothing more
        bool answered = false;
        bool First()
        {
            if (answered) return false;
            answered = true;
            return true;
        }
        try
        {
            if (!m_ExperienceDataInterfaceManager) throw new InvalidOperationException("There is no data interface.");
            if (asset.assetType == CrossApplicationConstants.ASSET_TYPE_VOICEOVER)
            {
                m_ExperienceDataInterfaceManager.GetAssetAudioClip(asset.assetUUID, asset.assetMimeType, clip =>
                {
                    if (!First()) return;
                    if (clip == null)
                    {
                        ShowAssetPopup(CouldNotSetText(name));
                        return;
                    }
                    var record = new ServerAssetMetaDataEntity
                    {
                        uuid = asset.assetUUID,
                        name = asset.assetName,
                        mime_type = asset.assetMimeType,
                        type = asset.assetType,
                        category = asset.assetCategory,
                        isdefaultasset = asset.m_IsDefaultlAsset,
                    };
                    AddToRecentAssets(asset.assetUUID);
                    SetcurrentWorkspaceVoiceOver(CurrentWorkSpace, record, clip);
                    SetAddItemPanel(false);
                    if (m_TesorinLobby) m_TesorinLobby.AddcomponentOttionState(false);
                    SetAssemblingScreen(false);
                }, ShowAssemblingProgress, _ =>
                {
                    if (First()) ShowAssetPopup(CouldNotSetText(name));
                });
                return;
            }
            m_ExperienceDataInterfaceManager.AddAssetInWorkspace(asset, obj =>
            {
                if (!First()) return;
                // no object is a failure too: the user hears of it rather than seeing nothing happen
                if (obj == null)
                {
                    ShowAssetPopup(CouldNotLoadText(name));
                    return;
                }
                AddNewProductInWorkSpace(CurrentWorkSpace, obj, true);
                if (asset.assetType != CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT) AddToRecentAssets(asset.assetUUID);
                obj.SetActive(false);
                ApplyNewObjectToEditor(obj);
                var audio = AudioManager.I;
                if (audio) audio.PlayPlaceObjectSound();
                SetAssemblingScreen(false);
            }, ShowAssemblingProgress, _ =>
            {
                if (First()) ShowAssetPopup(CouldNotLoadText(name));
            });
        }
        catch (Exception ex)
        {
            Log.Error(AddAssetExceptionLog + ex.Message);
            if (First()) ShowAssetPopup(CouldNotStartText(name, ex.Message));
        }
    }

    private void AddToRecentAssets(string assetId) =>
        m_ExperienceDataInterfaceManager.AsyncAddAssetToRecentList(true, assetId, (_, _) => { });

    private void SetAssemblingScreen(bool on)
    {
        if (on && m_AssemblingAssetLoadingScreenStatusText) m_AssemblingAssetLoadingScreenStatusText.text = "";
        if (m_AssemblingAssetLoadingScreen) m_AssemblingAssetLoadingScreen.SetActive(on);
    }

    private void ShowAssemblingProgress(string text, float fraction)
    {
        if (m_AssemblingAssetLoadingScreenStatusText) m_AssemblingAssetLoadingScreenStatusText.text = StatusLine(text, fraction);
    }

    /// <summary>
    /// The asset popup, whose one button closes it (the popup does that itself) and hides the assembling screen;
    /// without a popup the screen just hides.
    /// </summary>
    private void ShowAssetPopup(string text)
    {
        var popup = m_AssemblingAssetLoadingScreenPopupHandler;
        if (!popup)
        {
            SetAssemblingScreen(false);
            return;
        }
        popup.node.SetActive(true);
        popup.SetPopUp(text, ErrorTitle, () => SetAssemblingScreen(false));
    }

    /// <summary>
    /// Puts a new object on a slide under the parent grid (at the grid's position when asked), pickable by
    /// the marquee, and records it as one step. Returns the object.
    /// </summary>
    public Node AddNewProductInWorkSpace(WorkSpace slide, Node obj, bool placeAtGrid)
    {
        SaveNewEdits();
        SetAddItemPanel(false);
        if (m_TesorinLobby) m_TesorinLobby.AddcomponentOttionState(false);
        if (!obj) return obj;
        SetUpMarqueeMarker(obj);
        if (ParentGrid)
        {
            if (placeAtGrid) obj.transform.position = ParentGrid.position;
            obj.transform.SetParent(ParentGrid, true);
        }
        if (slide) slide.AddObjectToWorkspace(obj);
        AddSwitchStep(slide, UndoableActionType.SetActive, new List<EngineObject> { obj }, false, true);
        return obj;
    }

    /// <summary>
    /// A new object in the 3D view becomes the selection (and the copy-to-slides panel is offered); in a
    /// surface experience it waits, inactive, for a tap in AR to place it.
    /// </summary>
    public void ApplyNewObjectToEditor(Node obj)
    {
        if (!obj) return;
        if (ResourceManager.getInstance.IsSurfaceBasedExperience)
        {
            NewSurfaceGameobject = obj;
            if (m_CameraViewController) m_CameraViewController.SetSurfaceObjectSpawningView(false);
            return;
        }
        obj.SetActive(true);
        SetSelectedObj(obj.transform);
        SetContinuedDuplicateMode(true);
        if (isExpLoaded) RefreshShownSlidePicture();
    }

    /// <summary>True when a UI element takes the pointer where it is now.</summary>
    public bool IsPointerOverUIObject() => EditorPointer.OverUI;

    /// <summary>
    /// Every frame: with paste mode armed, a press on the ground (outside the UI) pastes the selection where
    /// the press meets it and offers the copy-to-slides panel; a press that misses only leaves paste mode.
    /// </summary>
    private void PasteOnGroundTap()
    {
        if (!m_IsToBeDuplicated || !EditorPointer.Held || IsPointerOverUIObject()) return;
        var view = Camera.main;
        if (view && Physics.Raycast(view.ScreenPointToRay(EditorPointer.Position), out var hit, float.PositiveInfinity, GroundMask))
        {
            DuplicateItemsToWorkspace(LiveSelection(), CurrentWorkSpace, true, hit.point);
            SetContinuedDuplicateMode(true);
        }
        m_IsToBeDuplicated = false;
        clearInfo();
        // the press was the paste: its release is no selection tap (the pasted copies stay selected)
        if (m_TransformGizmo) m_TransformGizmo.IgnoreSelectionTouch = true;
    }

    /// <summary>The layer of the editor's ground, which the paste ray hits and the selection ray passes through.</summary>
    public const int GroundLayer = 2;

    /// <summary>
    /// An invisible floor through the parent grid's origin for pastes to land on, on a layer of its own; the
    /// paste ray is set to that layer.
    /// </summary>
    public Node BuildEditorGround(float size = 200f)
    {
        var ground = new Node("EditorGround") { layer = GroundLayer };
        if (ParentGrid) ground.transform.position = ParentGrid.position;
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 0.001f, size);
        GroundMask = 1 << GroundLayer;
        return ground;
    }
}
