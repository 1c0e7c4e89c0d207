/*
 * Follows annotations from creation through copying, detaching, hiding and destruction, and checks
 * that the label belonging to each keeps up. An annotation of type 0 has a flat label in a shared
 * canvas container, while types 1 to 3 have a 3D card placed under the annotation itself, and much
 * of what is checked comes from that difference. Each test builds its own `AnnotationScene`, whose
 * factory makes the annotations. Where labels have to react to a change, `Step` is called before
 * the result is read. Tests about pressing labels or moving pivots add an editor that notes the
 * calls made to it.
 */
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using static Miravex.Tests.Panels.AnnotationScene;

namespace Miravex.Tests.Panels;

public class AnnotationLifecycleTests
{
    [Fact]
    public void A_new_annotation_stands_at_its_objects_local_position_taken_as_a_world_point_under_that_object()
    {
        using var s = new AnnotationScene();
        var root = new Node("Experience");
        root.transform.position = new Vector3(0, 1, 0);
        var target = Object("Engine", new Vector3(2, 1, 0), root.transform);
        target.transform.localScale = Vector3.one * 2f;
        var a = s.Factory.GenerateNewAnnoatationObj(target.transform, "MiravexAnnotation_x", "Annotation_Scene10001");
        Assert.Equal(target.transform, a.transform.parent);
        // The engine stands at world (2, 1, 0) under a root at height 1, so its local position is
        // (2, 0, 0). Those numbers are then used as a world point, which puts the annotation one
        // unit below the engine.
        Near(new Vector3(2, 0, 0), a.transform.position);
        // The engine is scaled by 2, so the annotation needs a local scale of 0.5 to come out at 1
        // in the world.
        Near(Vector3.one, a.transform.lossyScale);
        Assert.Equal(("MiravexAnnotation_x", "Annotation_Scene10001"), (a.ExpObjectId, a.ExpObjectName));
        // made inactive: it shows once its object takes it into its list
        Assert.False(a.node.activeSelf);
        Assert.Equal("Annotation", a.handleObjData.mObjectDataType);
        Assert.Same(a.node, a.handleObjData.node);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_card_comes_from_the_template_of_its_type_under_its_annotation_at_the_card_scale(int type)
    {
        using var s = new AnnotationScene();
        var a = s.Annotate(Object("Engine", Vector3.zero), type);
        var card = a.LabelReference3D;
        Assert.Equal(a.transform, card.transform.parent);
        Assert.Equal("Card" + type, card.name);
        Assert.Equal(type, card.AnnotationType);
        Near(Vector3.one * 0.004f, card.transform.localScale);
        // The card is a child of the annotation, yet its local position also includes the
        // annotation's own local position, with the template's offset added.
        Near(a.transform.localPosition + card.Offset, card.transform.localPosition);
        // Types 2 and 3 have a heading and types 1 and 2 a plus button, so type 2 is the one with
        // both. The casts ask whether the part exists.
        Assert.Equal(type >= 2, (bool)card.PrefabHeadingTEXT);
        Assert.Equal(type <= 2, (bool)card.PlusButton);
        Assert.Equal("Label", card.GetLableData());
        Assert.Null(a.LabelReference);
        // the card's face has materials of its own
        Assert.NotSame(card.LableMat, card.CardMesh.sharedMaterial);
    }

    [Fact]
    public void A_2D_annotation_marks_its_handle_and_a_card_annotation_does_not()
    {
        using var s = new AnnotationScene();
        var marked = new List<AllObjectData>();
        // The hook is set before either annotation is made, so a call for the card of type 1 would
        // end up in the list as well.
        Annotation.MarkAs2dAnnotationObject = marked.Add;
        var label = s.Annotate(Object("A", Vector3.zero), 0);
        s.Annotate(Object("B", Vector3.zero), 1);
        Assert.Equal(new[] { label.handleObjData }, marked);
    }

    [Fact]
    public void Copies_of_an_object_get_labels_and_cards_of_their_own()
    {
        using var s = new AnnotationScene();
        var source = Object("Engine", new Vector3(1, 0, 0));
        var flat = s.Annotate(source, 0);
        var card = s.Annotate(source, 2);
        flat.UpdateAnnoatationData("Flat");
        card.UpdateAnnoatationData("Card");
        // Lets the labels take their texts and places before the object is copied.
        s.Step();

        // the scene graph copies the object with its annotations, as duplicating does
        var copy = EngineObject.Instantiate(source.node);
        // The copy is moved to the other side, x = -1 against 1, so that the two flat labels have
        // different places on the canvas for the last assertion.
        copy.transform.position = new Vector3(-1, 0, 0);
        var copies = copy.GetComponentsInChildren<Annotation>(true);
        Assert.Equal(2, copies.Length);
        // Copying the node does not give the copy a flat label, since that label sits in the
        // canvas container and not under the object. This call makes each copied annotation get a
        // label of its own.
        foreach (var c in copies) c.DuplicatedAnnotationLabelHandler();
        s.Step();

        var flatCopy = copies.Single(c => c.AnnotationType == 0);
        Assert.NotSame(flat.LabelReference, flatCopy.LabelReference);
        Assert.Same(flatCopy, flatCopy.LabelReference.objectData);
        // The source must stay bound to its own label. A copy that took the label over would pass
        // the check before this one and fail here.
        Assert.Same(flat, flat.LabelReference.objectData);
        Assert.Equal("Flat", flatCopy.LabelReference.PrefabTEXT.text);
        Assert.Equal(s.Factory.CanvasContainer, flatCopy.LabelReference.transform.parent);

        var cardCopy = copies.Single(c => c.AnnotationType == 2);
        Assert.NotSame(card.LabelReference3D, cardCopy.LabelReference3D);
        Assert.Same(cardCopy, cardCopy.LabelReference3D.objectData);
        Assert.Equal("Card", cardCopy.LabelReference3D.GetLableData());
        // exactly one card on the copy, and colouring it leaves the source's card alone
        Assert.Single(cardCopy.GetComponentsInChildren<LabelUIHandler3D>(true));
        // Colours the copy's card to show that the two cards do not share a material: a shared one
        // would turn the source red too.
        cardCopy.UpdateLableDataTextBGColor(Color.red, true);
        Assert.NotEqual(Color.red, card.LabelReference3D.CardMesh.sharedMaterial.color);
        Assert.Equal(Color.red, cardCopy.LabelReference3D.CardMesh.sharedMaterial.color);

        // each label follows its own annotation
        var shown = RectTransform(flatCopy.LabelReference);
        Assert.NotEqual(RectTransform(flat.LabelReference), shown);
    }

    /// <summary>
    /// Gives the label's place on the canvas. The type is written with its namespace because this
    /// method has the same name.
    /// </summary>
    private static Vector2 RectTransform(LabelUIHandler l) => Platform.UI.RectTransform.Of(l.node).anchoredPosition;

    [Fact]
    public void A_copied_card_annotation_whose_card_stayed_behind_gets_a_copy_of_it()
    {
        using var s = new AnnotationScene();
        var card = s.Annotate(Object("Engine", Vector3.zero), 1);
        var other = Object("Other", Vector3.zero);
        // Made by the factory without `InitAnnotation`, so it has no card until one is assigned
        // below.
        var a = s.Factory.GenerateNewAnnoatationObj(other.transform, "id", "name");
        a.AnnotationType = 1;
        // Differs from the text on the source's card, so the later check shows that the new card
        // takes its text from this annotation.
        a.AnnottaionName = "Copied";
        a.LabelReference3D = card.LabelReference3D; // points at another annotation's card
        a.DuplicatedAnnotationLabelHandler();
        Assert.Equal(a.transform, a.LabelReference3D.transform.parent);
        Assert.NotSame(card.LabelReference3D, a.LabelReference3D);
        Assert.Equal("Copied", a.LabelReference3D.GetLableData());
        Near(Vector3.one * 0.004f, a.LabelReference3D.transform.localScale);
        Assert.Same(card, card.LabelReference3D.objectData);
    }

    [Fact]
    public void Detaching_keeps_the_world_pose_and_attaching_puts_it_back_under_its_object()
    {
        using var s = new AnnotationScene();
        var target = Object("Engine", new Vector3(1, 2, 3));
        // Rotation and scale make local and world values differ. The local height 0.1 set below
        // becomes 2 + 3 × 0.1 = 2.3 in the world.
        target.transform.rotation = Quaternion.Euler(0, 45, 0);
        target.transform.localScale = Vector3.one * 3f;
        var a = s.Annotate(target, 1);
        a.transform.localPosition = new Vector3(0.2f, 0.1f, 0);
        var world = a.transform.position;

        a.AnnotationParentState(true);
        Assert.Null(a.transform.parent);
        Near(world, a.transform.position);
        a.AnnotationParentState(true); // nothing more to detach
        Assert.Null(a.transform.parent);

        // Were the annotation still attached, this would carry it from height 2.3 to 3.3.
        target.transform.position += Vector3.up; // the object moves while its annotations are loose
        Near(world, a.transform.position);
        // Attaching keeps the world place and not the old local one, so the local height changes
        // from 0.1 to (2.3 - 3) / 3, about -0.23.
        a.AnnotationParentState(false);
        Assert.Equal(target.transform, a.transform.parent);
        Near(world, a.transform.position);
    }

    [Fact]
    public void The_label_follows_its_annotation_being_shown_hidden_and_destroyed()
    {
        using var s = new AnnotationScene();
        var target = Object("Engine", Vector3.zero);
        var flat = s.Annotate(target, 0);
        var card = s.Annotate(target, 1);
        s.Step();
        Assert.True(flat.LabelReference.node.activeInHierarchy);

        flat.node.SetActive(false);
        card.node.SetActive(false);
        // Hiding the annotation does not hide this label through the hierarchy, as it hangs under
        // the canvas. Its own flag has to be switched.
        Assert.False(flat.LabelReference.node.activeSelf);
        // The card would be out of sight anyway below a hidden parent. Reading `activeSelf` shows
        // that its own flag follows too.
        Assert.False(card.LabelReference3D.node.activeSelf);
        flat.node.SetActive(true);
        card.node.SetActive(true);
        Assert.True(flat.LabelReference.node.activeSelf);
        Assert.True(card.LabelReference3D.node.activeSelf);

        // Kept in a local because the annotation is about to be destroyed. The label is no child
        // of it and has to be removed separately.
        var label = flat.LabelReference;
        EngineObject.Destroy(flat.node);
        s.Step();
        Assert.True(label.IsDestroyed);
    }

    [Fact]
    public void A_label_made_for_a_hidden_annotation_waits_hidden()
    {
        using var s = new AnnotationScene();
        var a = s.Factory.GenerateNewAnnoatationObj(Object("Engine", Vector3.zero).transform, "id", "name");
        // The factory leaves the annotation inactive, so its label is built while there is nothing
        // to show yet.
        a.InitAnnotation("Label");
        s.Step();
        Assert.False(a.LabelReference.node.activeSelf);
        a.node.SetActive(true);
        s.Step();
        Assert.True(s.Ui.Shows(a.LabelReference.PrefabTEXT.node));
    }

    [Fact]
    public void While_a_pivot_moves_the_card_keeps_its_place_and_afterwards_moves_with_the_annotation()
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var a = s.Annotate(Object("Engine", Vector3.zero), 1);
        s.Step();
        var card = a.LabelReference3D;
        var before = card.transform.localPosition;

        editor.IsTransformingPivot = true;
        a.transform.localPosition += new Vector3(0.5f, 0, 0);
        s.Step();
        Near(before, card.transform.localPosition);
        editor.IsTransformingPivot = false;
        // Ending the pivot move must not make the card catch up: the 0.5 moved in the meantime is
        // dropped, not applied late.
        s.Step();
        Near(before, card.transform.localPosition);

        a.transform.localPosition += new Vector3(0, 0.25f, 0);
        s.Step();
        // Only the new 0.25 in height arrives, so the place compared with has gone along during
        // the pivot move.
        Near(before + new Vector3(0, 0.25f, 0), card.transform.localPosition);
    }

    [Fact]
    public void Pressing_a_label_opens_the_panel_on_its_annotation_through_the_editor()
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var a = s.Annotate(Object("Engine", Vector3.zero), 0);
        // Changes the label alone. The assertion on AnnotationDataTextColor below then shows that
        // pressing copies the shown colour into the annotation.
        a.LabelReference.SetColorData(Color.green); // the shown colour becomes the annotation's
        s.Step();
        s.Ui.Click(a.LabelReference.BackgroundImage);
        // The order counts as well as the calls. A flat label asks for the tools with moveOnly
        // True, a card in the next test with False.
        Assert.Equal(new[] { "move", "tools True moveOnly True", "select", "properties" }, editor.Calls);
        Assert.Same(a.handleObjData, editor.Selected);
        Assert.Same(a, s.Factory.selectedAnnoatation);
        Assert.Equal(new[] { a }, s.Factory.AllSelectedObj);
        Assert.Equal(0, s.Factory.AnnotationType);
        Assert.Equal(Color.green, a.AnnotationDataTextColor);
        Assert.True(a.LabelReference.EdgeLine.enabled);

        // another annotation taken into the panel takes the outline off the first
        var b = s.Annotate(Object("Other", Vector3.zero), 0);
        s.Factory.SetSelectedObj(b);
        Assert.False(a.LabelReference.EdgeLine.enabled);
        s.Factory.DisableAnnotationEditor();
        Assert.Equal("panel False", editor.Calls[^1]);
    }

    [Fact]
    public void Pressing_a_cards_button_opens_the_panel_for_a_card_of_its_type()
    {
        using var s = new AnnotationScene();
        var editor = s.WithEditor();
        var a = s.Annotate(Object("Engine", Vector3.zero), 3);
        s.Step();
        // A card of type 3 has no plus button, so it is opened through this one.
        a.LabelReference3D.LableShowAllinfo.Press();
        Assert.Equal(new[] { "move", "tools True moveOnly False", "select", "properties" }, editor.Calls);
        Assert.Equal(3, s.Factory.AnnotationType);
        Assert.Same(a.handleObjData, editor.Selected);
    }
}
