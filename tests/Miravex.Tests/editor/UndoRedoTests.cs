/*
 * Takes steps on a sample scene and checks that the undo history can reverse and repeat them.
 * `Make` performs one change of a given kind, records it, and hands back a closure that reads the
 * affected state as text, so a single theory can compare before, undone and redone for kinds that
 * share nothing else. The remaining tests record their steps by hand to set up particular
 * histories: several targets, a value that cannot be read, a delete spread over two steps. In
 * these tests the change comes first and the record second, because the history is handed the old
 * and new values rather than working them out.
 */
using System.Globalization;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Pivot;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor's undo history through its undo and redo buttons: every kind of step taken back and done again
/// with its notification, the two stacks and their buttons, and the history emptied when a slide is shown.
/// </summary>
public class UndoRedoTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one begins with its own
    /// rig, slide and history, and `Dispose` ends it afterwards.
    /// </summary>
    private readonly EditorRig _rig = new(sample: true);
    private CreatorProduct_MainScene Editor => _rig.Editor;
    /// <summary>
    /// Looked up again at each use, so after a move to another slide it gives the slide shown then,
    /// not the one the test began with.
    /// </summary>
    private WorkSpace Slide => Editor.CurrentWorkSpace;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// States are compared as text. The invariant culture keeps the decimal point the same on any
    /// machine, and three decimals hide float noise: 0.30000001 and 0.3 both read "0.3".
    /// </summary>
    private static string Show(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "{0:0.###} {1:0.###} {2:0.###}", v.x, v.y, v.z);

    /// <summary>
    /// The three lists run in parallel: target i had value i of the first list before the step and
    /// value i of the second after it. The type of the value goes with the kind, such as a bool for
    /// SetActive, a vector for Pos, a "#RRGGBBAA" text for Color and a Quaternion for
    /// PivotRotation.
    /// </summary>
    private void Record(UndoableActionType type, EngineObject target, object from, object to) =>
        Editor.AddUndoRedo(Slide, type, new List<EngineObject> { target }, new List<object> { from }, new List<object> { to });

    /// <summary>A detached copy of the label properties the annotation panel records (one record per change).</summary>
    private static Annotation Snapshot(Annotation a)
    {
        // A second Annotation component serves as the record. Recording the card itself would not
        // do, since it goes on changing and its old values would be gone by the time of the undo.
        var copy = Node.NewTemplate("Snapshot").AddComponent<Annotation>();
        copy.AnnottaionName = a.AnnottaionName;
        copy.AnnottaionHeadingText = a.AnnottaionHeadingText;
        copy.AnnotationWidth = a.AnnotationWidth;
        copy.AnnotationHeight = a.AnnotationHeight;
        copy.AnnotationLablepositionx = a.AnnotationLablepositionx;
        copy.AnnotationLablepositiony = a.AnnotationLablepositiony;
        copy.AnnotationplusButtonWidth = a.AnnotationplusButtonWidth;
        copy.AnnotationplusButtonHeight = a.AnnotationplusButtonHeight;
        copy.AnnotationTextureData = a.AnnotationTextureData;
        copy.AnnotationFont = a.AnnotationFont;
        copy.AnnotationHeadingFont = a.AnnotationHeadingFont;
        copy.AnnotationDataTextColor = a.AnnotationDataTextColor;
        copy.AnnotationHeadingTextColor = a.AnnotationHeadingTextColor;
        copy.AnnotationDataTextBGColor = a.AnnotationDataTextBGColor;
        copy.AnnotationHeadingTextBGColor = a.AnnotationHeadingTextBGColor;
        return copy;
    }

    /// <summary>
    /// The link is made in both directions: the card knows its object through ParentObjData and the
    /// object lists the card. A recorded Annotation step holds just the card and a bool, so nothing
    /// in the step itself names the object to return to.
    /// </summary>
    private Annotation Card(AllObjectData on)
    {
        var card = _rig.Data.CreateNewAnnotation(on.transform, 1);
        card.ParentObjData = on;
        on.AddAnnoataion(card);
        return card;
    }

    /// <summary>
    /// One step of a kind: the change is made and recorded as the editor's operations record it; the state
    /// the user would see of it, before and after, and the notifications of undo and redo.
    /// </summary>
    private (Func<string> state, string before, string after, string undo, string redo) Make(UndoableActionType kind)
    {
        var sun = _rig.Sample("Sun");
        var planet = _rig.Sample("Planet");
        // The cases keep one order: build the reader, read `before`, make the change, record it.
        // The `state()` inside the returned tuple runs last and so gives the state after the
        // change. Reading `before` any later would make both texts equal.
        switch (kind)
        {
            case UndoableActionType.SetActive:
            {
                // Visibility and membership of the slide's list are separate facts, so both are
                // read. After the removal the text is "False False", and an undo that showed the
                // sun without listing it again would be caught.
                Func<string> state = () => $"{sun.node.activeSelf} {Slide.Objects.Contains(sun.node)}";
                var before = state();
                sun.node.SetActive(false);
                Slide.Objects.Remove(sun.node);
                Record(kind, sun.node, true, false);
                return (state, before, state(), "Undo Remove Object", "Redo Remove Object");
            }
            case UndoableActionType.Pos:
            {
                Func<string> state = () => Show(sun.transform.position);
                // `before` is the text to compare with and `from` the value to record. Both have
                // to be taken before the move on the next line.
                var (before, from) = (state(), sun.transform.position);
                sun.transform.position = new Vector3(1, 2, 3);
                Record(kind, sun.transform, from, sun.transform.position);
                return (state, before, state(), "Undo Change Position", "Redo Change Position");
            }
            case UndoableActionType.Rot:
            {
                Func<string> state = () => Show(sun.transform.eulerAngles);
                var (before, from) = (state(), sun.transform.eulerAngles);
                sun.transform.eulerAngles = new Vector3(0, 90, 30);
                // The angles are read back instead of reusing (0, 90, 30), because a rotation can
                // report a different but equal set of angles. The record then holds what the
                // transform really gives.
                Record(kind, sun.transform, from, sun.transform.eulerAngles);
                return (state, before, state(), "Undo Change Rotation", "Redo Change Rotation");
            }
            case UndoableActionType.Scale:
            {
                Func<string> state = () => Show(sun.transform.localScale);
                var (before, from) = (state(), sun.transform.localScale);
                sun.transform.localScale = new Vector3(2, 1, 0.5f);
                Record(kind, sun.transform, from, sun.transform.localScale);
                return (state, before, state(), "Undo Change Scale", "Redo Change Scale");
            }
            case UndoableActionType.Mat:
            {
                // Reads the stored index together with the material on the renderer, so a step
                // that put back one without the other would show.
                Func<string> state = () => sun.GetObjectMaterialIndex() + " " + sun.GetComponent<MeshRenderer>().sharedMaterial.name;
                var (before, from) = (state(), sun.GetObjectMaterialIndex());
                // Index 3 has to differ from the sun's starting index, otherwise the step changes
                // nothing and the theory's first assertion fails.
                Editor.SetMaterial(sun, 3);
                Record(kind, sun, from, 3);
                return (state, before, state(), "Undo Change Material", "Redo Change Material");
            }
            case UndoableActionType.Color:
            {
                Func<string> state = () => "#" + ColorUtility.ToHtmlStringRGBA(sun.GetObjectMainColor());
                var before = state();
                Editor.SetColor(sun, Color.red, false);
                // For this kind the state texts double as the recorded values, since colours are
                // recorded as html strings with a leading "#". Red, for example, is recorded as
                // "#FF0000FF".
                Record(kind, sun, before, state());
                return (state, before, state(), "Undo Change Color", "Redo Change Color");
            }
            case UndoableActionType.texture:
            {
                // An object without a texture reads "none", and the old value recorded for it is
                // then null, which the undo has to accept as a value to apply.
                Func<string> state = () => sun.GetObjectCurrentMainTexture()?.name ?? "none";
                var (before, from) = (state(), sun.GetObjectCurrentMainTexture());
                // The reader sees a texture by its name alone, so the new picture needs a name of
                // its own.
                var picture = new Texture2D(4, 4) { name = "Stripes" };
                Editor.ApplyMainTexture(sun, picture, null);
                Record(kind, sun, from, picture);
                return (state, before, state(), "Undo Change Texture", "Redo Change Texture");
            }
            case UndoableActionType.font:
            {
                var text = _rig.TextObject();
                Func<string> state = () => text.ExpTextMeshDynamicTextComponent.ExpMeshTextDetails.ExpTextFontIndex.ToString(CultureInfo.InvariantCulture);
                var before = state();
                // Chooses a font that is sure to differ from the current one: 1 goes to 0, and any
                // other index goes to 1.
                int from = int.Parse(before, CultureInfo.InvariantCulture), to = from == 1 ? 0 : 1;
                Editor.SetFont(text, to);
                Record(kind, text, from, to);
                return (state, before, state(), "Undo Change Font", "Redo Change Font");
            }
            case UndoableActionType.Annotation:
            {
                var card = Card(sun);
                // The closure holds this one card, so undo has to bring back the same instance. A
                // newly made card with equal contents would still read as missing from the list.
                Func<string> state = () => $"{sun.AnnotationObjList.Contains(card)} {card.node.activeSelf}";
                var before = state();
                sun.RemoveAnnoataion(card);
                Record(kind, card, true, false);
                // the texts name the value applied: taking back a removal attaches, "Add"
                return (state, before, state(), "Undo Add Annotation", "Redo Remove Annotation");
            }
            case UndoableActionType.Lable:
            {
                var card = Card(sun);
                Func<string> state = () => card.AnnottaionHeadingText;
                var (before, from) = (state(), Snapshot(card));
                card.UpdateHeadingData("Our star");
                // The new values go into a second snapshot taken after the heading changed, so the
                // old and new sides are two separate copies.
                Record(kind, card, from, Snapshot(card));
                return (state, before, state(), "Undo Lable Properties Change", "Redo Lable Properties Change");
            }
            case UndoableActionType.PivotMovement:
            {
                // Moving a pivot shifts the transform but should leave the mesh where it is seen,
                // so the position is read together with the centre of the renderer's bounds.
                // Taking the step back by moving the transform alone would drag the mesh along and
                // show in the second half.
                Func<string> state = () => Show(sun.transform.position) + " / " + Show(sun.GetComponent<MeshRenderer>().bounds.center);
                var (before, from) = (state(), sun.transform.position);
                var to = sun.transform.position + new Vector3(0.2f, 0, 0);
                MeshPivot.MovePivot(sun.node, to);
                Record(kind, sun.node, from, to);
                return (state, before, state(), "Undo Change Pivot Position", "Redo Change Pivot Location");
            }
            case UndoableActionType.PivotRotation:
            {
                Func<string> state = () => Show(sun.transform.rotation.eulerAngles);
                var (before, from) = (state(), sun.transform.rotation);
                // The record takes the rotations as quaternions, and only the reader turns them
                // into angles.
                var to = Quaternion.Euler(0, 45, 0);
                MeshPivot.RotatePivot(sun.node, to);
                Record(kind, sun.node, from, to);
                return (state, before, state(), "Undo Change Pivot Rotation", "Redo Change Pivot Location");
            }
            case UndoableActionType.UnGroup:
            {
                var lamp = _rig.TwoPartModel();
                // Counts the ungrouped parts besides the model's own flag, so an undo that reset
                // the flag and forgot the parts would be noticed.
                Func<string> state = () => $"{lamp.IsObjectUngrouped} {lamp.EditableObjects.Count(p => p.IsObjectUngrouped)}";
                var before = state();
                lamp.UnGroupObjects();
                Record(kind, lamp, false, true);
                return (state, before, state(), "Undo Ungrouping objects", "Redo Ungrouping objects");
            }
            case UndoableActionType.Group:
            {
                Func<string> state = () => string.Join(",", sun.SelectionTargetTransform.Select(t => t.name));
                var before = state();
                var members = new List<AllObjectData> { sun, planet };
                // Each member is given the whole list, itself included, so that sun and planet
                // both know the group.
                foreach (var m in members) m.GroupChildAllObjData(members, m);
                // `Record` takes a single target, so the history is called directly with two
                // targets and two values on each side.
                Editor.AddUndoRedo(Slide, kind, new List<EngineObject> { sun, planet }, new List<object> { false, false }, new List<object> { true, true });
                return (state, before, state(), "Undo Grouping objects", "Redo Grouping objects");
            }
            case UndoableActionType.WorkspaceDescription:
            {
                // The slide's stored text and the text in the input field are read together, since
                // an undo has to bring both back.
                Func<string> state = () => Slide.WorkspaceDescription + " | " + Editor.m_InputTextStyleManager.Text;
                var before = state();
                // There is no `Record` here. The theory still expects one step to take back, so
                // that step has to come from these editor calls.
                Editor.SetDescription("Seen from the planet");
                Editor.SetWorkspaceDescription("Seen from the planet");
                return (state, before, state(), "Undo Change Description", "Redo Change Description");
            }
            // `Kinds` is built from the enum, so a newly added kind without a case above ends up
            // here and fails the theory instead of going untested.
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "recorded in its own test");
        }
    }

    // the voice-over step loads its clip when done again; its own test below brings a server for that
    public static IEnumerable<object[]> Kinds =>
        Enum.GetValues<UndoableActionType>().Where(k => k != UndoableActionType.WorkspaceVoiceOver).Select(k => new object[] { k });

    /// <summary>
    /// Runs once for each kind in `Kinds`. The texts from `Make` are fixed, while `state()` is
    /// called anew after each click and so reads the live scene.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_step_is_taken_back_and_done_again_with_its_notification(UndoableActionType kind)
    {
        var (state, before, after, undo, redo) = Make(kind);
        // Without this check a change that had no effect would pass, because undoing nothing also
        // gives back the state before.
        Assert.NotEqual(before, after);
        Assert.True(Editor.m_UndoButton.interactable);
        Assert.False(Editor.m_RedoButton.interactable);
        // Cleared after the step was made, so that the flag checked below can only have been set
        // by the undo.
        Editor.m_HasUnsavedExperienceModifications = false;

        _rig.Ui.Click("m_UndoButton");
        Assert.Equal(before, state());
        Assert.Equal(undo, _rig.Notification);
        Assert.True(_rig.Ui.Shows("m_NotificationToast"));
        Assert.True(Editor.HasUnsavedChanges);
        // With one step in the history a single undo empties that side. Had the change been
        // recorded twice, the undo button would still be enabled here.
        Assert.Equal((false, true), (Editor.m_UndoButton.interactable, Editor.m_RedoButton.interactable));

        _rig.Ui.Click("m_RedoButton");
        Assert.Equal(after, state());
        Assert.Equal(redo, _rig.Notification);
        Assert.Equal((true, false), (Editor.m_UndoButton.interactable, Editor.m_RedoButton.interactable));
    }

    /// <summary>
    /// The counts of undo and redo go (2, 0) after two steps, (1, 1) after an undo, (2, 0) after a
    /// new step, (1, 1) after another undo, and (0, 0) once the next slide is shown.
    /// </summary>
    [Fact]
    public void A_new_step_empties_the_redo_stack_and_showing_a_slide_empties_both()
    {
        var sun = _rig.Sample("Sun");
        Record(UndoableActionType.Pos, sun.transform, Vector3.zero, Vector3.one);
        Record(UndoableActionType.Scale, sun.transform, Vector3.one, Vector3.one * 2);
        _rig.Ui.Click("m_UndoButton");
        Assert.Equal((1, 1), (_rig.History.UndoCount, _rig.History.RedoCount));
        Assert.True(Editor.m_UndoButton.interactable && Editor.m_RedoButton.interactable);

        Record(UndoableActionType.Rot, sun.transform, Vector3.zero, Vector3.up * 90);
        Assert.Equal((2, 0), (_rig.History.UndoCount, _rig.History.RedoCount));
        Assert.False(Editor.m_RedoButton.interactable);

        // Puts one step on each stack before the slide changes. Otherwise the redo stack would be
        // empty already and its clearing would prove nothing.
        _rig.Ui.Click("m_UndoButton");
        _rig.Ui.Click("NextSlideButton");
        Assert.Equal((0, 0), (_rig.History.UndoCount, _rig.History.RedoCount));
        Assert.False(Editor.m_UndoButton.interactable || Editor.m_RedoButton.interactable);
        // Read after the slide change and the earlier undos, so a step left in the history would
        // show as a move of the sun away from this point.
        var position = sun.transform.position;
        Editor.Undo(); // an empty history does nothing
        Editor.Redo();
        Assert.Equal(position, sun.transform.position);
    }

    [Fact]
    public void A_colour_that_does_not_parse_is_passed_over_and_the_other_targets_and_the_step_still_go()
    {
        var sun = _rig.Sample("Sun");
        var planet = _rig.Sample("Planet");
        var planetWas = planet.GetObjectMainColor();
        // The planet is really turned red, so that the undo has a visible change to take back on
        // the second target.
        Editor.SetColor(planet, Color.red, false);
        // The sun with the unreadable text comes first. If the failure ended the whole step, the
        // planet behind it would stay red.
        Editor.AddUndoRedo(Slide, UndoableActionType.Color, new List<EngineObject> { sun, planet },
            new List<object> { "not a colour", "#" + ColorUtility.ToHtmlStringRGBA(planetWas) }, new List<object> { "#00FF00FF", "#FF0000FF" });
        var sunWas = sun.GetObjectMainColor();
        // The captured log may already hold lines, so only those added after this count are
        // searched below.
        int logged = LogCapture.Lines.Count;

        Editor.Undo();

        Assert.Equal(sunWas, sun.GetObjectMainColor());
        // Compared as html text because the recorded colour went through that form, which keeps 8
        // bits a channel. The exact floats need not survive the trip.
        Assert.Equal(ColorUtility.ToHtmlStringRGBA(planetWas), ColorUtility.ToHtmlStringRGBA(planet.GetObjectMainColor()));
        Assert.Contains(LogCapture.Lines.Skip(logged), l => l.Contains(UndoRedoHandler.InvalidColorLine));
        // The step has moved over to the redo stack even though one of its targets could not be
        // applied.
        Assert.Equal(1, _rig.History.RedoCount);
    }

    /// <summary>Reads the notification toast when its object is shown or hidden, that is between two targets of a step.</summary>
    private sealed class ToastProbe : Component
    {
        /// <summary>
        /// Stays null until the test sets it. Adding the probe to an active node can run `OnEnable`
        /// at once, and the null checks below keep that first call out of `Seen`.
        /// </summary>
        public Func<string> Read;
        public readonly List<string> Seen = new();
        protected override void OnEnable() { if (Read != null) Seen.Add(Read()); }
        protected override void OnDisable() { if (Read != null) Seen.Add(Read()); }
    }

    [Fact]
    public void A_step_with_several_targets_shows_each_targets_message_in_target_order()
    {
        var sun = _rig.Sample("Sun");
        var planet = _rig.Sample("Planet");
        var moon = _rig.Sample("Moon");
        // as the step left them: the sun and the moon removed, the planet added
        sun.node.SetActive(false);
        moon.node.SetActive(false);
        Slide.Objects.Remove(sun.node);
        Slide.Objects.Remove(moon.node);
        Editor.AddUndoRedo(Slide, UndoableActionType.SetActive, new List<EngineObject> { sun.node, planet.node, moon.node },
            new List<object> { true, false, true }, new List<object> { false, true, false });
        // The sun gets no probe because it is the first target, and no message of this step comes
        // before it.
        var onPlanet = planet.node.AddComponent<ToastProbe>();
        var onMoon = moon.node.AddComponent<ToastProbe>();
        onPlanet.Read = onMoon.Read = () => _rig.Notification;

        Editor.Undo();

        // the planet is hidden after the sun's toast, the moon shown after the planet's, and the moon's is left
        Assert.Equal(new[] { "Undo Remove Object" }, onPlanet.Seen);
        Assert.Equal(new[] { "Undo Add Object" }, onMoon.Seen);
        Assert.Equal("Undo Remove Object", _rig.Notification);
        Assert.Equal((true, false, true), (sun.node.activeSelf, planet.node.activeSelf, moon.node.activeSelf));

        // Emptied so that the readings of the redo stand alone.
        onPlanet.Seen.Clear();
        onMoon.Seen.Clear();
        // Redo goes through the targets in the same order as undo, not backwards: the planet still
        // sees the sun's message and the moon the planet's.
        Editor.Redo();
        Assert.Equal(new[] { "Redo Remove Object" }, onPlanet.Seen);
        Assert.Equal(new[] { "Redo Add Object" }, onMoon.Seen);
        Assert.Equal("Redo Remove Object", _rig.Notification);
    }

    [Fact]
    public void Taking_back_a_delete_brings_the_objects_back_onto_the_slide_but_an_annotation_only_to_its_object()
    {
        var sun = _rig.Sample("Sun");
        var card = Card(sun);
        // Uses the object data the card already has, or adds one if there is none, so that the
        // type set on the next line has a place in either case.
        var label = card.handleObjData ? card.handleObjData : card.node.AddComponent<AllObjectData>();
        label.mObjectDataType = Miravex.Document.CrossApplicationConstants.COMPONENT_TYPE_ANNOTATION;
        // a delete of a model and an annotation: the annotation step first, then one step with both objects
        sun.RemoveAnnoataion(card);
        Record(UndoableActionType.Annotation, card, true, false);
        foreach (var n in new[] { sun.node, card.node }) n.SetActive(false);
        Slide.Objects.Remove(sun.node);
        Editor.AddUndoRedo(Slide, UndoableActionType.SetActive, new List<EngineObject> { sun.node, card.node },
            new List<object> { true, true }, new List<object> { false, false });

        // The last recorded step is taken back first, so this undo shows both nodes, and the
        // second one below puts the card back on the sun's list.
        Editor.Undo();
        Assert.True(sun.node.activeSelf && card.node.activeSelf);
        Assert.Contains(sun.node, Slide.Objects);
        Assert.DoesNotContain(card.node, Slide.Objects); // saving the slide would write it twice otherwise
        Editor.Undo();
        Assert.Contains(card, sun.AnnotationObjList);

        // Redo runs in the recorded order: first the annotation is taken off again, then both
        // objects are removed.
        Editor.Redo();
        Editor.Redo();
        Assert.False(sun.node.activeSelf);
        Assert.DoesNotContain(sun.node, Slide.Objects);
    }

    [Fact]
    public void A_group_delete_taken_back_and_done_again_leaves_the_rest_of_the_slide_list_as_it_was()
    {
        var mesh = ShapeMeshes.Cube(0.1f);
        // Extra shapes make the list long enough for the group to be picked from its inside, with
        // other objects before, between and after.
        for (int i = 0; i < 5; i++)
            Slide.AddObjectToWorkspace(EditorSample.Shape("Extra " + i, mesh, Color.white, Editor.ParentGrid).node);
        // A copy, because the slide's own list changes below and the expected order must not
        // change with it.
        var all = Slide.Objects.ToList();
        // a group picked out of the middle, listed in another order than the slide's
        var group = new List<Node> { all[^2], all[1] };
        var rest = all.Where(o => !group.Contains(o)).ToList();
        foreach (var n in group) n.SetActive(false);
        Slide.Objects.Remove(group[0]); // the other one stays listed: taking the step back must not list it twice
        Editor.AddUndoRedo(Slide, UndoableActionType.SetActive, group.Cast<EngineObject>().ToList(),
            new List<object> { true, true }, new List<object> { false, false });

        Editor.Undo();
        // Restored objects go to the end in target order, and one that stayed listed is moved
        // there as well. With A B C D E F and the group E, B, the list is A B C D F after the
        // delete and A C D F E B after the undo.
        Assert.Equal(rest.Concat(group), Slide.Objects);
        Assert.All(group, n => Assert.True(n.activeSelf));

        Editor.Redo();
        // Redo has to unlist both members, including the one that was still listed when the step
        // was recorded.
        Assert.Equal(rest, Slide.Objects);
        Assert.All(group, n => Assert.False(n.activeSelf));
    }

    [Fact]
    public void Label_steps_take_back_one_property_each_in_their_order()
    {
        var card = Card(_rig.Sample("Sun"));
        var width = card.AnnotationWidth;
        // Three states make two steps: s0 to s1 changes the heading, s1 to the last snapshot
        // changes the width. Sharing s1 means each step differs in one property.
        var s0 = Snapshot(card);
        card.UpdateHeadingData("Our star");
        var s1 = Snapshot(card);
        Record(UndoableActionType.Lable, card, s0, s1);
        card.UpdateLableWidth(width + 300, false);
        // `Snapshot` reads AnnotationWidth, so the new width is stored there before the second
        // record is taken.
        card.AnnotationWidth = width + 300;
        Record(UndoableActionType.Lable, card, s1, Snapshot(card));

        Editor.Undo();
        // Undoing the width leaves the heading of the earlier step in place, and the next undo
        // then takes the heading back.
        Assert.Equal(("Our star", width), (card.AnnottaionHeadingText, card.AnnotationWidth));
        Editor.Undo();
        Assert.Equal(("", width), (card.AnnottaionHeadingText, card.AnnotationWidth));
        Editor.Redo();
        Editor.Redo();
        Assert.Equal(("Our star", width + 300), (card.AnnottaionHeadingText, card.AnnotationWidth));
    }

    [Fact]
    public void Colours_within_the_tolerance_count_as_the_same_label_colour()
    {
        // The tolerance has to lie between the two differences tried, 0.000005 and 0.00002. Floats
        // near 0.5 are about 0.00000006 apart, so both differences survive rounding. Only the red
        // channel is varied.
        var a = new Color(0.5f, 0.5f, 0.5f, 1f);
        Assert.True(LabelSnapshot.SameColor(a, new Color(0.5f + 5e-6f, 0.5f, 0.5f, 1f)));
        Assert.False(LabelSnapshot.SameColor(a, new Color(0.5f + 2e-5f, 0.5f, 0.5f, 1f)));
    }
}
