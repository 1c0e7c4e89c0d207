using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Experience objects built in code: models from small hierarchies of mesh renderers, media objects and a data interface with the library.</summary>
public abstract class ObjectTestBase : SceneTestBase
{
    protected const string SlideA = "slide-a", SlideB = "slide-b";

    private ExperienceDataInterfaceManager _dataInterface;

    protected ObjectTestBase(float frameTime = 1f / 60f) : base(frameTime) { }

    /// <summary>A data interface whose library is the application's.</summary>
    protected ExperienceDataInterfaceManager DataInterface
    {
        get
        {
            if (_dataInterface != null) return _dataInterface;
            var library = EngineObject.Instantiate(CrossApplicationLibraryTemplate.Build()).GetComponent<CrossApplicationLibrary>();
            _dataInterface = new Node("DataInterface").AddComponent<ExperienceDataInterfaceManager>();
            _dataInterface.m_CrossApplicationLibrary = library;
            return _dataInterface;
        }
    }

    protected static Material Paint(Color color, string name = "paint") => new(ShaderNames.Lit) { name = name, color = color };

    /// <summary>One part of a model: a child drawn by its own renderer with one material per colour.</summary>
    protected record PartLayout(string Name, Vector3 Position, params Color[] Colors)
    {
        public string Parent { get; init; }
        public int Layer { get; init; }
    }

    /// <summary>
    /// A model object ("3D") with its parts as children (or under the named part), set up as the data
    /// interface does; the root draws a mesh of its own when given colours.
    /// </summary>
    protected static AllObjectData Model(string id, Color[] rootColors, params PartLayout[] parts)
    {
        var root = new Node(id);
        if (rootColors is { Length: > 0 }) Draw(root, rootColors);
        var nodes = new Dictionary<string, Node>();
        foreach (var part in parts)
        {
            var n = new Node(part.Name) { layer = part.Layer };
            n.transform.SetParent(part.Parent == null ? root.transform : nodes[part.Parent].transform, false);
            n.transform.localPosition = part.Position;
            Draw(n, part.Colors);
            nodes[part.Name] = n;
        }
        var kind = root.AddComponent<CrossApplicationExperienceEntityModel>();
        kind.mExpModelAssetData = new ExpObjectAssetData { ExpAssetId = "asset-" + id, ExpAssetType = "3D" };
        var data = root.AddComponent<AllObjectData>();
        data.mObjectId = id;
        data.mObjectName = "Model " + id;
        data.mObjectDataType = "3D";
        data.ExpModelComponent = kind;
        ModelPartsSetUp.SetUpModelParent(data, ModelPartsSetUp.DefaultProductLayerMask);
        return data;
    }

    protected static AllObjectData Model(string id, params PartLayout[] parts) => Model(id, null, parts);

    private static void Draw(Node n, Color[] colors)
    {
        var mesh = ShapeMeshes.Cube(0.5f);
        if (colors.Length > 1)
        {
            var triangles = mesh.triangles;
            mesh.subMeshCount = colors.Length;
            for (int s = 0; s < colors.Length; s++) mesh.SetTriangles(s == 0 ? triangles : new[] { 0, 1, 2 }, s);
        }
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        n.AddComponent<MeshRenderer>().sharedMaterials = colors.Select(c => Paint(c)).ToArray();
    }

    /// <summary>An image object at a position, picked by its own transform, as the data interface makes one.</summary>
    protected static AllObjectData Picture(string id, Vector3 position)
    {
        var n = EngineObject.Instantiate(ExperienceObjectTemplates.Image());
        n.transform.position = position;
        var data = n.AddComponent<AllObjectData>();
        data.mObjectId = id;
        data.mObjectName = id;
        data.mObjectDataType = "2DImage";
        data.ExpImageComponent = n.GetComponent<CrossApplicationExperienceEntityImage>();
        data.SetSelectionTargetTransform(n.transform);
        return data;
    }

    /// <summary>A 3D text object with the default settings and the application's library.</summary>
    protected AllObjectData Text()
    {
        var n = EngineObject.Instantiate(ExperienceObjectTemplates.TextMesh());
        var kind = n.GetComponent<CrossApplicationExperienceEntityTextMesh>();
        kind.m_CrossApplicationLibrary = DataInterface.m_CrossApplicationLibrary;
        kind.InitTextMesh(null);
        var data = n.AddComponent<AllObjectData>();
        data.mObjectDataType = "TextMesh";
        data.ExpTextMeshDynamicTextComponent = kind;
        return data;
    }

    /// <summary>Groups the objects the way the editor does: each member with the whole selection, itself as parent.</summary>
    protected static void Group(params AllObjectData[] members)
    {
        var list = members.ToList();
        foreach (var m in members) m.GroupChildAllObjData(list, m);
    }

    protected static AllObjectData Part(AllObjectData model, string name) => model.EditableObjects.Single(p => p.name == name);

    protected static Color ColorOf(AllObjectData o, int material = 0) => o.GetComponent<MeshRenderer>().sharedMaterials[material].color;

    /// <summary>A behaviour of the kind, with a colour-change payload of the given length.</summary>
    protected static CrossApplicationObjectBehaviourEntity Behaviour(string id, float duration = 1f) => new()
    {
        BehaviourId = id,
        BehaviourName = "behaviour " + id,
        behaviourType = ObjectBehaviourType.ChangeColor,
        m_BehaviourScriptData = new BehaviourScriptDataEntity { behaviourType = ObjectBehaviourType.ChangeColor, duration = duration },
    };

    protected static CrossApplicationPageInteractionEntity Interaction(ObjectInteractionType type, params (AllObjectData target, CrossApplicationObjectBehaviourEntity behaviour)[] actions) => new()
    {
        PageInteractionId = "interaction",
        InteractionType = type,
        InteractionActionEntityList = actions.Select(a => new InteractionActionEntity { InteractionActionAllObjectData = a.target, InteractionActionObjectBehaviourProperty = a.behaviour }).ToList(),
    };

    /// <summary>How many runs the object's behaviour player was asked for (0 without a player).</summary>
    protected static int Runs(AllObjectData o) => o.IsInteractionActivated ? o.BehaviourInteractionComponent.RunsRequested : 0;
}
