/*
 * Checks duplication of placed scene objects through DuplicateAllObjectDataInWorkspace on the base
 * class's DataInterface. The tests place sources under a shared grid node, duplicate them with an
 * old pivot and a new position, then compare copy and source. The first test covers which objects
 * are copied, where they land and what is left in the scene; the other two change the copy and
 * read the source again, so a reference shared between them would show up as a changed source.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class DuplicateObjectTests : ObjectTestBase
{
    /// <summary>
    /// Parent for the placed sources and for the copies. It is made in the constructor, so it
    /// exists before any test counts scene roots.
    /// </summary>
    private readonly Transform _grid;

    public DuplicateObjectTests()
    {
        _grid = new Node("ParentGrid").transform;
        AnnotationUIHandlerLayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
        Annotation.MarkAs2dAnnotationObject = AllObjectData.MarkAs2dAnnotationHandle; // other tests swap the hook
    }

    /// <summary>
    /// The parent is set first and the world position last, so the object ends at the given
    /// position whatever the reparenting did to it.
    /// </summary>
    private T Placed<T>(T o, Vector3 position) where T : Component
    {
        o.transform.SetParent(_grid, false);
        o.transform.position = position;
        return o;
    }

    /// <summary>
    /// Compared before and after a duplication; an equal count means no helper object stayed behind
    /// at the top of the scene.
    /// </summary>
    private static int Roots() => Engine.Current.Scenes.ActiveScene.GetRootGameObjects().Count;

    [Fact]
    public void Whole_objects_are_copied_in_order_under_the_parent_moved_from_the_pivot_to_the_new_position_and_parts_are_not()
    {
        var picture = Placed(Picture("picture", Vector3.zero), new Vector3(1, 0, 0));
        picture.mObjectMimeType = "image/png";
        var house = Placed(Model("house", new PartLayout("Roof", new Vector3(0, 1, 0), Color.red)), new Vector3(0, 0, 2));
        var shed = Placed(Model("shed", new PartLayout("Door", Vector3.zero, Color.blue)), new Vector3(-3, 0, 0));
        house.IsObjectgrouped = true;
        var data = DataInterface;
        // Taken after the sources are built, so any later difference comes from the duplication.
        int roots = Roots();

        // The offset is new position minus pivot, (5,0,1) - (0,0,1) = (5,0,0). The third entry is
        // a part of the shed, not a whole object, so three inputs must give two copies.
        var copies = data.DuplicateAllObjectDataInWorkspace(new List<AllObjectData> { picture, house, Part(shed, "Door") },
            new Vector3(0, 0, 1), new Vector3(5, 0, 1), _grid);

        Assert.Equal(2, copies.Count);
        var (pictureCopy, houseCopy) = (copies[0], copies[1]);
        // The copies must carry newly made lowercase GUIDs, since the id is what tells a copy from
        // its source.
        Assert.All(copies, c => Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", c.mObjectId));
        Assert.Equal((picture.mObjectName, "2DImage", "image/png"), (pictureCopy.mObjectName, pictureCopy.mObjectDataType, pictureCopy.mObjectMimeType));
        Assert.Equal((house.mObjectName, "3D", true), (houseCopy.mObjectName, houseCopy.mObjectDataType, houseCopy.IsObjectgrouped));
        Assert.All(copies, c => Assert.Same(_grid, c.transform.parent));
        // (1,0,0) plus the offset (5,0,0).
        Near(new Vector3(6, 0, 0), pictureCopy.transform.position);
        // (0,0,2) plus the same offset, so the spacing between the two objects is kept.
        Near(new Vector3(5, 0, 2), houseCopy.transform.position);
        // the sources stay where they were, under the same parent; the part's model is not copied
        Near(new Vector3(1, 0, 0), picture.transform.position);
        Assert.Same(_grid, house.transform.parent);
        // Exactly one object bears the shed's name, the source itself; a second would mean that
        // passing a part had copied its model.
        Assert.Single(EngineObject.FindObjectsOfType<AllObjectData>(), o => o.mObjectName == shed.mObjectName);
        // nothing is left of the move: the temporary pivot and its clone are gone
        Assert.Equal(roots, Roots());

        // the copy's kind and parts are its own; a part keeps its id
        Assert.Same(pictureCopy.GetComponent<CrossApplicationExperienceEntityImage>(), pictureCopy.ExpImageComponent);
        Assert.Same(houseCopy.GetComponent<CrossApplicationExperienceEntityModel>(), houseCopy.ExpModelComponent);
        var roofCopy = Part(houseCopy, "Roof");
        // Part ids name a place inside the model, so unlike the object id they must survive the
        // copy.
        Assert.Equal("Roof", roofCopy.mObjectId);
        Assert.NotSame(Part(house, "Roof"), roofCopy);
        Assert.Same(houseCopy, roofCopy.ObjectOriginalParent);
        Assert.Same(roofCopy.GetComponent<ExperienceEntityModelPartsMeshData>(), roofCopy.ExpModelPartsMeshComponent);

        // An empty list and a null one both give an empty result rather than an exception, and the
        // root count below shows that no pivot is left over from either call.
        Assert.Empty(DataInterface.DuplicateAllObjectDataInWorkspace(new List<AllObjectData>(), Vector3.zero, Vector3.one, _grid));
        Assert.Empty(DataInterface.DuplicateAllObjectDataInWorkspace(null, Vector3.zero, Vector3.one, _grid));
        Assert.Equal(roots, Roots());
    }

    [Fact]
    public void A_copy_edited_on_another_slide_leaves_the_source_as_it_was()
    {
        var house = Placed(Model("house", new PartLayout("Roof", new Vector3(0, 1, 0), Color.red)), Vector3.zero);
        house.ExpModelComponent.AddBehaviour(Behaviour("spin"));
        // Slide A is stored before the duplication, so the copy starts with a slide A record of
        // its own to be edited further down.
        house.AddOrUpdateCurrentObjectProperty(SlideA);
        var label = DataInterface.CreateNewAnnotation(house.transform, 0);
        label.ParentObjData = house;
        house.AddAnnoataion(label);

        var copy = DataInterface.DuplicateAllObjectDataInWorkspace(new List<AllObjectData> { house }, Vector3.zero, new Vector3(2, 0, 0), _grid).Single();

        // on slide B the copy is moved, recoloured, given another behaviour and another asset name
        copy.transform.localPosition = new Vector3(4, 0, 4);
        Part(copy, "Roof").SetMeshColor(Color.green, false);
        copy.ExpModelComponent.AddBehaviour(Behaviour("jump"));
        copy.ExpModelComponent.ExpObjectAssetData.ExpAssetName = "renamed";
        copy.AddOrUpdateCurrentObjectProperty(SlideB);
        // Overwrites the position inside the copied slide A record. If copy and source shared that
        // record, the house would read (9,9,9) instead of zero below.
        copy.GetCurrentObjectProperty(SlideA).ExpObjectTransformProperties.ObjectTransformPosition = new VectorParamDefinition(new Vector3(9, 9, 9));

        Assert.Null(house.GetCurrentObjectProperty(SlideB));
        Near(Vector3.zero, house.GetCurrentObjectProperty(SlideA).ExpObjectTransformProperties.ObjectTransformPosition.ToVectorData());
        Assert.Equal(new[] { "spin" }, house.ExpModelComponent.ExpObjectInteractionBehaviourList.Select(b => b.BehaviourId));
        Assert.Equal("asset-house", house.ExpModelComponent.ExpObjectAssetData.ExpAssetId);
        // The source never had an asset name, so anything but null here would be the copy's
        // "renamed" showing through shared asset data.
        Assert.Null(house.ExpModelComponent.ExpObjectAssetData.ExpAssetName);
        // Red on the source and green on the copy together show that recolouring one roof does not
        // reach the other's material.
        Assert.Equal(Color.red, ColorOf(Part(house, "Roof")));
        Assert.Equal(Color.green, ColorOf(Part(copy, "Roof")));

        // the copy's annotation has a screen label of its own
        var copiedLabel = Assert.Single(copy.AnnotationObjList);
        Assert.NotSame(label, copiedLabel);
        Assert.NotNull(copiedLabel.LabelReference);
        Assert.NotSame(label.LabelReference, copiedLabel.LabelReference);
        // The source label's parent reference was set to the house, so duplication has to point it
        // at the copy instead of carrying it over.
        Assert.Same(copy, copiedLabel.ParentObjData);
    }

    [Fact]
    public void A_copied_3d_text_shows_the_source_text_with_its_settings()
    {
        var text = Placed(Text(), Vector3.zero);
        text.mObjectId = "text";
        text.setTextContent("Hello copy");
        text.SetTextFontSize(0.8f);
        text.SetTextColor(new Color(0.2f, 0.6f, 0.1f, 1f));

        var copy = DataInterface.DuplicateAllObjectDataInWorkspace(new List<AllObjectData> { text }, Vector3.zero, Vector3.one, _grid).Single();

        var kind = copy.ExpTextMeshDynamicTextComponent;
        // The kind reference must lead to the component on the copy's own node, not to the
        // source's.
        Assert.Same(copy.GetComponent<CrossApplicationExperienceEntityTextMesh>(), kind);
        Assert.Equal("Hello copy", kind.getTextContent());
        Assert.Equal(0.8f, kind.GetFontSize());
        Assert.Equal(new Color(0.2f, 0.6f, 0.1f, 1f), kind.GetTextColor());
        Assert.NotSame(text.ExpTextMeshDynamicTextComponent.ExpMeshTextDetails, kind.ExpMeshTextDetails);
        // Changing the copy after the comparison shows that the text was copied by value; the
        // source must still read "Hello copy".
        kind.setTextContent("changed");
        Assert.Equal("Hello copy", text.ExpTextMeshDynamicTextComponent.getTextContent());
    }
}
