using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Editor;

/// <summary>
/// Opening the experience the cross-scene state names: the editor prepared, the record fetched (the user's own
/// experience or a template) or made (a new experience), the assets downloaded, one object assembled per
/// document object, one slide built per page with its thumbnail, the details filled in and slide 1 shown. Each
/// stage reports on the loading screen; a failure ends the attempt in one error popup with "Cancel" and
/// "Retry". Every attempt has a number: what an earlier attempt still reports is dropped, so a retry never
/// adds to what a failed attempt left, and nothing goes on after an error.
/// </summary>
public partial class CreatorProduct_MainScene
{
    public const string PreparingEditorText = "Preparing editor...";
    public const string PreparingEditorPrefix = "Preparing editor - ";
    public const string FetchingDetailsText = "(1/4) - Fetching Details ";
    public const string DownloadingContentText = CrossApplicationExperience.DownloadingStatus;
    public const string DownloadingContentPrefix = CrossApplicationExperience.DownloadingProgressPrefix;
    public const string AssemblingContentText = CrossApplicationExperience.AssemblingStatus;
    public const string AssemblingContentPrefix = CrossApplicationExperience.AssemblingProgressPrefix;
    public const string AssemblingSlidePrefix = CrossApplicationExperience.AssemblingSlidePrefix;
    public const string SlidePreviewPrefix = AssemblingContentPrefix + "Slide ";
    public const string SlidePreviewSuffix = " - Setting Preview";
    public const string PreparingInstructionsText = CrossApplicationExperience.PreparingStatus;
    /// <summary>What a page's steps report as their fraction.</summary>
    public const float SlideStepFraction = 0.1f;

    public const string FetchFailureText = "Oops. Failed Fetching Details. Please try again";
    public const string DownloadFailureText = CrossApplicationExperience.DownloadError;
    public const string AssemblyFailureText = CrossApplicationExperience.AssembleError;
    public const string PreparationFailureText = "Oops. Failed Preparing Editor. Please try again";
    public const string ErrorTitle = "Error", CancelLabel = "Cancel", RetryLabel = "Retry";

    public const string FailedEditorLoadingLine = "===========FAILED EDITOR LOADING===================";
    public const string LoadMyExperienceErrorLine = "=====Load My Experience==Error======";
    public const string DownloadErrorLine = CrossApplicationExperience.DownloadErrorLog;
    public const string IconFailureLine = "==Exception======m_CurrentExperienceIcon=====";
    /// <summary>The longest record icon text that names an icon instead of holding its picture.</summary>
    public const int IconNameMaxLength = 40;

    /// <summary>Largest experience icon accepted from a record, decoded; a larger one is skipped.</summary>
    public const int MaxIconBytes = 4 * 1024 * 1024;

    // the marker controls of a marker experience (optional scene data)
    public Node ExpMarkerExperienceTypePanelHolder, ExpMarkerExperienceOffsetPanelHolder;
    public InputField ExpARPositioningOffsetXInputField, ExpARPositioningOffsetYInputField, ExpARPositioningOffsetZInputField;
    public Dropdown ExpARMarkerTypeDropDown;

    // the root members of the opened document that the editor never fills, written back as they came
    [NotCloned] private CrossApplicationExperienceDetailData m_OpenedRootMembers;

    // the number of the load attempt under way; callbacks of another number are too late
    [NotCloned] private int m_LoadAttempt;
    [NotCloned] private bool m_LoadFailed;

    /// <summary>
    /// Starts the whole sequence: the loading screens with "Preparing editor...", the editor prepared, then the
    /// stages. A second call (the popup's "Retry", the lobby) first takes the editor back to no experience.
    /// </summary>
    public void LoadExperience()
    {
        if (AllWorkSpace.Count > 0 || isExpLoaded || HasExperienceObjects()) ResetEditorExperience();
        int attempt = ++m_LoadAttempt;
        m_LoadFailed = false;
        if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(true);
        if (m_ExperienceLoadingScreen) m_ExperienceLoadingScreen.SetActive(true);
        SetLoadingStatus(PreparingEditorText);
        LoadExperienceEditor(prepared =>
        {
            if (!Current(attempt)) return;
            if (!prepared)
            {
                Log.Error(FailedEditorLoadingLine);
                LoadFailed(attempt, PreparationFailureText);
                return;
            }
            SetLoadingStatus("");
            try
            {
                AsyncLoadExperience((text, f) => { if (Current(attempt)) SetLoadingStatus(StatusLine(text, f)); },
                    error => LoadFailed(attempt, error), () => LoadCompleted(attempt));
            }
            catch (Exception ex)
            {
                // a failure the data layers would swallow must not leave the loading screens up for ever
                Log.Failure("CreatorProduct_MainScene.AsyncLoadExperience", ex);
                LoadFailed(attempt, FetchFailureText);
            }
        }, (state, f) => { if (Current(attempt)) SetLoadingStatus(StatusLine(PreparingEditorPrefix + state, f)); });
    }

    private bool Current(int attempt) => attempt == m_LoadAttempt && !m_LoadFailed;

    private bool HasExperienceObjects()
    {
        if (!ParentGrid) return false;
        foreach (var child in ParentGrid.Children)
            if (child.node.GetComponent<AllObjectData>()) return true;
        return false;
    }

    /// <summary>Prepares the editor through the data interface; no data interface, or one that fails, answers false.</summary>
    public void LoadExperienceEditor(Action<bool> success, Action<string, float> progress)
    {
        if (!m_ExperienceDataInterfaceManager)
        {
            Log.Error("CreatorProduct_MainScene.LoadExperienceEditor: the editor has no data interface.");
            success(false);
            return;
        }
        try
        {
            m_ExperienceDataInterfaceManager.LoadExperienceEditor(success, progress);
        }
        catch (Exception ex)
        {
            Log.Failure("CreatorProduct_MainScene.LoadExperienceEditor", ex);
            success(false);
        }
    }

    /// <summary>A report's line: the text, and "(percent%)" after it when the fraction is not −1 (shown within 0 to 100).</summary>
    public static string StatusLine(string text, float fraction) => fraction > -1f ? text + PercentText(fraction) : text;

    /// <summary>"(percent%)" for a fraction, shown within 0 to 100.</summary>
    public static string PercentText(float fraction) =>
        "(" + Math.Clamp(Percent(fraction), 0, 100).ToString(CultureInfo.InvariantCulture) + "%)";

    private void SetLoadingStatus(string text)
    {
        if (m_ExperienceLoadingStatusText) m_ExperienceLoadingStatusText.text = text;
    }

    /// <summary>The attempt's one failure: the popup with "Cancel" (home) and "Retry" (load again).</summary>
    private void LoadFailed(int attempt, string error)
    {
        if (!Current(attempt)) return;
        m_LoadFailed = true;
        // what the attempt built goes: behind the popup it is on no slide, and "Retry" starts afresh
        ResetEditorExperience();
        SetLoadingStatus("");
        var popup = m_ErrorLoadingExperiencePopupHandler;
        if (popup)
        {
            popup.node.SetActive(true);
            popup.SetPopUp(error, ErrorTitle, () =>
            {
                if (m_ExperienceLoadingScreen) m_ExperienceLoadingScreen.SetActive(false);
                MainToHome();
            }, () =>
            {
                if (m_ExperienceLoadingScreen) m_ExperienceLoadingScreen.SetActive(false);
                LoadExperience();
            }, CancelLabel, RetryLabel);
        }
        if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(false);
    }

    private void LoadCompleted(int attempt)
    {
        if (!Current(attempt)) return;
        if (m_ExperienceDataAssetManagerUI) m_ExperienceDataAssetManagerUI.InitAssetLibrary(_ => { });
        if (m_ExperienceLoadingScreen) m_ExperienceLoadingScreen.SetActive(false);
        ResetScrollBar(0f);
        if (m_SceneLoadingScreen) m_SceneLoadingScreen.SetActive(false);
        SetupExperienceEditorScene();
    }

    /// <summary>The loading screen's cancel button: the running request is aborted and the editor leaves for home.</summary>
    public void CancelExperience()
    {
        m_LoadAttempt++;
        if (m_ExperienceDataInterfaceManager) m_ExperienceDataInterfaceManager.CancelLoadExperience();
        MainToHome();
    }

    public void CancelSaveExperienceData()
    {
        if (m_ExperienceDataInterfaceManager) m_ExperienceDataInterfaceManager.CancelSaveExperienceData();
    }

    /// <summary>Aborts the running asset request and says so on the asset popup (or only hides the asset loading screen).</summary>
    public void CancelLoadAsset(string assetName)
    {
        if (m_ExperienceDataInterfaceManager) m_ExperienceDataInterfaceManager.CancelLoadAsset();
        ShowAssetPopup("Cancelled loading <color=blue>" + Miravex.Platform.UI.RichText.Escape(assetName) + "</color> ?.");
    }

    // ------------------------------------------------------------------ stages 1 to 4

    /// <summary>
    /// Stages 1 to 4 for what the cross-scene state names, first match winning: the user's experience, a
    /// template, else a new experience of the kind its flags give (one empty slide, no stages 1 to 3).
    /// </summary>
    public void AsyncLoadExperience(Action<string, float> progress, Action<string> error, Action completed)
    {
        isExpLoaded = false;
        int attempt = m_LoadAttempt;
        var data = m_ExperienceDataInterfaceManager;
        var (kind, id, version, newKind) = EditorOpenRule.Decide(ResourceManager.getInstance);
        switch (kind)
        {
            case EditorOpenKind.Experience:
                progress(FetchingDetailsText, -1f);
                data.GetExperienceData(id, version, f => progress(FetchingDetailsText, f), e =>
                {
                    Log.Error(LoadMyExperienceErrorLine + e);
                    error(FetchFailureText);
                }, record =>
                {
                    if (attempt == m_LoadAttempt) OpenRecord(record, data.GetExperience, ownExperience: true, progress, error, completed);
                });
                break;
            case EditorOpenKind.Template:
                progress(FetchingDetailsText, -1f);
                data.GetTemplateExperienceData(id, record =>
                {
                    if (attempt == m_LoadAttempt) OpenRecord(record, data.GetTemplateExperience, ownExperience: false, progress, error, completed);
                });
                break;
            default:
                var created = data.GetNewDefaultExperienceData(newKind);
                mServerExperienceDetailDataEntity = created;
                var document = data.GetNewDefaultExperience(created);
                AsyncAddNewWorkSpace(false, null, null, null, false);
                SavedByUser = false;
                CompleteExperienceLoading(document, null, completed);
                break;
        }
    }

    private void OpenRecord(ServerExperienceDetailDataEntity record, Func<ServerExperienceDetailDataEntity, CrossApplicationExperienceDetailData> read,
        bool ownExperience, Action<string, float> progress, Action<string> error, Action completed)
    {
        if (record == null)
        {
            error(FetchFailureText);
            return;
        }
        mServerExperienceDetailDataEntity = record;
        var document = read(record);
        if (document == null)
        {
            error(FetchFailureText);
            return;
        }
        SavedByUser = ownExperience;
        AsyncLoadExperienceContent(record.uuid, record.version, document, progress, error, completed);
    }

    /// <summary>Stages 2 to 4: the assets downloaded, the objects assembled, the slides built, the details filled in.</summary>
    public void AsyncLoadExperienceContent(string experienceId, string version, CrossApplicationExperienceDetailData document,
        Action<string, float> progress, Action<string> error, Action completed)
    {
        int attempt = m_LoadAttempt;
        bool failed = false;
        void Fail(string text)
        {
            if (failed) return;
            failed = true;
            error(text);
        }
        bool Live() => !failed && attempt == m_LoadAttempt;

        progress(DownloadingContentText, -1f);
        m_ExperienceDataInterfaceManager.AsyncManageDownloadExperienceAssets(experienceId, version, document.ExpAssets,
            (text, f) => { if (Live()) progress(DownloadingContentPrefix + text, f); },
            e =>
            {
                Log.Error(DownloadErrorLine + e);
                Fail(DownloadFailureText);
            },
            downloaded =>
            {
                if (!Live()) return;
                if (!downloaded)
                {
                    Fail(DownloadFailureText);
                    return;
                }
                progress(AssemblingContentText, -1f);
                var assembled = new List<AllObjectData>();
                m_ExperienceDataInterfaceManager.AsyncManageAssembleExperienceObject(document.ExpObjects, o =>
                    {
                        if (!Live())
                        {
                            // an object of an attempt that has ended belongs to no slide
                            if (o) DestroyImmediate(o.node);
                            return;
                        }
                        if (!o)
                        {
                            // an object that could not be made would be missing from the next save
                            Fail(AssemblyFailureText);
                            return;
                        }
                        try
                        {
                            AssembleObjectToEditor(o.node);
                            assembled.Add(o);
                        }
                        catch (Exception ex)
                        {
                            Log.Failure("CreatorProduct_MainScene.AssembleObjectToEditor", ex);
                            Fail(AssemblyFailureText);
                        }
                    },
                    (text, f) => { if (Live()) progress(AssemblingContentPrefix + text, f); },
                    _ => Fail(AssemblyFailureText),
                    _ =>
                    {
                        if (!Live()) return;
                        try
                        {
                            BuildSlides(document, assembled, progress);
                            progress(PreparingInstructionsText, -1f);
                            CompleteExperienceLoading(document, error, completed);
                        }
                        catch (Exception ex)
                        {
                            Log.Failure("CreatorProduct_MainScene.BuildSlides", ex);
                            Fail(AssemblyFailureText);
                        }
                    });
            });
    }

    /// <summary>
    /// Readies an assembled object for the editor: a disabled marquee marker listing its renderers, and a place
    /// under the parent grid (world position kept). It stays inactive.
    /// </summary>
    public void AssembleObjectToEditor(Node obj)
    {
        if (!obj) return;
        SetUpMarqueeMarker(obj);
        obj.transform.SetParent(ParentGrid, true);
    }

    /// <summary>The object's marquee marker, disabled, listing every renderer under it (inactive ones too).</summary>
    private static void SetUpMarqueeMarker(Node obj)
    {
        var marker = obj.GetComponent<SC_Selectable>() ?? obj.AddComponent<SC_Selectable>();
        marker.enabled = false;
        marker.renderers ??= new List<Renderer>();
        marker.renderers.Clear();
        foreach (var r in obj.GetComponentsInChildren<Renderer>(true))
            if (r) marker.renderers.Add(r);
    }

    /// <summary>Appends the object to the slide's objects; nothing when the slide, its list or the object is missing.</summary>
    public void ApplyProductToWorkSpace(WorkSpace slide, Node obj)
    {
        if (!slide || !obj || slide.Objects == null) return;
        slide.Objects.Add(obj);
    }

    /// <summary>One slide per page, in page order, with its objects, groups, interactions, voice-over and thumbnail.</summary>
    private void BuildSlides(CrossApplicationExperienceDetailData document, List<AllObjectData> assembled, Action<string, float> progress)
    {
        if (document.ExpPages == null) return;
        var byId = WorkSpace.ById(assembled);
        foreach (var page in document.ExpPages)
        {
            if (page == null) continue;
            progress(AssemblingSlidePrefix + page.ExpPageIndex, SlideStepFraction);
            var slide = AsyncAddNewWorkSpace(false, null, null, null, false);
            if (!slide) continue;
            slide.WorkspaceId = page.ExpPageId;
            slide.WorkspaceIndex = page.ExpPageIndex;
            slide.WorkspaceDescription = page.ExpPageDescription;
            var content = page.ExpPageContent;
            if (content == null) continue;
            if (content.ExpPageVoiceOverData != null)
            {
                // the record is the slide's at once: a save before its clip arrives (or after the clip failed) keeps it
                slide.mWorkspaceVoiceOverObject = content.ExpPageVoiceOverData;
                slide.SetVoiceOverInWorkspace(content.ExpPageVoiceOverData, m_ExperienceDataInterfaceManager);
            }
            if (content.ExpPageObjects is not { Count: > 0 }) continue;
            foreach (var o in WorkSpace.ListedObjects(content, byId)) ApplyProductToWorkSpace(slide, o.node);
            slide.TakePageGroupsAndInteractions(content);

            progress(SlidePreviewPrefix + page.ExpPageIndex + SlidePreviewSuffix, SlideStepFraction);
            slide.SetupWorkspacePreview(m_ExperienceDataInterfaceManager);
            AsyncSetSlidePreviewIcon(AllWorkSpace.IndexOf(slide), null);
            slide.HideWorkspacePreview();
        }
    }

    /// <summary>The last stage: the experience's details and icon, its marker, slide 1 shown, loading complete.</summary>
    public void CompleteExperienceLoading(CrossApplicationExperienceDetailData document, Action<string> error, Action completed)
    {
        var record = mServerExperienceDetailDataEntity;
        m_OpenedRootMembers = document == null ? null : new CrossApplicationExperienceDetailData
        {
            ExpIcon = document.ExpIcon, ExpCategory = document.ExpCategory, ExpLocation = document.ExpLocation,
            ExpRelatedExperiences = document.ExpRelatedExperiences, ExperienceSettings = document.ExperienceSettings,
        };
        SetField(ExpNameIF, record.name);
        SetField(ExpNameSavepanelIF, record.name);
        if (ExperienceName) ExperienceName.text = record.name ?? "";
        SetField(ExpDescriptionIF, record.description);
        SetField(ExpTagsIF, ExperienceDataInterfaceManager.GetStringFromList(record.tags));
        ShowRecordIcon(record.icon);

        m_CurrentExpPositionOffset = Vector3.zero;
        int markerIndex = -1;
        var marker = document?.ExpMarker is { Count: > 0 } markers ? markers[0] : null;
        if (record.type == CrossApplicationConstants.MARKERBASEDEXPERIENCE && marker != null && marker.ExpMarkerIndex >= 0)
        {
            if (m_MarkerExperienceManager) m_MarkerExperienceManager.AddExperienceMarker(marker, false);
            if (ExpMarkerExperienceTypePanelHolder) ExpMarkerExperienceTypePanelHolder.SetActive(true);
            if (ExpMarkerExperienceOffsetPanelHolder) ExpMarkerExperienceOffsetPanelHolder.SetActive(true);
            if (marker.ExpMarkerPositionOffset != null)
            {
                m_CurrentExpPositionOffset = marker.ExpMarkerPositionOffset.ToVectorData();
                SetField(ExpARPositioningOffsetXInputField, EditorNumbers.Format(m_CurrentExpPositionOffset.x * 1000f));
                SetField(ExpARPositioningOffsetYInputField, EditorNumbers.Format(m_CurrentExpPositionOffset.y * 1000f));
                SetField(ExpARPositioningOffsetZInputField, EditorNumbers.Format(m_CurrentExpPositionOffset.z * 1000f));
            }
            if (ExpARMarkerTypeDropDown) ExpARMarkerTypeDropDown.SetValueWithoutNotify(marker.ExpMarkerIndex);
            markerIndex = marker.ExpMarkerIndex;
        }
        if (m_MarkerExperienceManager)
        {
            m_MarkerExperienceManager.CurrentExperienceMarkerIndex = markerIndex;
            var o = m_CurrentExpPositionOffset;
            m_MarkerExperienceManager.SetMarkerOffset(o.x, o.y, o.z);
        }

        ShowInWorkSpace(1, false, false);
        isExpLoaded = true;
        completed?.Invoke();
    }

    private static void SetField(InputField field, string text)
    {
        if (field) field.SetTextWithoutNotify(text ?? "");
    }

    /// <summary>
    /// The record's icon in the details panel: Base64 PNG or JPEG text, checked for size before it is decoded.
    /// A short text (40 characters or fewer, as the experience list reads it) is no picture but the name of an
    /// icon of the content store, which a template's record carries: that icon is fetched (from the icon cache
    /// when there) and becomes the record's picture, so a saved copy of the template keeps it. One that cannot
    /// be shown is logged and loading goes on without it.
    /// </summary>
    private void ShowRecordIcon(string icon)
    {
        if (string.IsNullOrEmpty(icon)) return;
        if (icon.Length <= IconNameMaxLength)
        {
            var record = mServerExperienceDetailDataEntity;
            if (m_ExperienceDataInterfaceManager)
                m_ExperienceDataInterfaceManager.GetMediaByteArray(icon, false, bytes =>
                {
                    // a later load or a gone editor has moved on from this record
                    if (!this || !ReferenceEquals(record, mServerExperienceDetailDataEntity) || record.icon != icon) return;
                    if (bytes is not { Length: > 0 }) return;
                    record.icon = Convert.ToBase64String(bytes);
                    ShowRecordIcon(record.icon);
                });
            return;
        }
        try
        {
            if (!Base64Images.TryDecode(icon, MaxIconBytes, out var bytes, out string reason)) throw new InvalidDataException(reason);
            var texture = TextureImages.Decode(bytes, out string error) ?? throw new InvalidDataException(error);
            texture.name = "Experience icon";
            ShowIcon(texture);
        }
        catch (Exception ex)
        {
            Log.Error(IconFailureLine + ex.Message);
        }
    }

    /// <summary>The icon preview shows the picture with the button that removes it; its placeholder hides.</summary>
    private void ShowIcon(Texture2D texture)
    {
        if (prevIconImg)
        {
            prevIconImg.sprite = Sprite.Create(texture);
            prevIconImg.node.SetActive(true);
        }
        if (prevIconImgAddPanel) prevIconImgAddPanel.SetActive(false);
        if (m_RemoveExperienceThumbnailButton) m_RemoveExperienceThumbnailButton.node.SetActive(true);
    }
}
