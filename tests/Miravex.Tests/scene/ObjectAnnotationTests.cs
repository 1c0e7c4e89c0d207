/*
 * Checks how annotations follow the object they belong to. Annotate creates one, links and lists
 * it with its object and gives it text; the tests then store slides with
 * AddOrUpdateCurrentObjectProperty and replay them with ShowObject. Between the two, the live
 * annotations are changed on purpose, so a passing check means the state came from the stored
 * slide. Other tests rebuild annotations from saved details, set up a model that carries a card,
 * and detach or remove annotations.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.ExperienceScene;

public class ObjectAnnotationTests : ObjectTestBase
{
    public ObjectAnnotationTests()
    {
        AnnotationUIHandlerLayout.Build(UIBuilder.Canvas("Screen Canvas").transform);
        Annotation.MarkAs2dAnnotationObject = AllObjectData.MarkAs2dAnnotationHandle; // other tests swap the hook
    }

    /// <summary>An annotation made for the object as the editor makes one, and listed with it.</summary>
    private Annotation Annotate(AllObjectData o, int type, string text)
    {
        // The new annotation is not yet tied to the object's data, so the parent reference and the
        // list entry are set here before the text is given.
        var annotation = DataInterface.CreateNewAnnotation(o.transform, type);
        annotation.ParentObjData = o;
        o.AddAnnoataion(annotation);
        annotation.UpdateAnnoatationData(text);
        return annotation;
    }

    [Fact]
    public void Each_slide_shows_the_annotations_it_stored_as_they_were_and_hides_the_others()
    {
        var picture = Picture("picture", Vector3.zero);
        var label = Annotate(picture, 0, "screen label");
        var card = Annotate(picture, 1, "card on A");
        // Type 0 makes a 2D screen label, type 1 a card in the scene; the helper's type argument
        // decides which.
        Assert.True(label.handleObjData.Is2dAnnotationObject);
        Assert.False(card.handleObjData.Is2dAnnotationObject);
        // Slide A captures both annotations visible, with the card's first text and its starting
        // position.
        picture.AddOrUpdateCurrentObjectProperty(SlideA);

        label.node.SetActive(false);
        card.UpdateAnnoatationData("card on B");
        card.transform.localPosition = new Vector3(0, 2, 0);
        picture.AddOrUpdateCurrentObjectProperty(SlideB);
        // The label was inactive when slide B was stored, so its id is left out; being absent from
        // the list is what marks an annotation as hidden on a slide.
        Assert.Equal(new[] { card.ExpObjectId }, picture.GetCurrentObjectProperty(SlideB).ExpObjectAnnotationObjects.Select(a => a.ActiveAnnotationId));

        picture.ShowObject(DataInterface, SlideA, false);
        Assert.True(label.node.activeSelf && card.node.activeSelf);
        Assert.Equal("card on A", card.AnnottaionName);
        // The card currently stands at (0,2,0) from slide B's edit, so zero can only come from
        // slide A's record.
        Assert.Equal(Vector3.zero, card.transform.localPosition);

        picture.ShowObject(DataInterface, SlideB, false);
        Assert.False(label.node.activeSelf);
        Assert.True(card.node.activeSelf);
        Assert.Equal("card on B", card.AnnottaionName);
        Near(new Vector3(0, 2, 0), card.transform.localPosition);

        // the document keeps every annotation, shown or not
        Assert.Equal(2, picture.GetObjectAnnotationDetails().Count);
    }

    [Fact]
    public void No_annotations_store_no_list_and_all_hidden_store_an_empty_one_which_hides_them_all()
    {
        var picture = Picture("picture", Vector3.zero);
        picture.AddOrUpdateCurrentObjectProperty(SlideA);
        // Null here means the object had no annotations when the slide was stored, while an empty
        // list below means it had some and they were all hidden.
        Assert.Null(picture.GetCurrentObjectProperty(SlideA).ExpObjectAnnotationObjects);

        var label = Annotate(picture, 0, "label");
        label.node.SetActive(false);
        picture.AddOrUpdateCurrentObjectProperty(SlideB);
        Assert.Empty(picture.GetCurrentObjectProperty(SlideB).ExpObjectAnnotationObjects);

        // Switched on again first, so that it is ShowObject that hides the label and not the
        // earlier call.
        label.node.SetActive(true);
        picture.ShowObject(DataInterface, SlideB, false);
        Assert.False(label.node.activeSelf);
        label.node.SetActive(true);
        // A slide with a null list hides the label as well; null must not be read as "leave the
        // annotations alone".
        picture.ShowObject(DataInterface, SlideA, false); // added after slide A was stored: not on slide A
        Assert.False(label.node.activeSelf);
    }

    [Fact]
    public void Stored_annotations_are_made_again_under_the_object_with_their_type_identity_and_text()
    {
        var saved = Picture("saved", Vector3.zero);
        var card = Annotate(saved, 2, "a card");
        Annotate(saved, 0, "a label");
        // These details belong to the object as a whole, not to one slide.
        var stored = saved.GetObjectAnnotationDetails();

        // A second object at another position, to show that the annotations attach to the one they
        // are loaded into.
        var loaded = Picture("loaded", new Vector3(3, 0, 0));
        loaded.SetObjectAnnotationDetails(stored, DataInterface);

        Assert.Equal(2, loaded.AnnotationObjList.Count);
        var again = loaded.AnnotationObjList[0];
        // The id must come back unchanged, because slides refer to their annotations by it.
        Assert.Equal((card.ExpObjectId, 2, "a card"), (again.ExpObjectId, again.AnnotationType, again.AnnottaionName));
        Assert.Same(loaded, again.ParentObjData);
        Assert.Same(loaded.transform, again.transform.parent);
        Assert.All(loaded.AnnotationObjList, a => Assert.True(a.node.activeSelf));
        Assert.True(loaded.AnnotationObjList[1].handleObjData.Is2dAnnotationObject);
    }

    [Fact]
    public void A_card_under_a_model_is_no_part_of_it_when_the_model_is_set_up()
    {
        var model = Model("m", new PartLayout("Body", Vector3.zero, Color.white));
        var card = Annotate(model, 1, "a card");
        // Makes sure the card really has meshes that set-up could mistake for model parts; without
        // them the test would prove nothing.
        Assert.NotEmpty(card.node.GetComponentsInChildren<Miravex.Platform.Rendering.MeshRenderer>());

        DataInterface.SetUpModelParentAllObjData(model);

        // "Body" alone: the card's mesh nodes lie under the model but are kept out of its editable
        // parts.
        Assert.Equal(new[] { "Body" }, model.EditableObjects.Select(p => p.name));
    }

    [Fact]
    public void Annotations_detach_and_attach_with_the_object_and_removed_ones_hide()
    {
        var picture = Picture("picture", Vector3.zero);
        var label = Annotate(picture, 0, "label");

        // True detaches the annotations to the top of the scene, false puts them back under the
        // object.
        picture.AnnotationParentState(true);
        Assert.Null(label.transform.parent);
        picture.AnnotationParentState(false);
        Assert.Same(picture.transform, label.transform.parent);

        picture.RemoveAnnoataion(label);
        Assert.Empty(picture.AnnotationObjList);
        // Removal takes the label off the list and hides its node, which can still be read here
        // afterwards.
        Assert.False(label.node.activeSelf);
    }
}
