/*
 * Exercises the shared UI controls (toggles and toggle groups, image toggle, tab entry, long-press
 * button, slider with text field, text style managers, raycast filter and log bridge) on a harness
 * that needs no visible screen. A test usually passes UiHarness a build action that creates the
 * control through its layout builder, then acts on it by property write, click, typing or pointer
 * move and reads back state, shown text and events. Paths such as "T0/OnButton" find nodes by
 * name, so names given at build time must match them. MakeToggle, Events and LongPressKit hold the
 * set-up that several tests share.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Ui;

public class SharedControlTests
{
    /// <summary>
    /// The name becomes the first part of the click path, and y is a fraction of the parent's
    /// height that keeps toggles of one test apart.
    /// </summary>
    private static CustomToggleButton MakeToggle(Transform parent, string name, float y, CustomToggleButtonGroup group)
    {
        var t = CustomToggleButtonLayout.Build(parent, group, name);
        // The assignment runs from right to left, so both anchors get the same vector and the
        // toggle hangs on a single point instead of stretching.
        RectTransform.Of(t.node).anchorMin = RectTransform.Of(t.node).anchorMax = new Vector2(0.5f, y);
        return t;
    }

    /// <summary>
    /// Collects events from one or more toggles in a single list, so a test can check the order of
    /// events as well as their number.
    /// </summary>
    private sealed class Events
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Nothing that happened before this call is logged, so tests set their starting state
        /// first and watch afterwards. The name prefix tells toggles apart in the shared list.
        /// </summary>
        public void Watch(CustomToggleButton t, string name)
        {
            // "code" marks the C# event and "layout" the listener-style event; both carry the new
            // value, and the expected lists fix which one comes first.
            t.OnToggleValueChanged += v => Log.Add($"{name} code {v}");
            t.OnCustomToggleValueChanged.AddListener(v => Log.Add($"{name} layout {v}"));
            t.onCustomToggleOn.AddListener(() => Log.Add($"{name} on"));
            t.onCustomToggleOff.AddListener(() => Log.Add($"{name} off"));
        }
    }

    [Fact]
    public void Writing_the_state_in_a_group_switches_the_others_off_without_events()
    {
        var toggles = new List<CustomToggleButton>();
        using var ui = new UiHarness(build: c =>
        {
            var g = c.node.AddComponent<CustomToggleButtonGroup>();
            // Gives heights 0.2, 0.5 and 0.8 for i = 0, 1 and 2.
            for (int i = 0; i < 3; i++) toggles.Add(MakeToggle(c.transform, "T" + i, 0.2f + 0.3f * i, g));
        });
        var ev = new Events();
        for (int i = 0; i < 3; i++) ev.Watch(toggles[i], "T" + i);
        Assert.Equal(3, toggles[0].m_CustomToggleButtonGroup.m_CustomToggleButtonList.Count);
        // The write goes through the property and not through a click, which is why the log must
        // stay empty below although the states change.
        toggles[1].IsToggleOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsToggleOn));
        Assert.True(ui.Shows("T0/OffButton"));
        Assert.False(toggles[0].m_ToggleOnButton.node.activeSelf);
        Assert.Empty(ev.Log);
    }

    /// <summary>
    /// Here the group and toggles are added after the harness has loaded its scene, unlike the
    /// tests that create them in the build action.
    /// </summary>
    [Fact]
    public void A_toggle_built_inside_a_scene_joins_its_group_once()
    {
        var toggles = new List<CustomToggleButton>();
        using var ui = new UiHarness();
        var g = ui.Canvas.node.AddComponent<CustomToggleButtonGroup>();
        for (int i = 0; i < 2; i++) toggles.Add(MakeToggle(ui.Root, "T" + i, 0.3f + 0.4f * i, g));
        // Compares order and length too, so a toggle that registered twice would make the list
        // longer and fail here.
        Assert.Equal(toggles, g.m_CustomToggleButtonList);
        ui.Click("T0/OnButton");
        Assert.False(toggles[0].IsToggleOn);
    }

    [Fact]
    public void Clicking_the_on_button_in_a_group_switches_it_off_and_reports_false()
    {
        var toggles = new List<CustomToggleButton>();
        using var ui = new UiHarness(build: c =>
        {
            var g = c.node.AddComponent<CustomToggleButtonGroup>();
            for (int i = 0; i < 2; i++) toggles.Add(MakeToggle(c.transform, "T" + i, 0.3f + 0.4f * i, g));
        });
        // Written before the events are watched, so the log holds only what the clicks cause.
        toggles[0].IsToggleOn = true;
        var ev = new Events();
        ev.Watch(toggles[0], "A"); ev.Watch(toggles[1], "B");
        // A group may end up with no toggle on: clicking the lit one turns it off and does not
        // light another.
        ui.Click("T0/OnButton");
        Assert.False(toggles[0].IsToggleOn);
        Assert.False(toggles[1].IsToggleOn);
        // Fixes the order for one click: the parameterless event first, then the C# event, then
        // the layout event. B was off already and reports nothing.
        Assert.Equal(new[] { "A off", "A code False", "A layout False" }, ev.Log);

        // Cleared so that the second click is compared on its own; without this the three lines of
        // A would still lead the list.
        ev.Log.Clear();
        ui.Click("T1/OffButton");
        Assert.Equal(new[] { false, true }, toggles.Select(t => t.IsToggleOn));
        Assert.Equal(new[] { "B on", "B code True", "B layout True" }, ev.Log);
    }

    [Fact]
    public void Interactable_flag_reaches_both_buttons_and_a_toggle_without_group_still_switches()
    {
        // Assigned inside the build action, which has run by the time the harness constructor
        // returns, so the asserts can use it at once.
        CustomToggleButton t = null;
        using var ui = new UiHarness(build: c => t = MakeToggle(c.transform, "T", 0.5f, null));
        Assert.True(t.IsToggleOn);
        // the layout shows both buttons until the first write
        Assert.True(t.m_ToggleOnButton.node.activeSelf && t.m_ToggleOffButton.node.activeSelf);
        t.IsInteractable = false;
        // With the or inside Assert.False, a single button that is still interactable is enough to
        // fail.
        Assert.False(t.m_ToggleOnButton.interactable || t.m_ToggleOffButton.interactable);
        t.IsInteractable = true;
        // The state was already true, yet this write matters: it is the first one, after which the
        // buttons follow the state.
        t.IsToggleOn = true;
        ui.Click("T/OnButton");
        Assert.False(t.IsToggleOn);
        Assert.True(ui.Shows("T/OffButton"));
    }

    [Fact]
    public void Image_toggle_and_tab_entries_show_what_they_should()
    {
        ImageToggle toggle = null;
        SwitchUIPanelObject entry = null;
        using var ui = new UiHarness(build: c =>
        {
            toggle = ImageToggleLayout.Build(c.transform);
            // Moves the image toggle to 0.9 of the parent's height, away from the tab entry built
            // next.
            RectTransform.Of(toggle.node).anchorMin = RectTransform.Of(toggle.node).anchorMax = new Vector2(0.5f, 0.9f);
            entry = SwitchUIPanelObjectLayout.Build(c.transform);
        });
        toggle.SwitchImage(false);
        Assert.False(ui.Shows("ImageToggle/OnImg")); Assert.True(ui.Shows("ImageToggle/OffImg"));
        toggle.SwitchImage(true);
        Assert.True(ui.Shows("ImageToggle/OnImg")); Assert.False(ui.Shows("ImageToggle/OffImg"));

        Assert.False(entry.Panel.activeSelf || entry.tab.Tab.activeSelf);
        // The animator comes from the entry's own node, while DisablePanel further down is given
        // null and must still hide panel and tab.
        entry.EnablePanel(entry.GetComponent<PanelAnimator>());
        Assert.True(entry.isActive);
        Assert.True(ui.Shows("SwitchUIPanelObject/Page") && ui.Shows("SwitchUIPanelObject/Indicator"));
        Assert.Equal("Tab", ui.Text("SwitchUIPanelObject/Caption"));
        entry.DisablePanel(null);
        Assert.False(entry.isActive || entry.Panel.activeSelf || entry.tab.Tab.activeSelf);
    }

    private static (UiHarness ui, ButtonLongPress lp, List<string> log) LongPressKit()
    {
        ButtonLongPress lp = null;
        var ui = new UiHarness(build: c => lp = ButtonLongPressLayout.Build(c.transform));
        var log = new List<string>();
        lp.onLongPress.AddListener(() => log.Add($"long@{Time.time:F2}"));
        lp.onLongPressEnd.AddListener(() => log.Add($"end@{Time.time:F2}"));
        return (ui, lp, log);
    }

    [Fact]
    public void A_short_press_gives_no_long_press_but_still_an_end_one_second_after_release()
    {
        var (ui, lp, log) = LongPressKit();
        // This declares a real variable named _, not a discard, so the harness is disposed when
        // the test ends.
        using var _ = ui;
        var center = RectTransform.Of(lp.node).ScreenCenter;
        ui.Host.PointerDown(center);
        ui.StepSeconds(0.5f);
        ui.Host.PointerUp();
        // Taken right after the release, as the reference point for the one-second delay checked
        // below.
        float up = Time.time;
        ui.StepSeconds(2f);
        Assert.Single(log);
        Assert.StartsWith("end@", log[0]);
        // Skips the four characters of "end@" and parses the rest; the comparison is to one
        // decimal, which leaves room for frame steps and the rounding in the log.
        Assert.Equal(up + 1f, float.Parse(log[0][4..], System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    [Fact]
    public void A_long_press_dragged_off_fires_once_and_exit_and_release_each_schedule_an_end()
    {
        var (ui, lp, log) = LongPressKit();
        using var _ = ui;
        var center = RectTransform.Of(lp.node).ScreenCenter;
        ui.Host.MoveTo(center);
        ui.Host.PointerDown(center);
        // 1.2 seconds is long enough for the long press to fire, where 0.5 in the test above was
        // not.
        ui.StepSeconds(1.2f);
        ui.Host.MoveTo(new Vector2(10, 10)); // exit
        ui.StepSeconds(0.3f);
        ui.Host.PointerUp();
        // Exit comes at about 1.2 s and release at about 1.5 s, so their ends fall due near 2.2 s
        // and 2.5 s; waiting until 3.5 s catches both.
        ui.StepSeconds(2f);
        Assert.Equal(1, log.Count(l => l.StartsWith("long@")));
        Assert.Equal(2, log.Count(l => l.StartsWith("end@")));
    }

    [Fact]
    public void Slider_and_its_text_field_mirror_each_other_and_letters_change_nothing()
    {
        SliderToTextUpdate m = null;
        using var ui = new UiHarness(build: c => m = SliderToTextUpdateLayout.Build(c.transform));
        m.m_Slider.value = 2.5f;
        Assert.Equal("2.5", ui.Text("SliderToTextUpdate/Value"));
        Assert.Equal("2.5", ui.Text("SliderToTextUpdate/ValueField"));
        // Emptied first so that the typed 7 is not joined to the 2.5 the slider has just put
        // there.
        ui.Get<InputField>("SliderToTextUpdate/ValueField").text = "";
        ui.Type("SliderToTextUpdate/ValueField", "7");
        Assert.Equal(7f, m.m_Slider.value);
        ui.Type("SliderToTextUpdate/ValueField", "abc");
        Assert.Equal(7f, m.m_Slider.value);
    }

    [Fact]
    public void Style_manager_appends_tags_without_tracking_them_and_mirrors_into_the_label()
    {
        const string form = "InputTextStyleManager";
        InputTextStyleManager m = null;
        using var ui = new UiHarness(build: c => m = InputTextStyleManagerLayout.Build(c.transform));
        m.m_TMPInputTextField.text = "Hi ";
        ui.Click(form + "/Styles/Bold");
        m.m_TMPInputTextField.text += "there";
        ui.Click(form + "/Styles/Bold");
        ui.Click(form + "/Styles/Underline");
        // Traced: "Hi ", bold opens, "there" is added, bold closes, underline opens and stays
        // open, which leaves an unclosed tag and a trailing space.
        Assert.Equal("Hi <b>there</b><u> ", m.OutputString);
        Assert.Equal(m.OutputString, m.m_TMPInputTextField.text);
        // The label renders the tags, so its visible text has none of them, while the input field
        // above holds them literally.
        Assert.Equal("Hi there ", ui.Text(form + "/Output"));

        m.OnBoldToggled(false); // closing what is not open still appends
        Assert.EndsWith("</b>", m.OutputString);

        // a swatch chooses the colour of the next colour tag; switching the colour off clears the swatches
        ui.Click(form + "/Swatches/Green");
        ui.Click(form + "/Styles/Colour");
        Assert.EndsWith("<color=#43A047> ", m.OutputString);
        var green = ui.Get<Toggle>(form + "/Swatches/Green");
        // Counts only changes to false, so the assert below shows that closing the colour clears
        // the swatch with exactly one notification.
        var offs = 0; green.onValueChanged.AddListener(v => { if (!v) offs++; });
        ui.Click(form + "/Styles/Colour");
        Assert.EndsWith("</color>", m.OutputString);
        Assert.False(green.isOn);
        Assert.Equal(1, offs);

        // Setting Text reaches the label only; the input field keeps its tagged content.
        m.Text = "plain";
        Assert.Equal("plain", ui.Text(form + "/Output"));
        Assert.NotEqual("plain", m.m_TMPInputTextField.text);

        green.isOn = true;
        // The argument is the colour state: true leaves the chosen swatch alone, false switches it
        // off.
        m.ResetColorToggles(true);
        Assert.True(green.isOn);
        m.ResetColorToggles(false);
        Assert.False(green.isOn);
    }

    [Fact]
    public void Fixed_colour_styler_wires_its_colour_toggle()
    {
        TMPInputTextStyleManager m = null;
        using var ui = new UiHarness(build: c => m = TMPInputTextStyleManagerLayout.Build(c.transform));
        // The first click appends the opening tag with a space, the second the closing tag, which
        // together give the expected string.
        ui.Click("TMPInputTextStyleManager/Styles/Colour");
        ui.Click("TMPInputTextStyleManager/Styles/Colour");
        Assert.Equal("<color=red> </color>", m.OutputString);
        Assert.Equal("<color=red> </color>", ui.Text("TMPInputTextStyleManager/Output")); // plain text: tags shown
    }

    [Fact]
    public void Inactive_elements_refuse_hits_and_the_log_bridge_writes_info_lines()
    {
        using var ui = new UiHarness();
        var img = UIBuilder.Panel(ui.Root, AppTheme.Default.Palette.Surface);
        var filter = img.node.AddComponent<IgnoreUiRaycastWhenInactive>();
        // The filter is asked directly, without a pointer event, so its answer can also be read
        // once the node is inactive.
        Assert.True(filter.IsRaycastLocationValid(Vector2.zero));
        img.node.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.zero));

        var lines = new List<(LogLevel, string)>();
        // Kept in a variable so that RemoveSink receives the same delegate that was added.
        Action<LogLevel, string> sink = (l, m) => lines.Add((l, m));
        Log.AddSink(sink);
        // Log is static and outlives the test, so the sink is removed even when doLog throws.
        try { ui.Canvas.node.AddComponent<LoggerBridge>().doLog("hello"); }
        finally { Log.RemoveSink(sink); }
        Assert.Contains((LogLevel.Info, "hello"), lines);
    }
}
