using System.Globalization;
using Miravex.Document;
using Miravex.Editor;
using Miravex.Platform;
using Miravex.Platform.AR;
using Miravex.Platform.Files;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

public enum MarkerUpdateImageState { NoImagesAdded = 0, AddImagesRequested = 1, AddingImages = 2, Done = 3, Error = 4 }

/// <summary>
/// The editor scene's image-marker state: the experience's marker entries, the marker images to choose from,
/// the chosen one and the experience's offset from it, handed to the scan screen; and the run-time addition
/// of pictures to the AR framework's tracked-image library, watched every frame.
/// </summary>
public class MarkerExperienceManager : Component
{
    /// <summary>The reference name of every picture added at run time.</summary>
    public const string CustomMarkerName = "customarmarker";
    public const float CustomMarkerWidth = 0.05f;

    public List<ExpImageMarker> m_ExpImageMarkerList = new();
    public ExperienceDataManager m_ExperienceDataManager;
    public ARTrackedImageManager m_ARTrackedImageManager;
    public ARSurfaceScanUI m_ARSurfaceScanUI;
    public Button m_SetMarkerButton;
    public InputField ExpARPositioningOffsetXInputField;
    public InputField ExpARPositioningOffsetYInputField;
    public InputField ExpARPositioningOffsetZInputField;
    public Dropdown ExpARMarkerTypeDropDown;
    public Node ExpMarkerExperienceTypePanelHolder;
    public Node ExpMarkerExperienceOffsetPanelHolder;
    public Vector3 m_CurrentExpPositionOffset;
    public List<ExpMarker> m_ExperienceMarkerList;
    public int m_CurrentExperienceMarkerIndex = -1;
    public MarkerUpdateImageState m_State;

    /// <summary>The running or last add-image job.</summary>
    public AddReferenceImageJob jobHandle { get; private set; }

    public Vector3 CurrentExpPositionOffset { get => m_CurrentExpPositionOffset; set => m_CurrentExpPositionOffset = value; }

    public List<ExpMarker> ExperienceMarkerList { get => m_ExperienceMarkerList; set => m_ExperienceMarkerList = value; }

    protected override void Awake()
    {
        m_CurrentExperienceMarkerIndex = -1;
        m_CurrentExpPositionOffset = Vector3.zero;
        m_State = MarkerUpdateImageState.NoImagesAdded;
        if (m_SetMarkerButton != null) m_SetMarkerButton.onClick.AddListener(importImageAsset);
    }

    // ---------------------------------------------------------------- marker entries and choice

    public void AddExperienceMarker(ExpMarker marker, bool replace)
    {
        if (marker == null || string.IsNullOrEmpty(marker.ExpMarkerId)) return;
        m_ExperienceMarkerList ??= new List<ExpMarker>();
        int at = m_ExperienceMarkerList.FindIndex(m => m != null && m.ExpMarkerId == marker.ExpMarkerId);
        if (at >= 0)
        {
            if (!replace) return;
            m_ExperienceMarkerList.RemoveAt(at);
        }
        m_ExperienceMarkerList.Add(marker);
    }

    public void UpdateExperienceMarker(ExpMarker marker) => AddExperienceMarker(marker, true);

    /// <summary>Choosing an index tells the scan screen which image to look for; an index below 0 or past the
    /// marker images chooses none and turns image tracking off.</summary>
    public int CurrentExperienceMarkerIndex
    {
        get => m_CurrentExperienceMarkerIndex;
        set
        {
            m_CurrentExperienceMarkerIndex = value;
            if (m_ARSurfaceScanUI == null) return;
            var o = m_CurrentExpPositionOffset;
            var chosen = GetExpMarker(value);
            if (chosen == null) m_ARSurfaceScanUI.SetIsImageMarkerEnabled(false, "", o.x, o.y, o.z);
            else m_ARSurfaceScanUI.SetIsImageMarkerEnabled(true, chosen.RefMarkerName, o.x, o.y, o.z);
        }
    }

    public string SetCurrentMarkername(int index)
    {
        CurrentExperienceMarkerIndex = index;
        return GetExpMarkerName();
    }

    public string GetExpMarkerName() => GetExpMarker(m_CurrentExperienceMarkerIndex)?.RefMarkerName;

    public Texture2D GetExpMarkerTexture() => GetExpMarker(m_CurrentExperienceMarkerIndex)?.RefMarkerTexture;

    public ExpImageMarker GetExpMarker(int index) =>
        m_ExpImageMarkerList != null && index >= 0 && index < m_ExpImageMarkerList.Count ? m_ExpImageMarkerList[index] : null;

    /// <summary>Stores the offset (metres) and hands it to the scan screen, leaving its mode and name as they are.</summary>
    public void SetMarkerOffset(float x, float y, float z)
    {
        m_CurrentExpPositionOffset = new Vector3(x, y, z);
        if (m_ARSurfaceScanUI != null) m_ARSurfaceScanUI.m_CurrentExperienceMarkerPositionOffset = m_CurrentExpPositionOffset;
    }

    // ---------------------------------------------------------------- offset and panel controls

    /// <summary>The offset typed in the three fields (millimetres) in metres, stored as the offset. A field that
    /// is empty or holds no number counts as 0; numbers are read the same way in every locale.</summary>
    public Vector3 GetMarkerOffset()
    {
        m_CurrentExpPositionOffset = new Vector3(
            Millimetres(ExpARPositioningOffsetXInputField) / 1000f,
            Millimetres(ExpARPositioningOffsetYInputField) / 1000f,
            Millimetres(ExpARPositioningOffsetZInputField) / 1000f);
        return m_CurrentExpPositionOffset;
    }

    private static float Millimetres(InputField field)
    {
        var text = field?.text?.Trim();
        if (string.IsNullOrEmpty(text)) return 0f;
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0f;
    }

    /// <summary>Stores the offset (metres) and shows it in the three fields in millimetres.</summary>
    public void setMarkerOffsetValues(float x, float y, float z)
    {
        m_CurrentExpPositionOffset = new Vector3(x, y, z);
        Show(ExpARPositioningOffsetXInputField, x);
        Show(ExpARPositioningOffsetYInputField, y);
        Show(ExpARPositioningOffsetZInputField, z);
    }

    private static void Show(InputField field, float metres)
    {
        if (field != null) field.text = (metres * 1000f).ToString(CultureInfo.InvariantCulture);
    }

    public int GetMarkerTypeIndex() => ExpARMarkerTypeDropDown != null ? ExpARMarkerTypeDropDown.value : m_CurrentExperienceMarkerIndex;

    public void GetMarkerTypeIndex(int index)
    {
        if (ExpARMarkerTypeDropDown != null) ExpARMarkerTypeDropDown.value = index;
    }

    public void SetMarkerExpSavePanel(bool show)
    {
        if (ExpMarkerExperienceTypePanelHolder != null) ExpMarkerExperienceTypePanelHolder.SetActive(show);
        if (ExpMarkerExperienceOffsetPanelHolder != null) ExpMarkerExperienceOffsetPanelHolder.SetActive(show);
    }

    // ---------------------------------------------------------------- marker images added at run time

    /// <summary>Captures the screen at the end of this frame and adds the picture to the library.</summary>
    public void importImageAsset() => ScreenCapture.CaptureScreenshotAsTexture(AddImagesTiLibrary);

    public void SetExpMaraker() => importImageAsset();

    /// <summary>Reads an image file through the data manager and adds it; a file that cannot be read throws.</summary>
    public void SetExpMaraker(string filePath)
    {
        if (m_ExperienceDataManager == null)
        {
            Log.Error("=====================SetExpMaraker===== no data manager to read " + Path.GetFileName(filePath ?? ""));
            return;
        }
        AddImagesTiLibrary(m_ExperienceDataManager.MediaLoader.GetImageTexture2D(filePath));
    }

    /// <summary>The file picker's selection: the first item's name is the picked file's path.</summary>
    public void OnItemsWithFilesStreamSelected(IReadOnlyList<PickedFileItem> itemsWithStream)
    {
        if (itemsWithStream == null)
        {
            Log.Error("=================OnItemsWithFilesStreamSelected==========if (itemsWithStream IS NULL)========");
            return;
        }
        try
        {
            SetExpMaraker(itemsWithStream[0].name);
        }
        catch (Exception ex)
        {
            Log.Error("=====================OnItemsWithFilesStreamSelected===== Exception===" + ex.Message);
        }
    }

    public void AddImagesTiLibrary(Texture2D image)
    {
        if (image == null || m_ARTrackedImageManager == null) return;
        const string readable = "=========Image {image.name} must be readable to be added to the image library.==========";
        if (!image.isReadable) Log.Error(readable);
        if (m_ARTrackedImageManager.referenceLibrary is MutableReferenceImageLibrary library)
        {
            try
            {
                jobHandle = library.ScheduleAddImageWithValidationJob(image, CustomMarkerName, CustomMarkerWidth);
                m_State = MarkerUpdateImageState.AddingImages;
            }
            catch (InvalidOperationException e)
            {
                Log.Error(readable + e.Message);
            }
        }
        else Log.Error("The reference image library is not mutable.");
    }

    /// <summary>Watches the add-image job: a picture that passed validation ends in Done, one that failed in Error.</summary>
    protected override void Update()
    {
        if (m_State != MarkerUpdateImageState.AddingImages || jobHandle == null || !jobHandle.isComplete) return;
        if (jobHandle.status == AddReferenceImageJobStatus.Success)
        {
            m_State = MarkerUpdateImageState.Done;
            Log.Info("=======IMAGE ADDED TO REFERENCE LIBRARY==========");
        }
        else
        {
            m_State = MarkerUpdateImageState.Error;
            Log.Error("=======IMAGE NOT ADDED TO REFERENCE LIBRARY========== " + jobHandle.status);
        }
        if (m_ARTrackedImageManager != null && m_ARTrackedImageManager.referenceLibrary is MutableReferenceImageLibrary library)
            Log.Info("=========ImutableLibrary.count==========" + library.Count);
        else Log.Error("===EXCEPTION====mutableLibrary.count===The reference image library is not mutable.");
    }
}
