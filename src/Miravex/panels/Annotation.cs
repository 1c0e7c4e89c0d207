using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>A font offered for annotations, in its screen form (2D labels) and its 3D form (cards).</summary>
public sealed class AnnotationFontAsset : ISharedAsset
{
    public string Name;
    public FontSet Face;
    public Font3D Face3D;
}

/// <summary>
/// A text callout on a scene object: a small object of its own under the annotated object, shown by one label,
/// a 2D screen label (type 0) or a 3D card made from card template n (type n). It holds everything that is saved
/// of the callout, keeps its label in place every frame, passes every edit on to the label and converts itself
/// to and from its document record.
/// </summary>
public class Annotation : Component
{
    public string ExpObjectId;
    public string ExpObjectName;
    public LabelUIHandler LabelReference;
    public LabelUIHandler3D LabelReference3D;
    public string AnnottaionName;
    public string AnnottaionHeadingText = "";
    public string AnnotationTextureData = "";
    public float AnnotationWidth = 1200f, AnnotationHeight = 800f;
    public float AnnotationLablepositionx = 0f, AnnotationLablepositiony = 400f;
    public float AnnotationplusButtonWidth = 0f, AnnotationplusButtonHeight = 400f;
    public AnnotationFontAsset AnnotationFont, AnnotationHeadingFont;
    public Color AnnotationDataTextColor, AnnotationHeadingTextColor, AnnotationDataTextBGColor, AnnotationHeadingTextBGColor;
    /// <summary>0: a 2D screen label; n of 1 or more: a card made from card template n.</summary>
    public int AnnotationType;
    /// <summary>Offset of a 2D label from the projected point, in canvas units; z stays 0.</summary>
    public Vector3 offset;
    /// <summary>Distance from the card to the annotation, recorded while the transform tool moves a pivot.</summary>
    public Vector3 PivotOffset;
    /// <summary>The scene-object component on the annotation object itself.</summary>
    public AllObjectData handleObjData;
    /// <summary>The annotated object; set by whoever creates the annotation.</summary>
    public AllObjectData ParentObjData;

    /// <summary>
    /// Marks the annotation object's scene-object component as the handle of a 2D label, on which the transform
    /// tool only allows moving. The scene-object component sets this to write its own flag.
    /// </summary>
    public static Action<AllObjectData> MarkAs2dAnnotationObject = _ => { };

    private static AnnotationUIHandler Factory
    {
        get
        {
            var f = AnnotationUIHandler.Instance;
            if (!f) Log.Warning("Annotation: there is no annotation factory in this scene.");
            return f ? f : null;
        }
    }

    // ------------------------------------------------------------------ frame

    protected override void Update()
    {
        if (LabelReference && LabelReference.node.activeInHierarchy)
        {
            LabelReference.SetPosition(transform.position, offset, true);
        }
        else if (LabelReference3D && LabelReference3D.node.activeInHierarchy)
        {
            if (!AnnotationEditor.IsTransformingPivot)
            {
                LabelReference3D.SetPosition(transform.localPosition);
            }
            else
            {
                // the pivot moves under the card: keep the card where it is and remember by how much it is off
                PivotOffset = transform.localPosition - LabelReference3D.transform.localPosition;
                LabelReference3D.Offset = -PivotOffset;
            }
        }
    }

    protected override void OnEnable()
    {
        if (LabelReference) LabelReference.node.SetActive(true);
        else if (LabelReference3D) LabelReference3D.node.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (LabelReference) LabelReference.node.SetActive(false);
        if (LabelReference3D) LabelReference3D.node.SetActive(false);
    }

    // the annotation is going now: its labels go with it, not a frame later
    protected override void OnDestroy()
    {
        if (LabelReference) DestroyImmediate(LabelReference.node);
        // a card under the annotation goes with it anyway
        if (LabelReference3D && !LabelReference3D.transform.IsChildOf(transform)) DestroyImmediate(LabelReference3D.node);
    }

    // ------------------------------------------------------------------ creation

    /// <summary>Makes the annotation a 2D screen label showing the text.</summary>
    public void InitAnnotation(string text)
    {
        if (!LabelReference)
        {
            LabelReference = Factory?.GenerateNewLabel();
            if (!LabelReference) return;
            TakeLooksOfLabel();
        }
        AnnottaionName = text;
        AnnotationType = 0;
        LabelReference.SetData(text);
        MarkAs2dAnnotationObject(handleObjData);
        BindLabel();
    }

    /// <summary>Makes the annotation a card of a type (1 or more) showing the text.</summary>
    public void Init3DAnnotation(string text, int type)
    {
        if (!LabelReference3D)
        {
            LabelReference3D = Factory?.Generate3dNewLabel(transform, type);
            if (LabelReference3D)
            {
                LabelReference3D.SetPosition(transform.localPosition);
                LabelReference3D.AddNewMaterials();
                TakeLooksOfCard();
            }
        }
        AnnottaionName = text;
        AnnotationType = type;
        if (!LabelReference3D) return;
        LabelReference3D.SetData(text);
        LabelReference3D.SetAnnoatationHandle(transform);
    }

    /// <summary>
    /// Gives an annotation that was copied with its object labels of its own: the copy still points at the
    /// labels of the annotation it was copied from.
    /// </summary>
    public void DuplicatedAnnotationLabelHandler()
    {
        if (AnnotationType >= 1)
        {
            var source = LabelReference3D;
            var factory = Factory;
            if (source && source.transform.parent == transform)
            {
                // copying the object copied the card with it: that copy is this annotation's own
                LabelReference3D = source;
            }
            else if (factory)
            {
                LabelReference3D = source ? factory.Duplicate3dLabel(source.node, transform) : factory.Generate3dNewLabel(transform, AnnotationType);
            }
            else LabelReference3D = null;
            if (!LabelReference3D) return;
            LabelReference3D.AnnotationType = AnnotationType;
            LabelReference3D.SetPosition(transform.localPosition);
            LabelReference3D.AddNewMaterials();
            LabelReference3D.SetData(AnnottaionName);
            LabelReference3D.SetAnnoatationHandle(transform);
        }
        else
        {
            var factory = Factory;
            if (!factory) { LabelReference = null; return; }
            LabelReference = LabelReference ? factory.DuplicateLabel(LabelReference.node) : factory.GenerateNewLabel();
            if (!LabelReference) return;
            LabelReference.SetData(AnnottaionName);
            BindLabel();
        }
    }

    private void BindLabel()
    {
        LabelReference.SetAnnoatationHandle(handleObjData ? handleObjData.transform : transform);
        // the label follows the annotation's active state
        LabelReference.node.SetActive(node.activeInHierarchy);
    }

    // A new label's looks become the annotation's, so that what is saved is what shows.
    private void TakeLooksOfLabel()
    {
        if (LabelReference.PrefabTEXT) AnnotationDataTextColor = LabelReference.PrefabTEXT.color;
        if (LabelReference.BackgroundImage) AnnotationDataTextBGColor = LabelReference.BackgroundImage.color;
    }

    private void TakeLooksOfCard() => LabelReference3D.CopyLooksInto(this);

    /// <summary>Detaches the annotation from its object (true) or puts it back under it (false), keeping its world pose.</summary>
    public void AnnotationParentState(bool detach)
    {
        if (detach)
        {
            if (transform.parent != null) transform.SetParent(null, true);
        }
        else if (ParentObjData)
        {
            transform.SetParent(ParentObjData.transform, true);
        }
    }

    // ------------------------------------------------------------------ edits

    public void UpdateAnnoatationData(string text)
    {
        AnnottaionName = text ?? "";
        if (LabelReference) LabelReference.SetData(AnnottaionName);
        else if (LabelReference3D) LabelReference3D.SetData(AnnottaionName);
    }

    public void UpdateAnnoatationXOffset(float x) => offset = new Vector3(x, offset.y, 0f);

    public void UpdateAnnoatationYOffset(float y) => offset = new Vector3(offset.x, y, 0f);

    /// <summary>An empty heading is ignored.</summary>
    public void UpdateHeadingData(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        AnnottaionHeadingText = text;
        if (LabelReference3D) LabelReference3D.SetHeadingData(text);
    }

    /// <summary>A picture as Base64 image text; an empty text is ignored.</summary>
    public void UpdateTextureData(string base64)
    {
        if (string.IsNullOrEmpty(base64)) return;
        AnnotationTextureData = base64;
        if (LabelReference3D) LabelReference3D.SetLableTexure(base64);
    }

    public void UpdateLableWidth(float width, bool animate)
    {
        if (LabelReference3D) LabelReference3D.SetLableWidth(width, animate);
        else AnnotationWidth = width;
    }

    public void UpdateLableHeight(float height, bool animate)
    {
        if (LabelReference3D) LabelReference3D.SetLableHeight(height, animate);
        else AnnotationHeight = height;
    }

    public void UpdateLablePositionx(float x, bool animate)
    {
        AnnotationLablepositionx = x;
        if (LabelReference3D) LabelReference3D.SetToggletoLableDistanceX(x, animate);
    }

    public void UpdateLablePositiony(float y, bool animate)
    {
        AnnotationLablepositiony = y;
        if (LabelReference3D) LabelReference3D.SetToggletoLableDistanceY(y, animate);
    }

    public void UpdatePlusButtonWidth(float width)
    {
        AnnotationplusButtonWidth = width;
        if (LabelReference3D) LabelReference3D.SetPlusButtonwidth(width);
    }

    public void UpdatePlusButtonHeight(float height)
    {
        AnnotationplusButtonHeight = height;
        if (LabelReference3D) LabelReference3D.SetPlusButtonheight(height);
    }

    public void UpdateLableDataFont(AnnotationFontAsset font)
    {
        AnnotationFont = font;
        if (LabelReference) LabelReference.SetTextFont(font?.Face);
        else if (LabelReference3D) LabelReference3D.SetFont(font?.Face3D);
    }

    public void UpdateLableHeadingFont(AnnotationFontAsset font)
    {
        AnnotationHeadingFont = font;
        if (LabelReference3D) LabelReference3D.SetHeadingFont(font?.Face3D);
    }

    /// <summary>The body text colour; without <paramref name="store"/> a preview that is not saved.</summary>
    public void UpdateLableDataTextColor(Color color, bool store)
    {
        if (store) AnnotationDataTextColor = color;
        if (LabelReference) LabelReference.SetColorData(color);
        else if (LabelReference3D) LabelReference3D.SetColorData(color);
    }

    public void UpdateLableDataTextBGColor(Color color, bool store)
    {
        if (store) AnnotationDataTextBGColor = color;
        if (LabelReference) LabelReference.SetColorDataBG(color);
        else if (LabelReference3D) LabelReference3D.SetLableBackgroundColor(color);
    }

    public void UpdateLableHeadingTextColor(Color color, bool store)
    {
        if (store) AnnotationHeadingTextColor = color;
        if (LabelReference3D) LabelReference3D.SetHeadingColorData(color);
    }

    public void UpdateLableHeadingTextBGColor(Color color, bool store)
    {
        if (store) AnnotationHeadingTextBGColor = color;
        if (LabelReference3D) LabelReference3D.SetHeadingBGColor(color);
    }

    /// <summary>Has the card open the gallery for a new picture.</summary>
    public void UpdateLableTexture()
    {
        if (LabelReference3D) LabelReference3D.importAssetIcon();
    }

    // ------------------------------------------------------------------ saved form

    /// <summary>A colour that is all zero was never set (a fresh annotation's default), not a chosen one.</summary>
    public static bool IsUnsetColor(Color c) => c.r == 0f && c.g == 0f && c.b == 0f && c.a == 0f;

    // A colour never set takes its label's look, so that a saved annotation does not reload invisible.
    private void FillUnsetLooks()
    {
        var looks = Node.NewTemplate("Looks").AddComponent<Annotation>();
        if (LabelReference)
        {
            if (LabelReference.PrefabTEXT) looks.AnnotationDataTextColor = LabelReference.PrefabTEXT.color;
            if (LabelReference.BackgroundImage) looks.AnnotationDataTextBGColor = LabelReference.BackgroundImage.color;
        }
        else if (LabelReference3D) LabelReference3D.CopyLooksInto(looks);
        else return;
        if (IsUnsetColor(AnnotationDataTextColor)) AnnotationDataTextColor = looks.AnnotationDataTextColor;
        if (IsUnsetColor(AnnotationDataTextBGColor)) AnnotationDataTextBGColor = looks.AnnotationDataTextBGColor;
        if (IsUnsetColor(AnnotationHeadingTextColor)) AnnotationHeadingTextColor = looks.AnnotationHeadingTextColor;
        if (IsUnsetColor(AnnotationHeadingTextBGColor)) AnnotationHeadingTextBGColor = looks.AnnotationHeadingTextBGColor;
    }

    /// <summary>A new record describing the annotation now.</summary>
    public ExpAnnotationObjectData GetAnnotationObject()
    {
        FillUnsetLooks();
        bool card = AnnotationType >= 1;
        bool heading = card && !string.IsNullOrEmpty(AnnottaionHeadingText);
        var style = new ExpAnnotationStyleData
        {
            LableType = AnnotationType,
            LableTextColor = new ExpColor(AnnotationDataTextColor),
            LableBGColor = new ExpColor(AnnotationDataTextBGColor),
        };
        if (card)
        {
            style.LableOperatorButtonWidth = AnnotationplusButtonWidth;
            style.LableOperatorButtonHeight = AnnotationplusButtonHeight;
            style.LableWidth = AnnotationWidth;
            style.LableHeight = AnnotationHeight;
            style.LableXPosition = AnnotationLablepositionx;
            style.LableYPosition = AnnotationLablepositiony;
            if (heading)
            {
                style.LableHeadingTextColor = new ExpColor(AnnotationHeadingTextColor);
                style.LableHeadingBGColor = new ExpColor(AnnotationHeadingTextBGColor);
            }
            if (!string.IsNullOrEmpty(AnnotationTextureData)) style.LableTextureData = AnnotationTextureData;
        }
        var t = transform;
        return new ExpAnnotationObjectData
        {
            ActiveAnnotationId = ExpObjectId,
            ActiveAnnotationName = ExpObjectName,
            AnnotationTextContent = new ExpText { ExpTextValue = AnnottaionName },
            AnnotationHeadingTextContent = heading ? new ExpText { ExpTextValue = AnnottaionHeadingText } : null,
            AnnotationLabelOffest = new VectorParamDefinition(offset.x, offset.y, 0f),
            ActiveAnnotationObjectTransformProperties = new ObjectTransformPropertyDefinition
            {
                ObjectTransformPosition = new VectorParamDefinition(t.localPosition),
                ObjectTransformRotation = new VectorParamDefinition(t.localEulerAngles),
                ObjectTransformScale = new VectorParamDefinition(t.localScale),
            },
            ActiveAnnotationStyleData = style,
        };
    }

    /// <summary>Applies a record: identity, texts, looks, sizes and the pose under the annotated object.</summary>
    public void SetAnnotationObject(ExpAnnotationObjectData record)
    {
        if (record == null) return;
        ExpObjectId = record.ActiveAnnotationId;
        ExpObjectName = record.ActiveAnnotationName;
        var style = record.ActiveAnnotationStyleData;
        int type = style?.LableType ?? 0;
        UpdateAnnoatationData(record.AnnotationTextContent?.ExpTextValue);
        if (style != null)
        {
            // an all-zero colour is one that was never set: the label keeps its template's
            if (IsSet(style.LableTextColor)) UpdateLableDataTextColor(style.LableTextColor.ToColor(), true);
            if (IsSet(style.LableBGColor)) UpdateLableDataTextBGColor(style.LableBGColor.ToColor(), true);
        }
        if (style != null && type != 0)
        {
            UpdateLableWidth(style.LableWidth, false);
            UpdateLableHeight(style.LableHeight, false);
            UpdateLablePositionx(style.LableXPosition, false);
            UpdateLablePositiony(style.LableYPosition, false);
            UpdatePlusButtonWidth(style.LableOperatorButtonWidth);
            UpdatePlusButtonHeight(style.LableOperatorButtonHeight);
            if (type >= 1)
            {
                if (record.AnnotationHeadingTextContent != null) UpdateHeadingData(record.AnnotationHeadingTextContent.ExpTextValue);
                if (IsSet(style.LableHeadingTextColor)) UpdateLableHeadingTextColor(style.LableHeadingTextColor.ToColor(), true);
                if (IsSet(style.LableHeadingBGColor)) UpdateLableHeadingTextBGColor(style.LableHeadingBGColor.ToColor(), true);
                UpdateTextureData(style.LableTextureData);
            }
        }
        if (type == 0 && record.AnnotationLabelOffest != null)
            offset = new Vector3(record.AnnotationLabelOffest.x, record.AnnotationLabelOffest.y, 0f);
        StoredPoseComponent.Apply(transform, record.ActiveAnnotationObjectTransformProperties);
    }

    private static bool IsSet(ExpColor c) => c != null && !IsUnsetColor(c.ToColor());
}
