/*
 * Builds one experience document in memory, with ids and modified time taken from a scripted id
 * source and a standing clock that are installed while Build runs. Build takes the page and object
 * ids first, then makes the assets, annotation, behaviour, objects and interaction as separate
 * records that refer to one another by id or by shared reference. PageObject then links a page to
 * an object and to the state that object has on that page. The last steps add assets, objects and
 * pages to the document, page by page. Ids are requested as the code runs, so moving, adding or
 * removing a request can change the ids that come after it.
 */
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Ids;

namespace Miravex.Tests.Document;

/// <summary>
/// A small experience built the way the slide writer builds one: two pages, a cube on both (hidden on the
/// second) with an annotation and an animation behaviour, a drawn surface plane on the first page, a touch
/// interaction and a marker.
/// </summary>
internal static class DocumentFixture
{
    /// <summary>
    /// Hour, minute and second are single digits, so the modified time has to be padded: 9, 5 and 7
    /// come out as 09:05:07. Inside this class the plain name Clock means this field, which is why
    /// Build writes Platform.Clock for the clock it overrides.
    /// </summary>
    public static readonly DateTime Clock = new DateTime(2025, 2, 3, 9, 5, 7);

    public static CrossApplicationExperienceDetailData Build()
    {
        // Both overrides have to be in place before the first id or time is requested. They are
        // disposed when Build returns or throws, the clock first and then the id source, so a
        // caller that needs fixed ids or time afterwards must install its own.
        using var _ = IdSource.Use(new ScriptedIdSource(42, 123, 10001));
        using var __ = Platform.Clock.Use(ManualClock.StandingAt(Clock));

        // The two page ids are taken before anything else because they serve twice: as the ids of
        // the pages, and as the ids of the object states that apply on those pages.
        string page1 = UniqueIdUtility.getWorkspaceId();
        string page2 = UniqueIdUtility.getWorkspaceId();
        string cubeId = UniqueIdUtility.getUniqueAssetObjectUUID();
        string planeId = UniqueIdUtility.getUniqueAssetObjectUUID();

        var doc = new CrossApplicationExperienceDetailData
        {
            ExpVersion = "3",
            ExpUUID = UniqueIdUtility.getUniqueExperienceUUID(),
            ExpName = "Fixture",
            ExpDescription = "Two pages",
            ExpSearchtag = new List<string> { "demo" },
            ExpModifiedDateTime = ExperienceDocument.ModifiedTimeText(),
        };
        doc.AddExperienceMarker(new ExpMarker
        {
            ExpMarkerId = UniqueIdUtility.GetExperienceMarkerId(),
            ExpMarkerPositionOffset = new VectorParamDefinition(0, 0, 0.05f),
        }, false);

        // One asset record serves the cube's own asset data and the document's asset list, so both
        // describe the same asset id.
        var cubeAsset = new ExpObjectAssetData
        {
            ExpAssetId = "Cube",
            ExpAssetName = "Cube",
            ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT,
            ExpAssetCategory = "Shapes",
            ExpAssetType = CrossApplicationConstants.ASSET_TYPE_3D,
            ExpAssetIsDefault = true,
        };
        // The generated id is also the asset's name, so it is kept in a variable; a second request
        // in the initializer could give the name a different value. The three vertices share y = 0
        // and form a flat right-angled triangle with two sides of length 1.
        string planeAssetId = UniqueIdUtility.getUniqueSurfacePlaneObjectUUID();
        var planeAsset = new ExpObjectAssetData
        {
            ExpAssetId = planeAssetId,
            ExpAssetName = planeAssetId,
            ExpAssetMimeType = CrossApplicationConstants.ASSET_MIMETYPE_SURFACEPOLYGON,
            ExpAssetCategory = CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON,
            ExpAssetType = CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON,
            ExpAssetIsDefault = true,
            ExpObjectPolygonVertices = new List<VectorParamDefinition>
            {
                new(0, 0, 0), new(1, 0, 0), new(1, 0, 1),
            },
        };

        // This record is put both in the cube's own annotation list and in its state for the first
        // page. Both places carry the same annotation id, and a change made here shows in both.
        var annotation = new ExpAnnotationObjectData
        {
            ActiveAnnotationId = UniqueIdUtility.getUniqueAnnotationObjectId(),
            ActiveAnnotationName = UniqueIdUtility.getRandomAnnotationName("Cube"),
            AnnotationTextContent = new ExpText { ExpTextValue = "Hello" },
            AnnotationLabelOffest = new VectorParamDefinition(12, -4, 0),
            ActiveAnnotationObjectTransformProperties = new ObjectTransformPropertyDefinition
            {
                ObjectTransformPosition = new VectorParamDefinition(0, 0.5f, 0),
                ObjectTransformRotation = new VectorParamDefinition(0, 0, 0),
                ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
            },
            ActiveAnnotationStyleData = new ExpAnnotationStyleData
            {
                LableType = 0,
                LableTextColor = new ExpColor(0, 0, 0, 1),
                LableBGColor = new ExpColor(1, 1, 1, 1),
            },
        };

        // The behaviour is kept in its entity form, and GetBehaviourData is called on it once for
        // the cube's own list and once for the first page's state. Its BehaviourId is used again
        // by the interaction's action, so it has to exist before that is built.
        var rise = new CrossApplicationObjectBehaviourEntity
        {
            BehaviourId = UniqueIdUtility.getUniqueBehaviourId(),
            BehaviourName = "Rise",
            behaviourType = ObjectBehaviourType.AnimationCustomBehaviour,
            m_BehaviourAnimationData = new BehaviourAnimationDataEntity
            {
                AnimationPlayInLoop = true,
                AnimationSmoothness = 0.5f,
                BehaviourAnimationDataKeyFramesData = new List<BehaviourAnimationKeyFrame>
                {
                    new()
                    {
                        // Initializers run from top to bottom, so this key requests its id before
                        // the second one does. The two keys differ in position, (0, 0, 0) against
                        // (0, 2, 0), and in that the second sets a delay of 0.25; rotation and
                        // scale are the same.
                        AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
                        AnimationKeyFrameName = "Key 1",
                        ObjectPositionDataInAnimationKeyFrame = Vector3.zero,
                        ObjectRotationDataInAnimationKeyFrame = Quaternion.identity,
                        ObjectScaleDataInAnimationKeyFrame = Vector3.one,
                    },
                    new()
                    {
                        AnimationKeyFrameId = UniqueIdUtility.getUniqueKeyframeId(),
                        AnimationKeyFrameName = "Key 2",
                        AnimationKeyFrameDelay = 0.25f,
                        ObjectPositionDataInAnimationKeyFrame = new Vector3(0, 2, 0),
                        ObjectRotationDataInAnimationKeyFrame = Quaternion.identity,
                        ObjectScaleDataInAnimationKeyFrame = Vector3.one,
                    },
                },
            },
        };

        // The cube holds its annotation and behaviour directly and also has one state per page.
        // The first state spells out material, annotation, interaction and transform; the second
        // sets just the active flag to false and leaves its other members as constructed, which
        // gives a document with both a full and a sparse state.
        var cube = new ExpObject
        {
            ExpObjectId = cubeId,
            ExpObjectName = "Cube",
            ExpObjectType = CrossApplicationConstants.ASSET_TYPE_3D,
            ExpObjectAssetData = cubeAsset,
            ExpObjectAnnotationDetails = new List<ExpAnnotationObjectData> { annotation },
            ExpObjectInteractionDetails = new List<ExpObjectInteractionBehaviourData> { rise.GetBehaviourData() },
            ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty>
            {
                new()
                {
                    // A state is tied to a page by carrying the page's id as its behaviour id.
                    // This must equal the id given to PageObject for the same page, or the page
                    // entry would point to a state the cube does not have.
                    ExpObjectBehaviourId = page1,
                    ExpObjectProperty = new ExpObjectProperty
                    {
                        ExpObjectMaterials = new List<ExpMaterial>
                        {
                            new()
                            {
                                ExpMaterialIndex = -1,
                                ExpMaterialColor = new ExpColor(1, 1, 1, 1),
                                ExpTextureData_maintexture = new ExpTexture(),
                            },
                        },
                        ExpObjectAnnotationObjects = new List<ExpAnnotationObjectData> { annotation },
                        ExpObjectInteractionObjects = new List<ExpObjectInteractionBehaviourData> { rise.GetBehaviourData() },
                        ExpObjectTransformProperties = new ObjectTransformPropertyDefinition
                        {
                            ObjectTransformPosition = new VectorParamDefinition(0, 0, 1.5f),
                            ObjectTransformRotation = new VectorParamDefinition(0, 90, 0),
                            ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
                            ObjectTransformPositionOffset = new VectorParamDefinition(0, 0, 0),
                        },
                    },
                },
                new()
                {
                    ExpObjectBehaviourId = page2,
                    ExpObjectProperty = new ExpObjectProperty { ExpObjectIsActiveInHeirarchy = false },
                },
            },
        };

        // The plane has a state for the first page alone and no annotations or interactions, so
        // those lists stay as the constructor leaves them. It is accordingly listed on the first
        // page and not on the second.
        var plane = new ExpObject
        {
            ExpObjectId = planeId,
            ExpObjectName = "Floor",
            ExpObjectType = CrossApplicationConstants.ASSET_TYPE_SURFACEPOLYGON,
            ExpObjectAssetData = planeAsset,
            ExpObjectBehaviouralProperties = new List<ExpObjectBehaviouralProperty>
            {
                new()
                {
                    ExpObjectBehaviourId = page1,
                    ExpObjectProperty = new ExpObjectProperty
                    {
                        ExpObjectMaterials = new List<ExpMaterial>
                        {
                            new()
                            {
                                // Index and colour differ from the cube's material, which has -1
                                // and four components of 1. Here the components are 0.2, 0.5, 1
                                // and 0.8, four different values, so two of them swapped would be
                                // noticeable.
                                ExpMaterialIndex = 3,
                                ExpMaterialColor = new ExpColor(0.2f, 0.5f, 1, 0.8f),
                                ExpTextureData_maintexture = new ExpTexture(),
                            },
                        },
                        ExpObjectTransformProperties = new ObjectTransformPropertyDefinition
                        {
                            ObjectTransformPosition = new VectorParamDefinition(0, 0, 0),
                            ObjectTransformRotation = new VectorParamDefinition(0, 0, 0),
                            ObjectTransformScale = new VectorParamDefinition(1, 1, 1),
                            ObjectTransformPositionOffset = new VectorParamDefinition(0, 0, 0),
                        },
                    },
                },
            },
        };

        // Objects and behaviours are referred to by id here. The cube's id stands both in the list
        // of interactive objects and in the action, so touching the cube plays the cube's own
        // behaviour; the action's behaviour id has to be that of the entity built above.
        var interaction = new ExpPageInteractionData
        {
            ExpPageInteractionId = UniqueIdUtility.getUniqueBehaviourId(),
            ExpPageInteractionname = "Interaction 1",
            ExpInteractionTypeEnumIndex = (int)ObjectInteractionType.Touch,
            ExpPageInteractiveObjectData = new List<string> { cubeId },
            ExpPageInteractionActionData = new List<ExpObjectBehaviourCombinationEntity>
            {
                new()
                {
                    // The combination has an id of its own, apart from the id of the behaviour it
                    // plays.
                    ExpObjectBehaviourComboId = UniqueIdUtility.getUniqueActionEntityId(),
                    ExpObjectBehaviourComboName = "Play Rise",
                    ExpObjectDataId = cubeId,
                    ExpObjectBehaviourId = rise.BehaviourId,
                },
            },
        };

        // Page indexes start at 1, not 0. The interaction belongs to this page's content; the
        // second page gets none.
        var first = new ExpPage
        {
            ExpPageId = page1,
            ExpPageIndex = 1,
            ExpPageDescription = "Intro",
            ExpPageContent = new ExpPageContent
            {
                ExpPageInteractionData = new List<ExpPageInteractionData> { interaction },
            },
            ExpPageSettings = new ExpPageSettings { PageSettings = "Settings" },
        };
        // The page receives small link records, not the objects themselves, which are added to the
        // document further down.
        first.ExpPageContent.AddExperiencePageObject(PageObject(cube, page1), false);
        first.ExpPageContent.AddExperiencePageObject(PageObject(plane, page1), false);

        // The description is an empty string here, not null, so the document holds both a filled
        // and an empty page text.
        var second = new ExpPage
        {
            ExpPageId = page2,
            ExpPageIndex = 2,
            ExpPageDescription = "",
            ExpPageContent = new ExpPageContent(),
            ExpPageSettings = new ExpPageSettings { PageSettings = "Settings" },
        };
        // The cube is listed on this page although its state for the page is inactive: being on a
        // page and being shown there are recorded separately.
        second.ExpPageContent.AddExperiencePageObject(PageObject(cube, page2), false);

        // Assets and objects go in before the page that lists them.
        doc.AddExperienceAsset(cubeAsset, false);
        doc.AddExperienceObject(cube, false);
        doc.AddExperienceAsset(planeAsset, false);
        doc.AddExperienceObject(plane, false);
        doc.AddExperiencePage(first, false);
        // The cube and its asset are passed in a second time, under ids the document has already
        // been given, because the second page uses them too. Building the fixture therefore also
        // exercises the Add methods with a repeated entry.
        doc.AddExperienceAsset(cubeAsset, false);
        doc.AddExperienceObject(cube, false);
        doc.AddExperiencePage(second, false);
        return doc;
    }

    /// <summary>
    /// Copies id, name and type from the object and adds the page id as the behaviour id. For the
    /// cube and page2 the result leads to the cube, and within it to the state whose active flag is
    /// false. The object must have its id before this is called, since the value is read here.
    /// </summary>
    private static ExpPageObject PageObject(ExpObject o, string pageId) => new()
    {
        ExpPageObjectId = o.ExpObjectId,
        ExpPageObjectName = o.ExpObjectName,
        ExpPageObjectType = o.ExpObjectType,
        ExpPageObjectBehaviourId = pageId,
    };
}
