/*
 * Drives the editor as a user would, with clicks and typed keys sent through XInput, and checks
 * both the scene data and the drawn pixels. One long test adds a screen label and then a card to
 * the same model, edits each through the shared annotation panel, types a position into the
 * inspector and finally views the results from several camera poses. The small helpers wrap one
 * gesture each and assert its immediate effect, so a failure names the step that broke. Steps
 * build on each other: the panel edits whichever annotation is selected, and animated panels need
 * time to settle before the next click.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Tests.Ui;
using Miravex.Desktop.Ui;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>
/// A screen label and a card added to a model in the editor window and edited through the annotation panel by
/// clicks and key presses, and a position typed into the transform inspector.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AnnotationEditingWindowTests
{
    private readonly WindowFixture _window;
    public AnnotationEditingWindowTests(WindowFixture window) => _window = window;

    private DesktopHost Host => _window.Host;

    /// <summary>
    /// The click lands on the centre of the widget's screen rectangle, so the widget must be laid
    /// out, on screen and uncovered at that moment.
    /// </summary>
    private void Click(Component c) => XInput.Click(Host, RectTransform.Of(c.node).ScreenCenter);

    private void Click(Node n) => XInput.Click(Host, RectTransform.Of(n).ScreenCenter);

    /// <summary>Clicks into a field, clears it with backspaces, types the text and presses Return.</summary>
    private void TypeInto(InputField field, string text)
    {
        Click(field);
        Assert.True(field.isFocused, $"{field.node.name} took no focus");
        // The old text is removed directly and without a change event, so the keys typed next form
        // the whole value and listeners hear only about the typing.
        field.SetTextWithoutNotify("");
        // The trailing newline is the Return key that ends the edit; the field must give up focus
        // afterwards, or the next keys would go to it as well.
        XInput.Type(Host, text + "\n");
        Assert.False(field.isFocused, $"{field.node.name} kept the focus");
    }

    private void ChooseFont(Dropdown chooser, int index)
    {
        Click(chooser);
        Assert.True(chooser.IsExpanded, "the font list did not open");
        // List entries are children in option order, so the child index equals the value expected
        // on the next line. The list node is there only while the chooser is expanded, hence the
        // check before it.
        Click(chooser.ListNode!.transform.GetChild(index).node);
        Assert.Equal(index, chooser.value);
    }

    /// <summary>A press on a swatch, a press at the red end of the hue bar, then a drag along the top of the saturation field.</summary>
    private void PickColour(Button swatch, ColorPicker picker, float fromX, float toX)
    {
        Click(swatch);
        var hue = picker.hueArea!.ScreenRect;
        XInput.Click(Host, new Vector2(hue.xMin + 2, hue.center.y));
        var r = picker.saturationValueArea!.ScreenRect;
        // fromX and toX are fractions of the area's width. Ending at 0.95 near the top edge with
        // the hue at red gives roughly (255, 13, 13), which Reddish accepts.
        XInput.Drag(Host, new Vector2(r.xMin + r.width * fromX, r.yMax - 4), new Vector2(r.xMin + r.width * toX, r.yMax - 6));
    }

    private void StepSeconds(float s) => _window.StepFor(s);

    /// <summary>
    /// Green and blue are capped as well as red being required, so white or pale text, where all
    /// three are high, does not count.
    /// </summary>
    private static bool Reddish(Color32 c) => c.r > 150 && c.g < 110 && c.b < 110;

    [WindowFact]
    public void A_label_and_a_card_are_edited_through_the_panel_and_a_position_is_typed_into_the_inspector()
    {
        var host = _window.Fresh();
        // Registration has to come before the editor is loaded, so that the scene can be composed
        // from it.
        AppComposition.Register(host.Engine);
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(540, 960);
            Raylib_cs.Raylib.SetWindowPosition(0, 0);
            var editor = SampleEditor.Load(_window);
            var handler = AnnotationUIHandler.Instance;
            var sun = editor.ParentGrid.Find("Sun").GetComponent<AllObjectData>();

            // a screen label on the sun, from the add-label panel
            editor.SetSelectedObj(sun.transform);
            Click(editor.m_AddAnnotationButton);
            StepSeconds(0.4f);
            Click(Node.Find("ScreenLabelButton"));
            // The annotation does not appear in the frame of the click, so the test steps until
            // the list holds one.
            _window.StepUntil(() => sun.AnnotationObjList.Any(a => a.LabelReference), () => "no screen label was added", 5);
            // Both kinds share one list on the model and are told apart by which reference is set:
            // LabelReference for a screen label, LabelReference3D for a card.
            var label = sun.AnnotationObjList.First(a => a.LabelReference);
            // A new annotation becomes the selected one without a further click. The panel's edits
            // go to that selection, so the later checks on the label depend on this.
            Assert.Same(label, handler.selectedAnnoatation);
            StepSeconds(0.5f); // the add-label panel has gone
            Assert.True(editor.m_AnnotationProperties.node.activeInHierarchy, "the label-properties button is hidden");
            Click(editor.m_AnnotationProperties);
            StepSeconds(0.4f);
            var panel = handler.AnnotationEditorObj;
            Assert.True(panel.node.activeInHierarchy, "the annotation panel did not open");
            TypeInto(panel.AnnotationText, "Hot core");
            Assert.Equal("Hot core", label.AnnottaionName);
            Assert.Equal("Hot core", label.LabelReference.PrefabTEXT.text);
            // One picker serves several colours, and the swatch pressed first decides which one
            // changes: index 0 is the text colour, index 3, used for the card below, the heading
            // background.
            PickColour(panel.ColorKindButtons[0], panel.AnnotationTextColorPicker, 0.05f, 0.95f);
            Assert.True(Reddish(label.AnnotationDataTextColor), $"the label's text colour {label.AnnotationDataTextColor}");
            ChooseFont(panel.AnnotationTextFontSelect, 1);
            Assert.Same(handler.AllFonts[1], label.AnnotationFont);
            _window.Capture("annotation-panel-label", frames: 3);
            Click(panel.ClosePanel);
            StepSeconds(0.5f);

            // a card with a heading on the same model
            editor.SetSelectedObj(sun.transform);
            Click(editor.m_AddAnnotationButton);
            StepSeconds(0.4f);
            Click(Node.Find("Card2Button"));
            _window.StepUntil(() => sun.AnnotationObjList.Any(a => a.LabelReference3D), () => "no card was added", 5);
            var card = sun.AnnotationObjList.First(a => a.LabelReference3D);
            StepSeconds(0.5f);
            Click(editor.m_AnnotationProperties);
            StepSeconds(0.4f);
            Assert.Same(card, handler.selectedAnnoatation);
            Assert.True(panel.Headingsettext.activeInHierarchy, "the card's heading settings are hidden");
            TypeInto(panel.AnnotationText, "Fusion at the centre");
            TypeInto(panel.AnnotationHeadingText, "Core");
            Assert.Equal("Fusion at the centre", card.AnnottaionName);
            Assert.Equal("Core", card.AnnottaionHeadingText);
            PickColour(panel.ColorKindButtons[3], panel.AnnotationTextColorPicker, 0.05f, 0.95f);
            Assert.True(Reddish(card.AnnotationHeadingTextBGColor), $"the card's heading colour {card.AnnotationHeadingTextBGColor}");
            // Entry 2 differs from the label's entry 1, so the check cannot pass on a font carried
            // over from the label.
            ChooseFont(panel.AnnotationTextFontSelect, 2);
            Assert.Same(handler.AllFonts[2], card.AnnotationFont);
            _window.Capture("annotation-panel-card", frames: 3);
            Click(panel.ClosePanel);
            StepSeconds(0.5f);

            // the inspector of the sun takes a typed position
            editor.SetSelectedObj(sun.transform);
            host.Step();
            Click(editor.m_ObjectProperties);
            var inspector = editor.m_objectPropertiesUIHandler;
            Assert.True(inspector.m_InspectorUI.activeInHierarchy, "the inspector did not open");
            TypeInto(inspector.m_Posx, "0.4");
            // The comparison rounds to three decimals and reads the local position, since the
            // inspector's value is relative to the parent.
            Assert.Equal(0.4f, sun.transform.localPosition.x, 3);
            _window.Capture("inspector-position", frames: 3);
            inspector.InspectorUIState(false);

            // the labels from two angles of the orbit camera, the card open
            card.LabelReference3D.LableShowAllinfo.onClick.Invoke();
            // Clearing the targets takes the gizmo off the model before the pictures, where its
            // handles could be counted as reddish pixels.
            editor.transformGizmo.ClearTargets(true);
            StepSeconds(1f);
            var view = Platform.Rendering.Camera.main;
            var front = _window.Capture("labels-front", frames: 3);
            Assert.True(Count(front, RectTransform.Of(label.LabelReference.node).ScreenRect, c => Reddish(c)) > 3, "the label's red text is not drawn");
            // the orbit camera turned a quarter of the way round the slide, as a drag in the view turns it
            var before = view.transform.rotation;
            var rig = editor.cameraRotationHandler;
            Assert.True(rig, "the editor has no orbit camera");
            // The rig's x is the yaw and its y the pitch, as the Euler call below shows, so this
            // asks for 15 degrees sideways and 8 up or down. Rotate starts the turn and falls back
            // to false once the rig has arrived, which is what the wait watches.
            rig.x += 15f;
            rig.y += 8f;
            rig.myRotation = Quaternion.Euler(rig.y, rig.x, 0f);
            rig.Rotate = true;
            _window.StepUntil(() => !rig.Rotate, () => "the camera is still turning", 10);
            // The requested turn is about 17 degrees in all, so a limit of 10 leaves room for
            // easing while still proving that the camera moved.
            Assert.True(Quaternion.Angle(before, view.transform.rotation) > 10f, "the camera did not turn");
            var turned = _window.Capture("labels-turned", frames: 3);
            Assert.True(label.LabelReference.node.activeInHierarchy);
            Assert.True(Count(turned, RectTransform.Of(label.LabelReference.node).ScreenRect, c => Reddish(c)) > 3, "the label's red text is not drawn after the turn");

            // the open card, the camera stepped back in front of it
            Assert.True(card.LabelReference3D.interactable, "the card is not open");
            // The rig must be off before the camera is placed by hand, or it could write its own
            // pose over this one in the next frame.
            rig.enabled = false;
            var page = card.LabelReference3D.transform.position;
            view.transform.position = page + new Vector3(0f, 0f, -9f);
            view.transform.LookAt(page);
            StepSeconds(0.5f);
            var open = _window.Capture("card-open", frames: 3);
            var strip = new Rect(0, 0, open.Width, open.Height);
            // The limit scales with the picture: at 540 by 960 it is 2592 reddish pixels, far more
            // than the label's letters are asked to show.
            Assert.True(Count(open, strip, c => Reddish(c)) > open.Width * open.Height / 200, "the card's red heading strip is not drawn");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            // The static reference to the editor outlives the scene, so it is cleared by hand
            // before the window is refreshed for the next test.
            CreatorProduct_MainScene.m_CreatorProduct_MainScene = null;
            _window.Fresh();
        }
    }
}
