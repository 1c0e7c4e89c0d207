/*
 * Drives the editor controller on a headless host through EditorRig and checks what appears on
 * screen or ends up stored. Each test builds its own rig in a using declaration, so disposal shuts
 * the host down and resets the editor statics before the next one. Input comes either as clicks by
 * node name or as direct controller calls; Step and StepSeconds then advance the host's time so
 * that animations, waits and toasts can run before the assertions. Tests that need objects to work
 * on ask for the sample experience, while the others begin with no experience open.
 */
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.Editor;

/// <summary>
/// The editor controller's own behaviour on its screen: the voice-over switch at start, the panel routines and
/// animator states, the asset-library categories, the AR button on an empty slide, the selection the transform
/// tool reports, and the number fields.
/// </summary>
public class EditorControllerTests
{
    [Theory]
    [InlineData(null, false, 0f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0.5f)]
    public void At_start_both_voice_over_switches_and_the_source_follow_the_stored_muting(bool? muted, bool on, float volume)
    {
        // The preference is written while the scene is being built, so it is in place when the
        // controller starts. The null row writes nothing and must end up like the muted one:
        // switches off, volume 0.
        using var rig = new EditorRig(beforeStart: () =>
        {
            if (muted is { } m) PrefsManager.getInstance().SetProductVoiceOverMuted(m);
        });
        var e = rig.Editor;
        // The switches mean "sound on", the reverse of the stored flag: muted false gives isOn
        // true and volume 0.5.
        Assert.Equal((on, on), (e.m_VoiceOverMuteAudio.isOn, e.m_VoiceOverMuteAudioAR.isOn));
        Assert.Equal(volume, e.m_VoiceOverAudioSource.volume);
        Assert.False(e.m_SceneLoadingScreen.activeSelf);

        // the switch in the more-options panel turns it the other way and stores that
        e.MoreOptionsPanelState(true);
        rig.Ui.StepSeconds(0.3f);
        rig.Ui.Click("m_VoiceOverMuteAudio");
        // Here "on" still holds the state before the click, so the expectations are reversed. With
        // muting stored as false, the click takes the volume from 0.5 to 0 and the stored flag
        // becomes true.
        Assert.Equal(on ? 0f : 0.5f, e.m_VoiceOverAudioSource.volume);
        Assert.Equal(on, PrefsManager.getInstance().isProductVoiceOverMuted());
    }

    /// <summary>
    /// Reads the parameter that tells the panel's animator to show, so it reports what the panel
    /// was asked to do and not whether the movement has finished.
    /// </summary>
    private static bool Opened(AllScrensPanel panel) => panel.anim.GetBool(AllScrensPanel.ShowParameter);

    [Fact]
    public void A_panel_opened_while_another_is_open_opens_and_one_opened_while_a_close_waits_follows_the_close()
    {
        using var rig = new EditorRig();
        var e = rig.Editor;
        rig.Ui.Click("AddObjectButton");
        rig.Ui.Step();
        Assert.True(Opened(e.ShowAddItem) && e.isPanelActive);
        Assert.True(e.m_AssetObjectGridHolderGameobject.activeSelf);

        // a second panel while the first is open does not wait for a close that never comes
        e.SetKoraviPanel(true);
        rig.Ui.Step();
        Assert.True(Opened(e.CreateKoraviPanel));

        // opening again while the close of the add-object panel still counts waits those 0.33 s out
        e.SetAddItemPanel(false);
        e.SetAddItemPanel(true);
        // The two waits of 0.2 s fall on either side of the 0.33 s close: after 0.2 s the
        // reopening must still be held back, after 0.4 s it must have happened.
        rig.Ui.StepSeconds(0.2f);
        Assert.False(Opened(e.ShowAddItem));
        rig.Ui.StepSeconds(0.2f);
        Assert.True(Opened(e.ShowAddItem));
        Assert.True(e.m_AssetObjectGridHolderGameobject.activeSelf); // the close's callback did not hide the reopened grid

        // closing a panel whose opening is still waiting drops the opening
        e.SetKoraviPanel(false);
        e.SetKoraviPanel(true);
        e.SetKoraviPanel(false);
        // Half a second outlasts the 0.33 s close, so an opening left in the queue by the middle
        // call would have shown the panel by now.
        rig.Ui.StepSeconds(0.5f);
        Assert.False(Opened(e.CreateKoraviPanel));
    }

    /// <summary>
    /// The description row names DescriptionHeader both to open and to close, because the header
    /// toggles its panel. The other two rows close through a button inside the panel they opened.
    /// </summary>
    [Theory]
    [InlineData("PaintButton", CreatorProduct_MainScene.ItemsPanelOpen, "ItemsPanel", "ItemsPanel/Header/CloseButton", CreatorProduct_MainScene.ItemsPanelClose)]
    [InlineData("MoreOptionsButton", CreatorProduct_MainScene.MoreOptionsOpen, "MoreOptions", "MoreOptions/Header/CloseButton", CreatorProduct_MainScene.MoreOptionsClose)]
    [InlineData("DescriptionHeader", CreatorProduct_MainScene.DescriptionHolderOpen, "DescriptionHolder", "DescriptionHeader", CreatorProduct_MainScene.DescriptionHolderClose)]
    public void The_panel_buttons_play_their_states_on_the_main_animator(string button, string open, string panel, string close, string closed)
    {
        using var rig = new EditorRig(sample: true);
        rig.Editor.SetSelectedObj(rig.Sample("Sun").transform); // the style button styles a selection
        rig.Ui.Click(button);
        rig.Ui.StepSeconds(0.3f);
        Assert.Equal(open, rig.Editor.MainCanvasAnim.CurrentStateName);
        Assert.True(rig.Ui.Shows(panel), rig.Ui.WhyNotShown(panel));
        rig.Ui.Click(close);
        rig.Ui.StepSeconds(0.3f);
        Assert.Equal(closed, rig.Editor.MainCanvasAnim.CurrentStateName);
        Assert.False(rig.Ui.Find(panel).activeInHierarchy);
    }

    [Theory]
    [InlineData("m_ShowVoiceOverPanel", "VoiceOverPopup", "m_HideVoiceOverButton")]
    [InlineData("m_AddAnnotationButton", "AnnotationTemplatePanel", "m_AddAnnotationCloseButton")]
    public void Popups_open_from_their_button_and_close_from_theirs(string open, string popup, string close)
    {
        using var rig = new EditorRig(sample: true);
        rig.Ui.Click(open);
        rig.Ui.StepSeconds(0.3f);
        Assert.True(rig.Ui.Shows(popup), rig.Ui.WhyNotShown(popup));
        rig.Ui.Click(close);
        rig.Ui.StepSeconds(0.4f);
        // The popup's node has to be inactive in the end, not merely moved or faded out of sight,
        // so the closing gets 0.4 s to run out first.
        Assert.False(rig.Ui.Find(popup).activeInHierarchy);
    }

    /// <summary>
    /// The category is an index into the buttons array below, and -1 means that no button was
    /// clicked. "3D" expects 1, the general category; no row expects 0, the default one.
    /// </summary>
    [Theory]
    [InlineData("3D", 1)]
    [InlineData("2DImage", 2)]
    [InlineData("Audio", 3)]
    [InlineData("Video", 4)]
    [InlineData("Voiceover", 5)]
    [InlineData("TextMesh", -1)]
    public void Asking_for_the_palette_of_a_kind_opens_that_category_and_nothing_for_other_kinds(string kind, int category)
    {
        using var rig = new EditorRig();
        var e = rig.Editor;
        // The order of this array gives the numbers in the rows above their meaning, so change
        // both together.
        var buttons = new[] { e.m_ShowDefaultCategoryAssetButton, e.m_ShowGeneralCategoryAssetButton, e.m_Show2dImageCategoryAssetButton,
            e.m_ShowAudioCategoryAssetButton, e.m_ShowVideoCategoryAssetButton, e.m_ShowVoiceOverCategoryAssetButton };
        int clicked = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            // A lambda captures the loop variable itself, which would be 6 for all the listeners
            // once the loop has ended. The copy gives each listener its own index.
            int index = i;
            buttons[i].onClick.AddListener(() => clicked = index);
        }
        e.ShowCorrectAssetPalate(kind);
        Assert.Equal(category, clicked);
    }

    [Fact]
    public void The_AR_button_on_an_empty_slide_says_so_and_leaves_the_view()
    {
        using var rig = new EditorRig();
        var e = rig.Editor;
        // The rig starts without an experience, so this slide is the only one and holds no
        // objects.
        e.AsyncAddNewWorkSpace(true, null, null, null, false);
        rig.Ui.Click("m_SwitchCameraView3D");
        Assert.Equal(CreatorProduct_MainScene.EmptySlideInARText, rig.Ui.Text("m_ActionStatusToast/Text"));
        Assert.True(rig.Ui.Shows("m_ActionStatusToast"));
        // The close state would mean that the screen transition had begun to cover the editor for
        // the switch to AR.
        Assert.False(e.ScreenTransitionAnim.IsInState(ScreenTransition.CloseState));
        rig.Ui.StepSeconds(5.1f);
        Assert.False(e.m_ActionStatusToast.node.activeSelf);
    }

    [Fact]
    public void The_selection_follows_the_active_transform_tool_and_a_new_tool_takes_its_place()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var sun = rig.Sample("Sun");
        var planet = rig.Sample("Planet");
        var tool = e.transformGizmo;

        // The third target carries no AllObjectData, so it must be left out of the selection. The
        // remaining order is kept, which makes the planet, added first, the current object.
        tool.AddTarget(new List<Transform> { planet.transform, sun.transform, new Node("Not an object").transform });
        Assert.Equal(new[] { planet, sun }, e.SelectedObject);
        Assert.Same(planet, e.CurrentSelectedAllObjectData);
        e.SetSelectedObj(sun.transform);
        // SetSelectedObj replaces the selection instead of adding to it: planet and sun become sun
        // alone.
        Assert.Equal(new[] { sun }, e.SelectedObject);
        rig.Ui.Click("NextSlideButton"); // showing a slide clears the selection
        Assert.Empty(e.SelectedObject);
        Assert.Null(e.CurrentSelectedAllObjectData);

        var other = new Node("AR Camera").AddComponent<TransformGizmo>();
        // Assigning the property must also move the controller's listening from the old tool to
        // the new one. Without that, the sun added to the old tool next would appear in the
        // selection.
        e.transformGizmo = other;
        tool.AddTarget(sun.transform);
        Assert.Empty(e.SelectedObject); // the old tool is no longer heard
        other.AddTarget(sun.transform);
        Assert.Equal(new[] { sun }, e.SelectedObject);
    }

    [Fact]
    public void Number_fields_read_a_point_as_the_decimal_mark_whatever_the_culture()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var sun = rig.Sample("Sun");
        e.transformGizmo.AddTarget(sun.transform);
        // The invariant culture is read-only, so a clone is changed. With the point as group
        // separator, ordinary parsing under this culture would read "25.5" as 255, which is the
        // mistake the test would catch.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        var was = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = comma;
            // A length of 25.5 becomes an x scale of 2.55, a tenth of the number typed. After the
            // empty text for axis 1, y is expected to be 10.
            e.m_UnitBoxLengthDimensionXInputField.onEndEdit.Invoke("25.5");
            e.SetUnitBoxDimension(1, "");
            // Taken before the unreadable "twelve" is entered for axis 2, so that z can be shown
            // to be unchanged by it.
            var scale = sun.transform.localScale;
            e.SetUnitBoxDimension(2, "twelve");
            Assert.Equal((2.55f, 10f), (scale.x, scale.y));
            Assert.Equal(scale.z, sun.transform.localScale.z);
            Assert.True(EditorNumbers.TryParse("12.5", out var v) && v == 12.5f);
            // This is a valid number in the comma culture, 1000.5, and must be refused all the
            // same.
            Assert.False(EditorNumbers.TryParse("1.000,5", out _));
            Assert.Equal("0.0125", EditorNumbers.Format(0.0125f));
        }
        finally
        {
            // Restored even when an assertion throws, since later code on this thread would
            // otherwise format and parse with the comma.
            CultureInfo.CurrentCulture = was;
        }
    }

    [Fact]
    public void Notifications_show_for_a_second()
    {
        using var rig = new EditorRig();
        rig.Editor.SendNotification("Undo Change Position");
        Assert.True(rig.Ui.Shows("m_NotificationToast"));
        Assert.Equal("Undo Change Position", rig.Ui.Text("m_NotificationToast/Text"));
        rig.Ui.StepSeconds(1.05f);
        Assert.False(rig.Editor.m_NotificationToast.node.activeSelf);
    }

    [Fact]
    public void A_long_press_on_save_opens_the_details_panel_and_the_click_that_ends_it_does_nothing_more()
    {
        using var rig = new EditorRig(sample: true);
        var e = rig.Editor;
        var save = RectTransform.Of(rig.Ui.Find("TopBar/SaveButton")).ScreenCenter;
        e.SaveNewEdits();
        // Down and up are sent separately so that the button stays held for 1.1 s, long enough to
        // count as a long press.
        rig.Host.PointerDown(save);
        rig.Ui.StepSeconds(1.1f);
        Assert.True(e.SaveDetailsPanel.activeSelf);
        Assert.True(e.isEditSave && e.ignoreDefalutSave);
        Assert.Equal(EditorSample.Name, e.ExpNameSavepanelIF.text);
        // Letting go over the button would normally count as a click on it. The ignoreDefalutSave
        // flag is still set at that moment, and the panel and isEditSave must survive the release.
        rig.Host.PointerUp();
        Assert.True(e.SaveDetailsPanel.activeSelf && e.isEditSave);
        rig.Ui.StepSeconds(1.1f); // the end of the press changes nothing while the panel is open; closing it does
        Assert.True(e.SaveDetailsPanel.activeSelf && e.ignoreDefalutSave);
        e.OnSaveddDetailCancelButtonpressed();
        Assert.False(e.isEditSave || e.ignoreDefalutSave);
    }

    [Fact]
    public void While_an_experience_loads_the_loading_screens_cancel_button_is_within_reach_and_leaves()
    {
        using var rig = new EditorRig();
        var e = rig.Editor;
        // Both loading screens are switched on by hand, so no real load has to be running. The
        // click takes the pointer path and therefore needs the cancel button to be reachable on
        // top of them.
        e.m_SceneLoadingScreen.SetActive(true);
        e.m_ExperienceLoadingScreen.SetActive(true);
        rig.Ui.Click("m_ExperienceLoadingCancelButton");
        Assert.True(e.ScreenTransitionAnim.IsInState(ScreenTransition.CloseState));
    }

    [Fact]
    public void A_bar_button_that_cannot_be_used_dims_its_glyph_and_keeps_the_bar_look_instead_of_looking_chosen()
    {
        using var rig = new EditorRig(sample: true);
        var style = rig.Editor.PaintButton;
        var add = rig.Editor.AddObjectButton;
        Assert.False(style.interactable); // nothing is selected
        Assert.True(add.interactable);
        // These read the tint that the button's state applies: the background from the button's
        // own Image, the glyph from the child label of that name, inactive children included.
        Color Back(Button b) => b.node.GetComponent<Image>().StateTint;
        Color Glyph(Button b) => b.node.GetComponentsInChildren<Label>(true).First(l => l.node.name == "Glyph").StateTint;
        Assert.Equal(Back(add), Back(style));
        // Compared with the usable button instead of a fixed alpha, so the test holds for any pair
        // of values as long as the unusable one is fainter.
        Assert.True(Glyph(style).a < Glyph(add).a);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void A_long_experience_title_in_the_top_bar_ends_with_an_ellipsis_inside_its_place(int width, int height)
    {
        using var rig = new EditorRig(width, height, sample: true);
        var title = rig.Editor.ExperienceName;
        title.text = "Shapes Showcase Untitled 12 for the second year class";
        // The layout is read only after a step, so that it reflects the new text.
        rig.Host.Step();
        var layout = title.Layout();
        var box = RectTransform.Of(title.node).rect;
        Assert.True(layout.Cut);
        Assert.Equal(TextLayout.Ellipsis, (char)layout.Glyphs[^1].codepoint);
        // A glyph's right edge is its x plus its advance, and the rightmost one must stay within
        // the box. The 0.01 allows for float rounding.
        Assert.True(layout.Glyphs.Max(g => g.x + g.advance) <= box.width + 0.01f);
        // Only the drawn layout is cut; the label's text keeps the full title.
        Assert.Equal("Shapes Showcase Untitled 12 for the second year class", rig.Ui.Text("ExperienceName"));

        title.text = "Kitchen";
        rig.Host.Step();
        Assert.False(title.Layout().Cut);
    }
}
