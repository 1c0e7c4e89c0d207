using Miravex.Document;
using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

/// <summary>
/// The component on every experience scene object, on every part of a model, template object or surface
/// plane (one per renderer) and on an annotation's handle: its identity, its state on each slide, its
/// annotations, behaviours and triggers, how it is grouped and selected, and the look and media controls the
/// editor and the panels call. The slides, the document writer, the editor and the panels work on an object
/// only through it. Its concerns live in partial files side by side.
/// </summary>
public partial class AllObjectData : Component
{
    // ------------------------------------------------------------------ identity

    /// <summary>The object id; for a part its stored part id, else the name of its scene object.</summary>
    public string mObjectId;
    public string mObjectName;
    /// <summary>Type word of the object (a part carries the word of the object it belongs to).</summary>
    public string mObjectDataType;
    /// <summary>MIME type of the object's asset; "DefaultShapes" marks a built-in shape.</summary>
    public string mObjectMimeType;
    /// <summary>Further assets the object uses (the images on its materials), written out with the experience.</summary>
    public List<ExpAssetData> m_ExpObjectAssociatedAssetDataUsageList;

    private CrossApplicationExperienceEntityComponent m_CrossApplicationExperienceEntityComponent;
    public CrossApplicationExperienceEntitySurfacePlane ExpSurfacePlanePolygonComponent;
    public CrossApplicationExperienceEntityTextMesh ExpTextMeshDynamicTextComponent;
    public CrossApplicationExperienceEntityVideo ExpVideoPlayerComponent;
    public CrossApplicationExperienceEntityAudio ExpAudioPlayerComponent;
    public CrossApplicationExperienceEntityImage ExpImageComponent;
    public CrossApplicationExperienceEntityModel ExpModelComponent;
    public ExperienceEntityModelPartsMeshData ExpModelPartsMeshComponent;
    public CrossApplicationExperienceEntityLocalPrefab ExpLocalAssetComponent;
    public CrossApplicationExperienceEntityWebview ExpWebviewComponent;

    /// <summary>Set on the handle of a 2D screen label; the transform tool then only moves it.</summary>
    public bool Is2dAnnotationObject;

    private Vector3 OriginalPos;
    private Vector3 OriginalRot;
    private Vector3 OriginalScal;

    private SC_Selectable m_selectablecomponent;
    private AllObjectData[] m_EditableObjects;
    /// <summary>Rotation in Euler degrees accumulated by the inspector.</summary>
    public Vector3 ObjectRotationVector;
    /// <summary>Every annotation of the object, whichever slide shows it.</summary>
    public List<Annotation> AnnotationObjList = new();
    private string m_ObjectAssetUUId;
    private Color m_ObjectDefaultColor = new(0f, 0f, 0f, 0f);
    private Color m_ObjectMainColor = new(0f, 0f, 0f, 0f);
    private bool m_IsAllObjectDataInit;
    // made on its first read, holding the object's own transform
    private List<Transform> m_SelectionTargetTransform;
    private AllObjectData m_ObjectOriginalParent;
    private bool m_IsObjectUngrouped;
    private bool m_IsObjectgrouped;
    private bool m_IsObjectUngroupable;
    private List<CrossApplicationObjectBehaviourEntity> m_CurrentWorkspaceBehaviours;
    private ObjectInteractionBehaviourDataManager m_BehaviourInteractionComponent;
    /// <summary>The interaction triggers of the slide shown.</summary>
    public List<ObjectInteractableItemComponent> InteractableComponentsInWorkspace;

    // the annotation marks its handle as a 2D label through this component's flag
    static AllObjectData() => Annotation.MarkAs2dAnnotationObject = MarkAs2dAnnotationHandle;

    internal static void MarkAs2dAnnotationHandle(AllObjectData handle)
    {
        if (handle != null) handle.Is2dAnnotationObject = true;
    }

    /// <summary>The kind component of the object (any kind), found on first use; none when it has none.</summary>
    public CrossApplicationExperienceEntityComponent ExpCrossApplicationExperienceEntityComponent
    {
        get
        {
            if (m_CrossApplicationExperienceEntityComponent == null)
                m_CrossApplicationExperienceEntityComponent = GetComponent<CrossApplicationExperienceEntityComponent>();
            return m_CrossApplicationExperienceEntityComponent;
        }
    }

    private CrossApplicationExperienceEntityComponent Kind => ExpCrossApplicationExperienceEntityComponent;

    public ExpObjectAssetData mObjectAssetData => Kind?.ExpObjectAssetData;

    /// <summary>The kind component's list of per-slide records itself, not a copy.</summary>
    public List<ExpObjectBehaviouralProperty> mObjectPageProperty
    {
        get => Kind?.m_ExpObjectBehaviouralProperties;
        set { if (Kind != null) Kind.m_ExpObjectBehaviouralProperties = value; }
    }

    public List<ExpAssetData> ExpObjectAssociatedAssetDataUsageList => m_ExpObjectAssociatedAssetDataUsageList;

    // ------------------------------------------------------------------ type tests (exact, case-sensitive)

    public bool IsModelObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_3D;
    public bool IsImageObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_2DIMAGE;
    public bool IsAudioObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_AUDIO;
    public bool IsVideoObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_VIDEO;
    public bool IsTextMeshObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT;
    public bool IsLocalPrefabObject => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_LOCALPREFAB;
    public bool IsSurfacePlanePolygon => mObjectDataType == CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON;
    public bool IsAnnotationObject => mObjectDataType == CrossApplicationConstants.COMPONENT_TYPE_ANNOTATION;

    /// <summary>A model, template object or surface plane: its look is made of mesh parts.</summary>
    private bool IsModelLike => IsModelObject || IsLocalPrefabObject || IsSurfacePlanePolygon;

    // ------------------------------------------------------------------ parts

    /// <summary>The editable parts: for a set-up model the object itself first when it draws, then one per part.</summary>
    public AllObjectData[] EditableObjects { get => m_EditableObjects; set => m_EditableObjects = value; }

    public bool IsObjectInitialised { get => m_IsAllObjectDataInit; set => m_IsAllObjectDataInit = value; }

    private bool HasEditableParts => m_EditableObjects is { Length: > 0 };

    /// <summary>The editable parts on other scene objects than this one, in order.</summary>
    private IEnumerable<AllObjectData> OtherParts()
    {
        if (m_EditableObjects == null) yield break;
        foreach (var part in m_EditableObjects)
            if (part != null && !ReferenceEquals(part.node, node)) yield return part;
    }

    /// <summary>The editable parts, in order.</summary>
    private IEnumerable<AllObjectData> Parts()
    {
        if (m_EditableObjects == null) yield break;
        foreach (var part in m_EditableObjects)
            if (part != null) yield return part;
    }
}
