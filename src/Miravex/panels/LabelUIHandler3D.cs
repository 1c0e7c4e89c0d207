using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Gallery;
using Miravex.Platform.Images;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;
using Miravex.Platform.Video;

namespace Miravex.Panels;

/// <summary>
/// The 3D form of an annotation: a card in the scene, a child of the annotation object, that opens from a small
/// button into a page with a body text and, by its template, a heading, a picture and a plus button. It applies
/// the annotation's texts, colours, fonts, picture, sizes and positions to the card, switches the card's meshes,
/// takes a picture from the gallery and opens the annotation panel. Sizes are card units (the card is scaled to
/// 0.004 of its annotation).
/// </summary>
public class LabelUIHandler3D : Component
{
    public const string PicturePickerTitle = "Select a PNG image", PictureMimeType = "image/png";
    /// <summary>The largest picture file taken from the gallery; a larger one is refused before it is read.</summary>
    public const long MaxPictureBytes = 16L * 1024 * 1024;
    /// <summary>The largest picture side a card takes (a card page is about a thousand units wide).</summary>
    public const int MaxPictureSide = 4096;
    /// <summary>The decoding limits of a card picture, from a file or from Base64 text.</summary>
    public static ImageLimits PictureLimits => new() { MaxDimension = MaxPictureSide, MaxPixels = (long)MaxPictureSide * MaxPictureSide };
    public const float ShownInfoMaxFontSize = 50f, HiddenInfoMaxFontSize = 25f;

    public TextMesh3D PrefabTEXT, PrefabHeadingTEXT;
    /// <summary>The card's local position relative to the annotation's local position.</summary>
    public Vector3 Offset = new(5f, 3f, 0f);
    public CardButton LableShowAllinfo;
    public Material LableMat, Headingackground, LableBorderMat;
    public CardExpanding3D ExpandingCard;
    public Annotation objectData;
    /// <summary>The content is shown.</summary>
    public bool interactable;
    public MeshRenderer CardMesh;
    public List<MeshRenderer> CardCorners = new();
    public List<MeshRenderer> CardEdges = new();
    /// <summary>The heading strip.</summary>
    public Transform HeadingMesh;
    /// <summary>The picture.</summary>
    public SpriteRenderer ProductTexure;
    public CardButton NextButton, AddTextureButton;
    /// <summary>The plus button: its local scale z is its width, x its height.</summary>
    public Transform PlusButton;
    /// <summary>On while the video is paused.</summary>
    public CustomToggleButton PlayPauseVideoTgl;
    public VideoPlayer ProductVideoPlayer;
    public Transform AnnotationHandle;
    /// <summary>Base64 text of the picture last chosen or applied.</summary>
    public string selectedNewIcon;
    public int AnnotationType;

    /// <summary>Where the page's body text and picture go, in the card's page frame (the page centre at 0).</summary>
    public Vector2 pageInset = new(40f, 40f);
    /// <summary>The body text fits its box with this size at most (a size of its own).</summary>
    public bool bodyAutoSize = true;
    public float bodyMaxFontSize = ShownInfoMaxFontSize;
    public float headingMaxFontSize = 110f;

    // the texts as given: the shown ones may carry line breaks of the fitting
    private string _body = "", _heading = "";
    private TextAnchor _bodyAlignment = TextAnchor.MiddleCenter, _headingAlignment = TextAnchor.MiddleCenter;
    private float _bodyFontSize = -1f, _headingFontSize = -1f;

    protected override void Awake()
    {
        if (LableShowAllinfo)
        {
            LableShowAllinfo.onClick.AddListener(SetLableState);
            // the card opens into its page and closes back into the button with each press
            if (ExpandingCard) LableShowAllinfo.onClick.AddListener(() => { ExpandingCard.ToggleCard(); ExpandingCard.setAnimation(false); });
        }
        if (PlayPauseVideoTgl) PlayPauseVideoTgl.OnCustomToggleValueChanged.AddListener(PlayPauseVideo);
        if (AddTextureButton) AddTextureButton.onClick.AddListener(PickPicture);
        if (PrefabTEXT) _body = PrefabTEXT.text;
        if (PrefabHeadingTEXT) _heading = PrefabHeadingTEXT.text;
    }

    protected override void OnEnable()
    {
        if (PlayPauseVideoTgl) PlayPauseVideo(PlayPauseVideoTgl.IsToggleOn);
    }

    protected override void Start()
    {
        Applyheading();
        LayoutContent();
    }

    // ------------------------------------------------------------------ placing and binding

    /// <summary>The card's local position: the given one plus <see cref="Offset"/>.</summary>
    public void SetPosition(Vector3 localPosition) => transform.localPosition = localPosition + Offset;

    /// <summary>Gives the card face and the heading copies of their materials, so that colour changes stay on this card.</summary>
    public void AddNewMaterials()
    {
        if (CardMesh && LableMat != null)
        {
            var face = new Material(LableMat) { name = LableMat.name };
            CardMesh.sharedMaterial = face;
            // corners and edges are the same face
            foreach (var r in CardCorners) if (r) r.sharedMaterial = face;
            foreach (var r in CardEdges) if (r) r.sharedMaterial = face;
        }
        var heading = ExpandingCard ? ExpandingCard.cardHeading : null;
        if (heading && Headingackground != null) heading.sharedMaterial = new Material(Headingackground) { name = Headingackground.name };
        OwnTextMaterial(PrefabTEXT);
        OwnTextMaterial(PrefabHeadingTEXT);
    }

    private static void OwnTextMaterial(TextMesh3D text)
    {
        if (!text) return;
        var m = text.faceMaterial;
        text.faceMaterial = new Material(m) { name = m.name };
    }

    public void SetAnnoatationHandle(Transform handle)
    {
        AnnotationHandle = handle;
        objectData = handle ? handle.GetComponent<Annotation>() : null;
    }

    // ------------------------------------------------------------------ texts

    public void SetData(string text)
    {
        if (!PrefabTEXT) return;
        _body = text ?? "";
        if (objectData) objectData.AnnottaionName = _body;
        FitBody();
    }

    public void SetHeadingData(string text)
    {
        if (!PrefabHeadingTEXT) return;
        _heading = text ?? "";
        if (objectData) objectData.AnnottaionHeadingText = _heading;
        FitHeading();
    }

    public string GetLableData() => PrefabTEXT ? _body : "";
    public string GetLableHeadingData() => PrefabHeadingTEXT ? _heading : "";
    public string GetLableTexture() => selectedNewIcon;

    public void SetFont(Font3D font)
    {
        if (!PrefabTEXT) return;
        PrefabTEXT.font = font;
        FitBody();
    }

    public void SetHeadingFont(Font3D font)
    {
        if (!PrefabHeadingTEXT) return;
        PrefabHeadingTEXT.font = font;
        FitHeading();
    }

    public void SetColorData(Color color)
    {
        if (PrefabTEXT) PrefabTEXT.faceMaterial.color = color;
    }

    public void SetHeadingColorData(Color color)
    {
        if (PrefabHeadingTEXT) PrefabHeadingTEXT.faceMaterial.color = color;
    }

    public void SetLableBackgroundColor(Color color)
    {
        if (CardMesh && CardMesh.sharedMaterial != null) CardMesh.sharedMaterial.color = color;
    }

    public void SetHeadingBGColor(Color color)
    {
        var heading = ExpandingCard ? ExpandingCard.cardHeading : null;
        if (heading && heading.sharedMaterial != null) heading.sharedMaterial.color = color;
    }

    public void SetBorderColor(Color color)
    {
        if (LableBorderMat != null) LableBorderMat.color = color;
    }

    public void SetFontAllignment(TextAnchor alignment)
    {
        if (!PrefabTEXT) return;
        _bodyAlignment = alignment;
        FitBody();
    }

    public void SetFontHeadingAllignment(TextAnchor alignment)
    {
        if (!PrefabHeadingTEXT) return;
        _headingAlignment = alignment;
        FitHeading();
    }

    /// <summary>A fixed body size in card units; 0 or less lets the text fit its box again.</summary>
    public void SetFontSize(float size)
    {
        if (!PrefabTEXT) return;
        _bodyFontSize = size;
        FitBody();
    }

    public void SetHeadingFontSize(float size)
    {
        if (!PrefabHeadingTEXT) return;
        _headingFontSize = size;
        FitHeading();
    }

    /// <summary>On: the body text fits its box, up to a larger size than the one kept for off, where it keeps its size.</summary>
    public void SetLableShowInfo(bool on)
    {
        if (!PrefabHeadingTEXT) return;
        bodyAutoSize = on;
        bodyMaxFontSize = on ? ShownInfoMaxFontSize : HiddenInfoMaxFontSize;
        FitBody();
    }

    // ------------------------------------------------------------------ sizes

    public void SetLableWidth(float width, bool animate) => SetPage(width, null, null, null, animate);
    public void SetLableHeight(float height, bool animate) => SetPage(null, height, null, null, animate);
    public void SetToggletoLableDistanceX(float x, bool animate) => SetPage(null, null, x, null, animate);
    public void SetToggletoLableDistanceY(float y, bool animate) => SetPage(null, null, null, y, animate);

    private void SetPage(float? width, float? height, float? x, float? y, bool animate)
    {
        var card = ExpandingCard;
        if (card)
        {
            if (width.HasValue) card.pageSize = new Vector2(width.Value, card.pageSize.y);
            if (height.HasValue) card.pageSize = new Vector2(card.pageSize.x, height.Value);
            if (x.HasValue) card.pagePosition = new Vector2(x.Value, card.pagePosition.y);
            if (y.HasValue) card.pagePosition = new Vector2(card.pagePosition.x, y.Value);
            if (animate)
            {
                card.EnableValueadjust();
                card.ToggleCard();
                card.setAnimation(true);
                AnimationState(true);
            }
        }
        if (width.HasValue || height.HasValue)
        {
            Applyheading();
            LayoutContent();
        }
        if (!objectData) return;
        if (width.HasValue) objectData.AnnotationWidth = width.Value;
        if (height.HasValue) objectData.AnnotationHeight = height.Value;
        if (x.HasValue) objectData.AnnotationLablepositionx = x.Value;
        if (y.HasValue) objectData.AnnotationLablepositiony = y.Value;
    }

    public void SetPlusButtonwidth(float width)
    {
        if (!PlusButton) return;
        var s = PlusButton.localScale;
        PlusButton.localScale = new Vector3(s.x, s.y, width);
    }

    public void SetPlusButtonheight(float height)
    {
        if (!PlusButton) return;
        var s = PlusButton.localScale;
        PlusButton.localScale = new Vector3(height, s.y, s.z);
    }

    private Vector2 PageSize => ExpandingCard ? ExpandingCard.pageSize : new Vector2(1200f, 800f);
    private float CornerSize => ExpandingCard ? ExpandingCard.cornerSize : 64f;

    /// <summary>The heading strip across the top of the page: 30 % of its height, inside its corners.</summary>
    public void Applyheading()
    {
        if (!HeadingMesh) return;
        var page = PageSize;
        float h = page.y * 30f / 100f;
        HeadingMesh.localScale = new Vector3(page.x - 20f - CornerSize, h, 1f);
        var p = HeadingMesh.localPosition;
        HeadingMesh.localPosition = new Vector3(p.x, h + 10f, p.z);
        FitHeading();
    }

    // ------------------------------------------------------------------ meshes and content

    /// <summary>Shows or hides the card's face, edges and corners.</summary>
    public void AnimationState(bool on)
    {
        if (CardMesh) CardMesh.enabled = on;
        foreach (var r in CardEdges) if (r) r.enabled = on;
        foreach (var r in CardCorners) if (r) r.enabled = on;
    }

    /// <summary>The show-all-info button: opens the annotation panel, then shows or hides the card's content.</summary>
    public void SetLableState()
    {
        var audio = AudioManager.I;
        if (audio) audio.PlayDefaultButtonSound();
        EnableAnnotationEditor();
        interactable = !interactable;
        SetShown(PrefabTEXT, interactable);
        SetShown(PrefabHeadingTEXT, interactable);
        SetShown(ProductTexure, interactable);
        SetShown(NextButton, interactable);
        SetShown(ProductVideoPlayer, interactable);
        if (interactable) AnimationState(true);
        else if (ExpandingCard && ExpandingCard.cardHeading) ExpandingCard.cardHeading.enabled = false;
    }

    private static void SetShown(Component c, bool on)
    {
        if (c) c.node.SetActive(on);
    }

    /// <summary>Copies the card's sizes and looks into an annotation.</summary>
    public void CopyLooksInto(Annotation annotation)
    {
        if (!annotation) return;
        if (ExpandingCard)
        {
            annotation.AnnotationWidth = ExpandingCard.pageSize.x;
            annotation.AnnotationHeight = ExpandingCard.pageSize.y;
            annotation.AnnotationLablepositionx = ExpandingCard.pagePosition.x;
            annotation.AnnotationLablepositiony = ExpandingCard.pagePosition.y;
        }
        if (CardMesh && CardMesh.sharedMaterial != null) annotation.AnnotationDataTextBGColor = CardMesh.sharedMaterial.color;
        if (PrefabTEXT) annotation.AnnotationDataTextColor = PrefabTEXT.faceMaterial.color;
        if (PlusButton)
        {
            annotation.AnnotationplusButtonWidth = PlusButton.localScale.z;
            annotation.AnnotationplusButtonHeight = PlusButton.localScale.x;
        }
        if (PrefabHeadingTEXT)
        {
            annotation.AnnottaionHeadingText = _heading;
            var heading = ExpandingCard ? ExpandingCard.cardHeading : null;
            if (heading && heading.sharedMaterial != null) annotation.AnnotationHeadingTextBGColor = heading.sharedMaterial.color;
            annotation.AnnotationHeadingTextColor = PrefabHeadingTEXT.faceMaterial.color;
        }
    }

    /// <summary>Takes the card's sizes and looks into its annotation and opens the annotation panel for the card.</summary>
    public void EnableAnnotationEditor()
    {
        CopyLooksInto(objectData);
        var panel = AnnotationUIHandler.Instance;
        if (!panel) return;
        panel.EnableAnnotation3DEditor(AnnotationType, AnnotationHandle);
        // the panel shows this card's annotation, not the one it showed before
        if (objectData) panel.SetSelectedObj(objectData);
    }

    /// <summary>Shows the annotation-properties button and loads the annotation into the panel (after undo and redo).</summary>
    public void ShowLableproperties()
    {
        var panel = AnnotationUIHandler.Instance;
        if (!panel) return;
        panel.ShowlableProperties();
        if (objectData) panel.SetSelectedObj(objectData);
    }

    // ------------------------------------------------------------------ picture and video

    /// <summary>Shows a picture given as Base64 image text; one that cannot be read leaves the previous picture.</summary>
    public void SetLableTexure(string base64)
    {
        selectedNewIcon = base64;
        if (string.IsNullOrEmpty(base64)) return;
        if (!Base64Images.TryDecode(base64, (int)MaxPictureBytes, out var bytes, out string reason))
        {
            Log.Error("===========SetLableTexure=========== " + reason);
            return;
        }
        var texture = TextureImages.Decode(bytes, out var error, PictureLimits);
        if (texture == null)
        {
            Log.Error("===========SetLableTexure=========== " + error);
            return;
        }
        texture.name = "Annotation picture";
        SetLableTexure(Sprite.Create(texture));
    }

    /// <summary>Shows a picture and keeps its Base64 text in the annotation.</summary>
    public void SetLableTexure(Sprite sprite)
    {
        if (!ProductTexure) return;
        ProductTexure.sprite = sprite;
        FitPicture();
        if (objectData) objectData.AnnotationTextureData = selectedNewIcon;
    }

    /// <summary>Takes the picture off the card and out of its annotation.</summary>
    public void ClearLableTexure()
    {
        selectedNewIcon = "";
        if (ProductTexure) ProductTexure.sprite = null;
        if (objectData) objectData.AnnotationTextureData = "";
    }

    // told once a chosen picture is shown; a choice of nothing or a picture that cannot be read tells no one
    [NotCloned] private Action _pictureApplied;

    /// <summary>Opens the gallery for one picture; the answer arrives at <see cref="HandleLabelImagePickCallback"/>.</summary>
    public void importAssetIcon() => importAssetIcon(null);

    // the card's own picture button: through the annotation panel where there is one, so that the new picture
    // counts as a change of the experience and as a step of its history
    private void PickPicture()
    {
        var panel = AnnotationUIHandler.Instance;
        if (!panel || !objectData) { importAssetIcon(); return; }
        panel.SetSelectedObj(objectData);
        panel.TryUpdateLableTexture();
    }

    /// <summary>Opens the gallery for one picture; <paramref name="applied"/> runs when a chosen picture is shown.</summary>
    public void importAssetIcon(Action applied)
    {
        selectedNewIcon = "";
        _pictureApplied = applied;
        try { Gallery.GetImageFromGallery(HandleLabelImagePickCallback, PicturePickerTitle, PictureMimeType); }
        catch (Exception ex)
        {
            _pictureApplied = null;
            Log.Error("===========importAssetIcon=========== " + ex.Message);
        }
    }

    /// <summary>The gallery's answer: the chosen file becomes the card's picture.</summary>
    public void HandleLabelImagePickCallback(string path)
    {
        var applied = _pictureApplied;
        _pictureApplied = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxPictureBytes)
                throw new InvalidDataException($"the picture has {length} bytes, more than the {MaxPictureBytes} a card takes");
            var bytes = File.ReadAllBytes(path);
            var texture = TextureImages.Decode(bytes, out var error, PictureLimits) ?? throw new InvalidDataException(error);
            texture.isReadable = false;
            texture.name = Path.GetFileName(path);
            selectedNewIcon = Convert.ToBase64String(bytes);
            SetLableTexure(Sprite.Create(texture));
            applied?.Invoke();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error("===========HandleMediaPickCallback=========== " + ex.Message);
        }
    }

    public void SetVideoClip(VideoClip clip)
    {
        if (ProductVideoPlayer) ProductVideoPlayer.clip = clip;
    }

    /// <summary>On pauses the video, off plays it.</summary>
    public void PlayPauseVideo(bool on)
    {
        if (!ProductVideoPlayer) return;
        if (on) ProductVideoPlayer.Pause();
        else ProductVideoPlayer.Play();
    }

    // ------------------------------------------------------------------ page layout

    private bool HasHeading => PrefabHeadingTEXT;

    /// <summary>The body's box on the page: below the heading strip when there is one, beside the picture when there is one.</summary>
    private Rect BodyBox()
    {
        var page = PageSize;
        var (left, bottom, right, top) = (-page.x / 2f + pageInset.x, -page.y / 2f + pageInset.y, page.x / 2f - pageInset.x, page.y / 2f - pageInset.y);
        if (HasHeading) top = page.y * 0.15f + 10f - pageInset.y / 2f;
        if (ProductTexure) left = pageInset.x / 2f;
        return Rect.MinMaxRect(left, bottom, right, Math.Max(bottom + 1f, top));
    }

    private Rect PictureBox()
    {
        var body = BodyBox();
        var page = PageSize;
        return Rect.MinMaxRect(-page.x / 2f + pageInset.x, body.yMin, -pageInset.x / 2f, body.yMax);
    }

    private Rect HeadingBox()
    {
        var page = PageSize;
        float h = page.y * 0.3f, y = h + 10f;
        float w = page.x - 20f - CornerSize;
        return new Rect(-w / 2f + pageInset.x / 2f, y - h / 2f + h * 0.15f, w - pageInset.x, h * 0.7f);
    }

    /// <summary>Places the texts and the picture for the current page size.</summary>
    public void LayoutContent()
    {
        FitBody();
        FitHeading();
        FitPicture();
    }

    private void FitBody()
    {
        if (!PrefabTEXT) return;
        // a size of its own, else fitted up to the largest size, else (fitting off) the size it has
        float size = _bodyFontSize > 0f ? _bodyFontSize : bodyAutoSize ? bodyMaxFontSize : PrefabTEXT.fontSize;
        CardText.Fit(PrefabTEXT, _body, BodyBox(), _bodyAlignment, size, fixedSize: _bodyFontSize > 0f || !bodyAutoSize);
    }

    private void FitHeading()
    {
        if (!PrefabHeadingTEXT) return;
        float max = _headingFontSize > 0f ? _headingFontSize : headingMaxFontSize;
        CardText.Fit(PrefabHeadingTEXT, _heading, HeadingBox(), _headingAlignment, max, fixedSize: _headingFontSize > 0f, maxLines: 1);
    }

    private void FitPicture()
    {
        if (!ProductTexure) return;
        var box = PictureBox();
        var t = ProductTexure.transform;
        t.localPosition = new Vector3(box.center.x, box.center.y, t.localPosition.z);
        var sprite = ProductTexure.sprite;
        if (sprite == null) return;
        var size = sprite.size;
        float k = Math.Min(box.width / Math.Max(1e-6f, size.x), box.height / Math.Max(1e-6f, size.y));
        t.localScale = new Vector3(k, k, 1f);
        if (ProductTexure.GetComponent<BoxCollider>() is { } hit)
        {
            hit.size = new Vector3(size.x, size.y, 0.01f);
            hit.center = Vector3.zero;
        }
    }
}

/// <summary>Fits a 3D text into a box of a card: broken into a few balanced lines, as large as fits.</summary>
internal static class CardText
{
    public const int MaxLines = 4;

    public static void Fit(TextMesh3D text, string value, Rect box, TextAnchor alignment, float maxSize, bool fixedSize, int maxLines = MaxLines)
    {
        value ??= "";
        string best = value;
        float bestSize = maxSize;
        if (!fixedSize)
        {
            bestSize = 0f;
            var words = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            int most = value.Contains('\n') ? 1 : Math.Clamp(words.Length, 1, maxLines);
            for (int lines = 1; lines <= most; lines++)
            {
                var candidate = lines == 1 ? value : Break(words, lines);
                float size = Math.Min(maxSize, SizeToFit(text, candidate, box));
                if (size > bestSize + 0.01f) { bestSize = size; best = candidate; }
            }
            if (bestSize <= 0f) bestSize = Math.Min(maxSize, 1f);
        }
        text.text = best;
        text.fontSize = bestSize;
        text.alignment = alignment;
        var at = Anchor(box, alignment);
        var p = text.transform.localPosition;
        text.transform.localPosition = new Vector3(at.x, at.y, p.z);
    }

    private static float SizeToFit(TextMesh3D text, string value, Rect box)
    {
        text.fontSize = 1f;
        text.text = value;
        var r = text.textRect;
        if (r.width <= 0f || r.height <= 0f) return float.MaxValue;
        return Math.Min(box.width / r.width, box.height / r.height);
    }

    // words into lines of about equal length
    private static string Break(string[] words, int lines)
    {
        int total = words.Sum(w => w.Length) + words.Length - 1;
        float per = (float)total / lines;
        var sb = new System.Text.StringBuilder();
        int line = 0, length = 0;
        foreach (var w in words)
        {
            if (length > 0 && line < lines - 1 && length + 1 + w.Length / 2f > per)
            {
                sb.Append('\n');
                line++;
                length = 0;
            }
            else if (length > 0)
            {
                sb.Append(' ');
                length++;
            }
            sb.Append(w);
            length += w.Length;
        }
        return sb.ToString();
    }

    private static Vector2 Anchor(Rect box, TextAnchor alignment)
    {
        int a = Math.Clamp((int)alignment, 0, 8), column = a % 3, row = a / 3;
        float x = column == 0 ? box.xMin : column == 1 ? box.center.x : box.xMax;
        float y = row == 0 ? box.yMax : row == 1 ? box.center.y : box.yMin;
        return new Vector2(x, y);
    }
}
