using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// The 2D form of an annotation: a text box on the editor's screen-space canvas that follows the projection of
/// a point in the scene, shifted by an offset that is mirrored on an axis where the box would pass the canvas
/// border, eased towards its place every frame and joined to the point by a leader line. It also opens the
/// annotation panel on its annotation and shows an outline while that annotation is edited. Without a leader
/// line it serves as a name tag of objects.
/// </summary>
public class LabelUIHandler : Component
{
    public Label PrefabTEXT;
    public Image LineImage;
    public Image BackgroundImage;
    public float lineWidth = 1f;
    public float LerpSpeed = 5f;
    /// <summary>The selection outline of the box, off until the annotation is edited.</summary>
    public Image EdgeLine;
    public Button LabelButton;
    public Transform AnnotationHandle;
    public Annotation objectData;
    public bool isInit;
    public RectTransform _myCanvas;
    public RectTransform imgRect;
    public Vector3 pos;
    public Vector3 EndPoint;
    public Vector3 LabelPosition;
    public int xBoaderCheck = 1, yBoaderCheck = 1;
    public Canvas canvasObj;

    protected override void Awake()
    {
        if (LabelButton) LabelButton.onClick.AddListener(OnLabelPressed);
    }

    protected override void Start()
    {
        canvasObj = GetComponentInParent<Canvas>(true);
        DisableEdgeLine();
        if (PrefabTEXT) imgRect = PrefabTEXT.transform.parent ? RectTransform.Of(PrefabTEXT.transform.parent.node) : null;
        if (canvasObj) _myCanvas = RectTransform.Of(canvasObj.rootCanvas.node);
    }

    private void OnLabelPressed()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
        EnableAnnotationEditor();
    }

    /// <summary>
    /// Places the label for this frame: the world point projected by the main camera into the canvas (origin at
    /// its centre) plus the offset, mirrored per axis where the box would reach the canvas border; at once the
    /// first time, afterwards easing by <see cref="LerpSpeed"/> × frame time. Draws or hides the leader line.
    /// </summary>
    public void SetPosition(Vector3 worldPoint, Vector3 labelOffset, bool drawLine)
    {
        if (!canvasObj) canvasObj = GetComponentInParent<Canvas>(true);
        if (!canvasObj) return;
        if (!_myCanvas) _myCanvas = RectTransform.Of(canvasObj.rootCanvas.node);
        if (!imgRect && PrefabTEXT && PrefabTEXT.transform.parent) imgRect = RectTransform.Of(PrefabTEXT.transform.parent.node);
        var cam = Camera.main;
        if (!cam || !imgRect) return;

        var viewport = cam.WorldToViewportPoint(worldPoint);
        var canvasSize = _myCanvas.rect.size;
        EndPoint = new Vector3((viewport.x - 0.5f) * canvasSize.x, (viewport.y - 0.5f) * canvasSize.y, 0f);
        LabelPosition = new Vector3(EndPoint.x, EndPoint.y, 0f);

        pos = new Vector3(LabelPosition.x + labelOffset.x, LabelPosition.y + labelOffset.y, 0f);
        var box = imgRect.rect.size;
        xBoaderCheck = MathF.Abs(pos.x) + box.x / 2f >= canvasSize.x / 2f ? -1 : 1;
        yBoaderCheck = MathF.Abs(pos.y) + box.y / 2f >= canvasSize.y / 2f ? -1 : 1;
        pos = new Vector3(LabelPosition.x + labelOffset.x * xBoaderCheck, LabelPosition.y + labelOffset.y * yBoaderCheck, 0f);

        var rt = RectTransform.Of(node);
        var target = new Vector2(pos.x, pos.y);
        if (!isInit)
        {
            isInit = true;
            rt.anchoredPosition = target;
        }
        else
        {
            rt.anchoredPosition = Vector2.Lerp(rt.anchoredPosition, target, Mathf.Clamp01(LerpSpeed * Time.deltaTime));
        }

        if (drawLine) DrawLine(cam.WorldToScreenPoint(worldPoint));
        else if (LineImage) LineImage.node.SetActive(false);
    }

    /// <summary>Lays the leader line from a screen point (pixels) to the label.</summary>
    public void DrawLine(Vector3 endPoint)
    {
        if (!LineImage) return;
        if (!LineImage.node.activeSelf) LineImage.node.SetActive(true);
        var labelRect = RectTransform.Of(node);
        var label = labelRect.GetFrame(out _).offset; // the label's pivot on the screen
        var end = new Vector2(endPoint.x, endPoint.y);
        float scale = canvasObj ? canvasObj.scaleFactor : 1f;
        var line = LineImage.rectTransform;
        line.anchorMin = line.anchorMax = labelRect.pivot;
        line.pivot = new Vector2(0f, 0.5f);
        line.sizeDelta = new Vector2(Vector2.Distance(label, end) / (scale > 0f ? scale : 1f), lineWidth);
        line.anchoredPosition = labelRect.ScreenToLocal(end);
        float angle = MathF.Atan2(label.y - end.y, label.x - end.x) * Mathf.Rad2Deg;
        LineImage.transform.localRotation = Quaternion.Euler(0f, 0f, angle);
    }

    public void SetData(string text)
    {
        if (PrefabTEXT) PrefabTEXT.text = text;
    }

    public void SetAnnoatationHandle(Transform handle)
    {
        AnnotationHandle = handle;
        objectData = handle ? handle.GetComponent<Annotation>() : null;
    }

    /// <summary>The text's font; null for the default font.</summary>
    public void SetTextFont(FontSet font)
    {
        if (PrefabTEXT) PrefabTEXT.font = font;
    }

    public void SetColorData(Color color)
    {
        if (PrefabTEXT) PrefabTEXT.color = color;
    }

    public void SetColorDataBG(Color color)
    {
        if (BackgroundImage) BackgroundImage.color = color;
    }

    public void DisableEdgeLine()
    {
        if (EdgeLine) EdgeLine.enabled = false;
    }

    /// <summary>Opens the annotation panel on this label's annotation and outlines the label.</summary>
    public void EnableAnnotationEditor()
    {
        if (objectData)
        {
            if (PrefabTEXT) objectData.AnnotationDataTextColor = PrefabTEXT.color;
            if (BackgroundImage) objectData.AnnotationDataTextBGColor = BackgroundImage.color;
        }
        var panel = AnnotationUIHandler.Instance;
        if (panel) panel.EnableAnnotationEditor(AnnotationHandle);
        ShowLableProperties();
        if (EdgeLine) EdgeLine.enabled = true;
    }

    /// <summary>Loads this label's annotation into the annotation panel.</summary>
    public void ShowLableProperties()
    {
        var panel = AnnotationUIHandler.Instance;
        if (panel && objectData) panel.SetSelectedObj(objectData);
    }
}
