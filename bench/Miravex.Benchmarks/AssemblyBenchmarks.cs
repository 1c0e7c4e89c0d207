using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Miravex.AppFrame;
using Miravex.Composition;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Ids;
using Miravex.Platform.UI;
using Miravex.Resources;

namespace Miravex.Benchmarks;

/// <summary>
/// Assembling a fetched experience of N objects headless, as the editor opens one: the document text read, its
/// asset step (every asset built in or without a file, so no request), then one live, inactive scene object
/// per document object with its per-slide records, behaviours and annotations (built-in shapes from the
/// content catalogue through the frame loop's queued work, the headless budget's count per frame, 3D text and
/// surface planes from the editor's templates). The baseline reads the same text and instantiates N bare
/// objects (a mesh and a renderer each). Each iteration runs on a fresh headless engine, made and dropped
/// outside the measurement; the frames an assembly used are printed at the end. Assembly must grow linearly:
/// compare the 1000-object time with ten times the 100-object one, and the 4000-object time with four times
/// the 1000-object one.
/// </summary>
// one invocation per iteration (each needs a fresh engine), so more iterations than a short run for a steady mean
[SimpleJob(warmupCount: 10, iterationCount: 20)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class AssemblyBenchmarks
{
    private const int Pages = 10;

    [Params(100, 1000, 4000)]
    public int N;

    private string _documentText;
    private HeadlessHost _host;
    private ExperienceDataInterfaceManager _data;
    private Node _bareTemplate;
    private int _framesUsed = -1;

    [GlobalSetup]
    public void Setup()
    {
        _documentText = ExperienceDocument.Write(AssemblyBenchData.Build(N, Pages)) ?? throw new InvalidOperationException("document write failed");
        _bareTemplate = CatalogueTemplates.BuildShapeTemplate("Cube");
        Console.WriteLine($"// {N} objects, document text {_documentText.Length:N0} chars");
    }

    [IterationSetup]
    public void NewEngine()
    {
        _host = new HeadlessHost();
        var node = new Node("ExperienceData");
        _data = node.AddComponent<ExperienceDataInterfaceManager>();
        _data.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        AppComposition.WireObjectTemplates(_data);
        AnnotationUIHandlerLayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
        bool prepared = false;
        _data.LoadExperienceEditor(_ => prepared = true, null);
        _host.RunUntil(() => prepared);
        // the catalogue builds a shape's template on its first use: keep that out of every measurement
        var warm = EngineObject.Instantiate(_bareTemplate);
        EngineObject.DestroyImmediate(warm);
    }

    [IterationCleanup]
    public void DropEngine() => _host.Dispose();

    [GlobalCleanup]
    public void Report()
    {
        if (_framesUsed >= 0) Console.WriteLine($"// {N} objects assembled in {_framesUsed:N0} frames");
    }

    [Benchmark(Baseline = true)]
    public int ReadAndInstantiateBare()
    {
        var document = ExperienceDocument.Read(_documentText);
        int made = 0;
        foreach (var _ in document.ExpObjects)
        {
            EngineObject.Instantiate(_bareTemplate);
            made++;
        }
        return made;
    }

    [Benchmark]
    public int Assemble()
    {
        var document = ExperienceDocument.Read(_documentText);
        bool downloaded = false, assembled = false;
        int made = 0;
        _data.AsyncManageDownloadExperienceAssets(document.ExpUUID, document.ExpVersion, document.ExpAssets, null,
            e => throw new InvalidOperationException(e), ok => downloaded = ok);
        if (!downloaded) throw new InvalidOperationException("the asset step did not complete at once");
        int firstFrame = _host.Engine.FrameCount;
        _data.AsyncManageAssembleExperienceObject(document.ExpObjects, o => { if (o != null) made++; }, null, null, ok => assembled = ok);
        if (!_host.RunUntil(() => assembled, 1_000_000)) throw new InvalidOperationException("assembly did not complete");
        _framesUsed = _host.Engine.FrameCount - firstFrame;
        if (made != document.ExpObjects.Count) throw new InvalidOperationException($"{made} of {document.ExpObjects.Count} objects made");
        return made;
    }
}

/// <summary>
/// A document of N objects over some slides: mostly built-in shapes with a colour per slide, some 3D text and
/// surface planes; every fifth object has a key-frame behaviour, every seventh a screen label.
/// </summary>
internal static class AssemblyBenchData
{
    public static CrossApplicationExperienceDetailData Build(int objects, int pages)
    {
        using var _ = IdSource.Use(new SequentialIdSource());
        var doc = new CrossApplicationExperienceDetailData { ExpUUID = UniqueIdUtility.getUniqueExperienceUUID(), ExpName = "Assembly benchmark" };
        var pageIds = Enumerable.Range(0, pages).Select(_ => UniqueIdUtility.getWorkspaceId()).ToList();
        string[] shapes = { "Cube", "Sphere", "Cylinder", "Cone" };
        for (int i = 0; i < objects; i++)
        {
            string type = TypeOf(i);
            var asset = Asset(type, i, shapes[i % shapes.Length]);
            var obj = new ExpObject
            {
                ExpObjectId = UniqueIdUtility.getUniqueAssetObjectUUID(),
                ExpObjectName = "Object " + i,
                ExpObjectType = type,
                ExpObjectAssetData = asset,
                ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty>(),
            };
            if (i % 5 == 0) obj.ExpObjectInteractionDetails = new List<ExpObjectInteractionBehaviourData> { Behaviour(i) };
            if (i % 7 == 0) obj.ExpObjectAnnotationDetails = new List<ExpAnnotationObjectData> { Label(i) };
            for (int k = 0; k < 3; k++)
                obj.ExpObjectBehaviouralProperties.Add(new ExpObjectBehaviouralProperty
                {
                    ExpObjectBehaviourId = pageIds[(i + k) % pages],
                    ExpObjectProperty = State(type, i, k, obj),
                });
            doc.AddExperienceAsset(asset, false);
            doc.AddExperienceObject(obj, false);
        }
        return doc;
    }

    /// <summary>Seven in ten objects are built-in shapes, two 3D text, one a surface plane.</summary>
    public static string TypeOf(int i) => (i % 10) switch
    {
        7 or 8 => CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT,
        9 => CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON,
        _ => CrossApplicationConstants.ASSET_TYPE_3D,
    };

    public static ExpObjectAssetData Asset(string type, int i, string shape) => type switch
    {
        CrossApplicationConstants.ASSET_TYPE_3D => new ExpObjectAssetData
        {
            ExpAssetId = shape, ExpAssetName = shape, ExpAssetType = type, ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT,
            ExpAssetIsDefault = true,
        },
        CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON => new ExpObjectAssetData
        {
            ExpAssetId = "SurfacePlane" + i + "Object", ExpAssetType = type, ExpAssetMimeType = type, ExpAssetIsDefault = true,
            ExpObjectPolygonVertices = new List<VectorParamDefinition> { new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1) },
        },
        _ => new ExpObjectAssetData { ExpAssetId = "TextMesh" + i + "Object", ExpAssetType = type, ExpAssetMimeType = type },
    };

    public static ExpObjectProperty State(string type, int i, int k, ExpObject obj) => new()
    {
        ExpObjectIsActiveInHeirarchy = true,
        ExpObjectMaterials = type == CrossApplicationConstants.ASSET_TYPE_3D
            ? new List<ExpMaterial> { new() { ExpMaterialIndex = -1, ExpMaterialColor = new ExpColor(0.1f * (i % 10), 0.5f, 0.3f * k, 1f) } }
            : null,
        ExpObjectTextMeshProperties = type == CrossApplicationConstants.ASSET_TYPE_TEXTMESHOBJECT
            ? new ExpMeshText { ExpMeshTextValue = "Label " + i, ExpTextFontSize = 0.1f, ExpMeshTextMaterialIndex = 14, ExpTextFontIndex = 2, ExpTextSpaceMultipler = 1 }
            : null,
        ExpObjectInteractionObjects = obj.ExpObjectInteractionDetails,
        ExpObjectAnnotationObjects = obj.ExpObjectAnnotationDetails,
        ExpObjectTransformProperties = new ObjectTransformPropertyDefinition
        {
            ObjectTransformPosition = new VectorParamDefinition(0.01f * i, 0.2f * k, 1.5f),
            ObjectTransformRotation = new VectorParamDefinition(0, (i * 37) % 360, 0),
            ObjectTransformScale = new VectorParamDefinition(0.3f, 0.3f, 0.3f),
            ObjectTransformPositionOffset = new VectorParamDefinition(0, 0, 0),
        },
    };

    private static ExpObjectInteractionBehaviourData Behaviour(int i) => new CrossApplicationObjectBehaviourEntity
    {
        BehaviourId = UniqueIdUtility.getUniqueBehaviourId(),
        BehaviourName = "Jump " + i,
        behaviourType = ObjectBehaviourType.AnimationJumpBehaviour,
        m_BehaviourAnimationData = new BehaviourAnimationDataEntity
        {
            BehaviourAnimationDataKeyFramesData = Enumerable.Range(0, 5).Select(k => new BehaviourAnimationKeyFrame
            {
                AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
                AnimationKeyFrameName = "Key " + k,
                ObjectPositionDataInAnimationKeyFrame = new Vector3(0, k % 2, 0),
                ObjectRotationDataInAnimationKeyFrame = Quaternion.identity,
                ObjectScaleDataInAnimationKeyFrame = Vector3.one,
            }).ToList(),
        },
    }.GetBehaviourData();

    private static ExpAnnotationObjectData Label(int i) => new()
    {
        ActiveAnnotationId = UniqueIdUtility.getUniqueAnnotationObjectId(),
        ActiveAnnotationName = "Label " + i,
        AnnotationTextContent = new ExpText { ExpTextValue = "Label " + i },
        ActiveAnnotationStyleData = new ExpAnnotationStyleData { LableType = 0 },
        AnnotationLabelOffest = new VectorParamDefinition(0, 40, 0),
        ActiveAnnotationObjectTransformProperties = new ObjectTransformPropertyDefinition
        {
            ObjectTransformPosition = new VectorParamDefinition(0, 0.6f, 0),
            ObjectTransformRotation = new VectorParamDefinition(0, 0, 0),
            ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
        },
    };
}
