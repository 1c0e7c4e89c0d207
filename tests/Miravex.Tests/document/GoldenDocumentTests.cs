/*
 * Compares the fixture experience with a complete expected JSON text, in both directions. The text
 * is assembled from constants, so a fragment that occurs in several places, such as an annotation
 * or a behaviour, is spelled out once. Writing must match character for character after
 * CanonicalJson has removed the layout of the constants. Reading must give a document that writes
 * the same text again, apart from one member the root asset list drops. The last test carries a
 * behaviour from the read document on into its runtime entity.
 */
using System.Text.Json.Nodes;
using Miravex.Document;

namespace Miravex.Tests.Document;

public class GoldenDocumentTests
{
    /// <summary>
    /// Ids run in one sequence through the constants: pages 1 and 2, objects 3 and 4, annotation 5,
    /// behaviour 6, keyframes 7 and 8, interaction 9 and action a (ten in hex). The fixture has to
    /// hand them out in this order, so creating something earlier or later shifts the numbers and
    /// fails the exact comparison.
    /// </summary>
    private const string P1 = "00000000-0000-4000-8000-000000000001";
    private const string P2 = "00000000-0000-4000-8000-000000000002";
    private const string Cube = "00000000-0000-4000-8000-000000000003";
    private const string Plane = "00000000-0000-4000-8000-000000000004";

    /// <summary>
    /// There is no normalized member: the zero vector normalizes to itself, a value the chain
    /// already holds.
    /// </summary>
    private const string Zero = """{"x":0.0,"y":0.0,"z":0.0,"magnitude":0.0,"sqrMagnitude":0.0}""";

    /// <summary>
    /// Length 2 gives a squared length of 4 and one normalized level, (0, 1, 0). That is its own
    /// normalized value, so the chain ends there.
    /// </summary>
    private const string Up2 = """
        {"x":0.0,"y":2.0,"z":0.0,
         "normalized":{"x":0.0,"y":1.0,"z":0.0,"magnitude":1.0,"sqrMagnitude":1.0},
         "magnitude":2.0,"sqrMagnitude":4.0}
        """;

    // (1,1,1): its normalized value is not exactly unit length, so one more level follows before the
    // chain meets a value it already holds.
    private const string One = """
        {"x":1.0,"y":1.0,"z":1.0,
         "normalized":{"x":0.57735026,"y":0.57735026,"z":0.57735026,
            "normalized":{"x":0.5773503,"y":0.5773503,"z":0.5773503,"magnitude":1.0000001,"sqrMagnitude":1.0000002},
            "magnitude":0.99999994,"sqrMagnitude":0.99999994},
         "magnitude":1.7320508,"sqrMagnitude":3.0}
        """;

    /// <summary>
    /// Three dollar signs mean that only three braces open an insertion, so the single and double
    /// braces of the JSON stay plain text. The fourth closing brace after Zero ends the JSON
    /// object.
    /// </summary>
    private const string Identity = $$$"""{"x":0.0,"y":0.0,"z":0.0,"w":1.0,"eulerAngles":{{{Zero}}}}""";

    /// <summary>
    /// Used twice in Expected: in the cube's own interaction list and again in its state for the
    /// first page. The second keyframe differs from the first in its id, its name, its delay of
    /// 0.25 and its position, and the behaviour test reads the delay and position back. The
    /// positions and scales here carry magnitude and normalized members.
    /// </summary>
    private const string Rise = $$$"""
        {"ExpObjectBehaviourId":"MiravexBehaviour_00000000-0000-4000-8000-000000000006",
         "ExpObjectBehaviourName":"Rise","ExpObjectBehaviourType":1,
         "ExpObjectBehaviourAnimationData":{
            "ActiveInteractionsAllKeyframe":{"AnimationCurveId":null,"AnimationCurveValues":[
               {"CurveKeyFrameId":"MiravexAnimationKeyframe_00000000-0000-4000-8000-000000000007","CurveKeyFrameName":"Key 1",
                "CurveKeyFrameKeyTime":0.0,"CurveKeyFrameDelay":0.0,
                "CurveKeyFrameKeyPosition":{{{Zero}}},"CurveKeyFrameKeyRotation":{{{Identity}}},"CurveKeyFrameKeyScale":{{{One}}}},
               {"CurveKeyFrameId":"MiravexAnimationKeyframe_00000000-0000-4000-8000-000000000008","CurveKeyFrameName":"Key 2",
                "CurveKeyFrameKeyTime":0.0,"CurveKeyFrameDelay":0.25,
                "CurveKeyFrameKeyPosition":{{{Up2}}},"CurveKeyFrameKeyRotation":{{{Identity}}},"CurveKeyFrameKeyScale":{{{One}}}}]},
            "Loop":1.0,"SmoothnessValue":0.5,"SpeedValue":1.0,"AnimationInteractionDelay":0.0},
         "ExpObjectBehaviourSoundData":null,"ExpObjectBehaviourScriptData":null}
        """;

    /// <summary>
    /// Stands in the cube's annotation list and in its first page state. The vectors here have only
    /// x, y and z, unlike those of the keyframes, so the two vector forms must not be exchanged.
    /// Unset members are still written, as null or zero.
    /// </summary>
    private const string Annotation = """
        {"ActiveAnnotationId":"MiravexAnnotation_00000000-0000-4000-8000-000000000005",
         "ActiveAnnotationName":"Annotation_Cube10001",
         "AnnotationTextContent":{"ExpTextId":null,"ExpTextName":null,"ExpTextValue":"Hello","ExpTextColor":null,
            "ExpTextMaterial":null,"ExpTextFontSize":0.0,"ExpTextFontIndex":0,"ExpTextAlignmentAnchorIndex":0},
         "AnnotationHeadingTextContent":null,
         "AnnotationLabelOffest":{"x":12.0,"y":-4.0,"z":0.0},
         "ActiveAnnotationObjectTransformProperties":{
            "ObjectTransformPosition":{"x":0.0,"y":0.5,"z":0.0},
            "ObjectTransformRotation":{"x":0.0,"y":0.0,"z":0.0},
            "ObjectTransformScale":{"x":1.0,"y":1.0,"z":1.0},
            "ObjectTransformPositionOffset":null},
         "ActiveAnnotationDisplayOptions":null,
         "ActiveAnnotationStyleData":{"LableType":0,"LableTextureData":null,
            "LableTextColor":{"ExpColorRComponent":0.0,"ExpColorGComponent":0.0,"ExpColorBComponent":0.0,"ExpColorAComponent":1.0},
            "LableBGColor":{"ExpColorRComponent":1.0,"ExpColorGComponent":1.0,"ExpColorBComponent":1.0,"ExpColorAComponent":1.0},
            "LableHeadingTextColor":null,"LableHeadingBGColor":null,
            "LableWidth":0.0,"LableHeight":0.0,"LableXPosition":0.0,"LableYPosition":0.0,
            "LableOperatorButtonWidth":0.0,"LableOperatorButtonHeight":0.0}}
        """;

    /// <summary>
    /// Appears both in the root asset list and inside the cube object. A shape without a polygon
    /// still writes ExpObjectPolygonVertices, as null.
    /// </summary>
    private const string CubeAsset = """
        {"ExpAssetId":"Cube","ExpAssetName":"Cube","ExpAssetMimeType":"DefaultShapes","ExpAssetCategory":"Shapes",
         "ExpAssetType":"3D","ExpAssetSubType":null,"ExpAssetResolution":null,"ExpAssetSize":0.0,
         "ExpAssetIsDefault":true,"ExpObjectPolygonVertices":null}
        """;

    /// <summary>
    /// Has three polygon vertices. The copy inside the plane object keeps them when read, while the
    /// copy in the root asset list loses the member.
    /// </summary>
    private const string PlaneAsset = """
        {"ExpAssetId":"SurfacePlane123Object","ExpAssetName":"SurfacePlane123Object","ExpAssetMimeType":"SurfacePlane",
         "ExpAssetCategory":"SurfacePlane","ExpAssetType":"SurfacePlane","ExpAssetSubType":null,"ExpAssetResolution":null,
         "ExpAssetSize":0.0,"ExpAssetIsDefault":true,
         "ExpObjectPolygonVertices":[{"x":0.0,"y":0.0,"z":0.0},{"x":1.0,"y":0.0,"z":0.0},{"x":1.0,"y":0.0,"z":1.0}]}
        """;

    /// <summary>
    /// The cube's state for the second page: no content and not active. Its members follow the same
    /// order as a filled state, because the comparison is made on text.
    /// </summary>
    private const string Hidden = """
        {"ExpObjectImage":null,"ExpObjectAudio":null,"ExpObjectVideo":null,"ExpObjectMaterials":null,
         "ExpObjectIsUnGrouped":false,"ExpObjectTextMeshProperties":null,"ExpObjectViewURL":null,
         "ExpObjectAnnotationObjects":null,"ExpObjectInteractionObjects":null,"ExpObjectTransformProperties":null,
         "ExpObjectIsActiveInHeirarchy":false}
        """;

    /// <summary>
    /// Line breaks and indentation are free here, but member order and number forms such as 1.0 are
    /// not. The parts are tied together by ids: a state carries the id of its page, a page object
    /// names its object and that state, and the interaction's action names the Rise behaviour. The
    /// plane has one state only and is absent from the second page. The experience id and the
    /// modified time both show 09:05:07, so the fixture needs a clock standing at that moment.
    /// </summary>
    private const string Expected = $$$"""
        {"ExpVersion":"3","ExpUUID":"MiravexExperience_20250203_090507","ExpName":"Fixture","ExpDescription":"Two pages",
         "ExpIcon":null,"ExpSearchtag":["demo"],"ExpCategory":null,"ExpLocation":null,
         "ExpMarker":[{"ExpMarkerId":"MiravexMarker_42","ExpMarkerName":null,"ExpMarkerType":null,"ExpMarkerUrl":null,
            "ExpMarkerContent":null,"ExpMarkerPositionOffset":{"x":0.0,"y":0.0,"z":0.05},"ExpMarkerIndex":0}],
         "ExpRelatedExperiences":null,
         "ExpAssets":[{{{CubeAsset}}},{{{PlaneAsset}}}],
         "ExpObjects":[
            {"ExpObjectId":"{{{Cube}}}","ExpObjectName":"Cube","ExpObjectType":"3D","ExpObjectAssetData":{{{CubeAsset}}},
             "ExpObjectAnnotationDetails":[{{{Annotation}}}],
             "ExpObjectInteractionDetails":[{{{Rise}}}],
             "ExpObjectBehaviouralProperties":[
                {"ExpObjectBehaviourId":"{{{P1}}}","ExpObjectProperty":{
                   "ExpObjectImage":null,"ExpObjectAudio":null,"ExpObjectVideo":null,
                   "ExpObjectMaterials":[{"ExpMaterialId":null,"ExpMaterialName":null,"ExpMaterialIndex":-1,
                      "ExpMaterialColor":{"ExpColorRComponent":1.0,"ExpColorGComponent":1.0,"ExpColorBComponent":1.0,"ExpColorAComponent":1.0},
                      "ExpTextureData_maintexture":{"ExpTextureId":null,"ExpTextureName":null,"ExpTextureData":null},
                      "ExpTextureData_normaltexture":null}],
                   "ExpObjectIsUnGrouped":false,"ExpObjectTextMeshProperties":null,"ExpObjectViewURL":null,
                   "ExpObjectAnnotationObjects":[{{{Annotation}}}],
                   "ExpObjectInteractionObjects":[{{{Rise}}}],
                   "ExpObjectTransformProperties":{
                      "ObjectTransformPosition":{"x":0.0,"y":0.0,"z":1.5},
                      "ObjectTransformRotation":{"x":0.0,"y":90.0,"z":0.0},
                      "ObjectTransformScale":{"x":1.0,"y":1.0,"z":1.0},
                      "ObjectTransformPositionOffset":{"x":0.0,"y":0.0,"z":0.0}},
                   "ExpObjectIsActiveInHeirarchy":true}},
                {"ExpObjectBehaviourId":"{{{P2}}}","ExpObjectProperty":{{{Hidden}}}}],
             "ExpObjectPartDetails":null},
            {"ExpObjectId":"{{{Plane}}}","ExpObjectName":"Floor","ExpObjectType":"SurfacePlane","ExpObjectAssetData":{{{PlaneAsset}}},
             "ExpObjectAnnotationDetails":null,"ExpObjectInteractionDetails":null,
             "ExpObjectBehaviouralProperties":[
                {"ExpObjectBehaviourId":"{{{P1}}}","ExpObjectProperty":{
                   "ExpObjectImage":null,"ExpObjectAudio":null,"ExpObjectVideo":null,
                   "ExpObjectMaterials":[{"ExpMaterialId":null,"ExpMaterialName":null,"ExpMaterialIndex":3,
                      "ExpMaterialColor":{"ExpColorRComponent":0.2,"ExpColorGComponent":0.5,"ExpColorBComponent":1.0,"ExpColorAComponent":0.8},
                      "ExpTextureData_maintexture":{"ExpTextureId":null,"ExpTextureName":null,"ExpTextureData":null},
                      "ExpTextureData_normaltexture":null}],
                   "ExpObjectIsUnGrouped":false,"ExpObjectTextMeshProperties":null,"ExpObjectViewURL":null,
                   "ExpObjectAnnotationObjects":null,"ExpObjectInteractionObjects":null,
                   "ExpObjectTransformProperties":{
                      "ObjectTransformPosition":{"x":0.0,"y":0.0,"z":0.0},
                      "ObjectTransformRotation":{"x":0.0,"y":0.0,"z":0.0},
                      "ObjectTransformScale":{"x":1.0,"y":1.0,"z":1.0},
                      "ObjectTransformPositionOffset":{"x":0.0,"y":0.0,"z":0.0}},
                   "ExpObjectIsActiveInHeirarchy":true}}],
             "ExpObjectPartDetails":null}],
         "ExpPages":[
            {"ExpPageId":"{{{P1}}}","ExpPageIndex":1,"ExpPageDescription":"Intro",
             "ExpPageContent":{"ExpPageVoiceOverData":null,
                "ExpPageObjects":[
                   {"ExpPageObjectId":"{{{Cube}}}","ExpPageObjectName":"Cube","ExpPageObjectType":"3D","ExpPageObjectBehaviourId":"{{{P1}}}"},
                   {"ExpPageObjectId":"{{{Plane}}}","ExpPageObjectName":"Floor","ExpPageObjectType":"SurfacePlane","ExpPageObjectBehaviourId":"{{{P1}}}"}],
                "ExpPageGroupObjectData":null,
                "ExpPageInteractionData":[
                   {"ExpPageInteractionId":"MiravexBehaviour_00000000-0000-4000-8000-000000000009",
                    "ExpPageInteractionname":"Interaction 1","ExpInteractionTypeEnumIndex":0,
                    "ExpPageInteractiveObjectData":["{{{Cube}}}"],
                    "ExpPageInteractionActionData":[
                       {"ExpObjectBehaviourComboId":"MiravexInteractionAction_00000000-0000-4000-8000-00000000000a",
                        "ExpObjectBehaviourComboName":"Play Rise","ExpObjectDataId":"{{{Cube}}}",
                        "ExpObjectBehaviourId":"MiravexBehaviour_00000000-0000-4000-8000-000000000006"}],
                    "ExpInteractionPlayInSequence":false}]},
             "ExpPageSettings":{"PageSettings":"Settings"}},
            {"ExpPageId":"{{{P2}}}","ExpPageIndex":2,"ExpPageDescription":"",
             "ExpPageContent":{"ExpPageVoiceOverData":null,
                "ExpPageObjects":[
                   {"ExpPageObjectId":"{{{Cube}}}","ExpPageObjectName":"Cube","ExpPageObjectType":"3D","ExpPageObjectBehaviourId":"{{{P2}}}"}],
                "ExpPageGroupObjectData":null,"ExpPageInteractionData":null},
             "ExpPageSettings":{"PageSettings":"Settings"}}],
         "ExperienceSettings":null,
         "ExpModifiedDateTime":"09:05:07"}
        """;

    /// <summary>
    /// Only the expected side is made canonical. The written text is compared as it comes, so a
    /// change in spacing, member order or number form fails.
    /// </summary>
    [Fact]
    public void Fixture_experience_is_written_exactly_as_expected()
    {
        string json = ExperienceDocument.Write(DocumentFixture.Build());

        Assert.NotNull(json);
        // These two checks show at once that the output is compact, before the long comparison.
        // They also mean that no text in the fixture may hold a colon followed by a space.
        Assert.DoesNotContain("\n", json);
        Assert.DoesNotContain(": ", json);
        Assert.Equal(CanonicalJson.Of(Expected), json);
    }

    /// <summary>
    /// Compares through a second write instead of member by member, so a value lost in reading
    /// shows up as a difference in the text.
    /// </summary>
    [Fact]
    public void Expected_text_reads_back_into_the_fixture()
    {
        // Reads the indented text directly, which also shows that layout does not matter to the
        // reader.
        var read = ExperienceDocument.Read(Expected);
        Assert.NotNull(read);

        // The root asset list is read as plain asset references, which have no polygon member.
        var expected = JsonNode.Parse(ExperienceDocument.Write(DocumentFixture.Build()));
        // The member is removed from each root asset, including the cube's, where it is null,
        // because a null would be written as well.
        foreach (var asset in expected["ExpAssets"].AsArray())
            asset.AsObject().Remove("ExpObjectPolygonVertices");

        Assert.Equal(expected.ToJsonString(), ExperienceDocument.Write(read));
        // IsType demands exactly this type and not a derived one. The three vertices show that an
        // object's own asset keeps the polygon that the root list drops.
        Assert.IsType<ExpObjectAssetData>(read.ExpObjects[1].ExpObjectAssetData);
        Assert.Equal(3, read.ExpObjects[1].ExpObjectAssetData.ExpObjectPolygonVertices.Count);
        // The second state is the one for the second page, where the cube is hidden.
        Assert.False(read.ExpObjects[0].ExpObjectBehaviouralProperties[1].ExpObjectProperty.ExpObjectIsActiveInHeirarchy);
    }

    /// <summary>
    /// Follows the values of Rise through SetBehaviourData: type 1 becomes AnimationCustomBehaviour
    /// and a Loop of 1.0 becomes true.
    /// </summary>
    [Fact]
    public void Behaviour_read_from_the_document_is_the_fixture_behaviour()
    {
        var read = ExperienceDocument.Read(Expected);
        var behaviour = new CrossApplicationObjectBehaviourEntity();
        behaviour.SetBehaviourData(read.ExpObjects[0].ExpObjectInteractionDetails[0]);

        var anim = behaviour.m_BehaviourAnimationData;
        Assert.Equal(ObjectBehaviourType.AnimationCustomBehaviour, behaviour.behaviourType);
        Assert.True(anim.AnimationPlayInLoop);
        Assert.Equal(0.5f, anim.AnimationSmoothness);
        Assert.Equal(2, anim.BehaviourAnimationDataKeyFramesData.Count);
        // Index 1 is the second keyframe, the one with the delay and the raised position; the
        // first has zero for both and would prove little.
        Assert.Equal(0.25f, anim.BehaviourAnimationDataKeyFramesData[1].AnimationKeyFrameDelay);
        Assert.Equal(2f, anim.BehaviourAnimationDataKeyFramesData[1].ObjectPositionDataInAnimationKeyFrame.y);
    }
}
