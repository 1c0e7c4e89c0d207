using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame.Ui;

public class SharedControlTests
{
    private static CustomToggleButton MakeToggle(Transform parent, string name, float y, CustomToggleButtonGroup group)
    {
        var n = UIBuilder.Node(name, parent);
        UIBuilder.Place(n, new Vector2(0.5f, y), new Vector2(300, 100));
        var on = UIBuilder.Button(n.transform, "On", "OnButton");
        RectTransform.Of(on.node).Stretch();
        var off = UIBuilder.Button(n.transform, "Off", "OffButton");
        RectTransform.Of(off.node).Stretch();
        var t = n.AddComponent<CustomToggleButton>();
        t.m_ToggleOnButton = on; t.m_ToggleOffButton = off; t.m_CustomToggleButtonGroup = group;
        return t;
    }

    private sealed class Events
    {
        public readonly List<string> Log = new();
        public void Watch(CustomToggleButton t, string name)
        {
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
        using var kit = new UiKit(c =>
        {
            var g = c.node.AddComponent<CustomToggleButtonGroup>();
            for (int i = 0; i < 3; i++) toggles.Add(MakeToggle(c.transform, "T" + i, 0.2f + 0.3f * i, g));
        });
        var ev = new Events();
        for (int i = 0; i < 3; i++) ev.Watch(toggles[i], "T" + i);
        Assert.Equal(3, toggles[0].m_CustomToggleButtonGroup.m_CustomToggleButtonList.Count);
        toggles[1].IsToggleOn = true;
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsToggleOn));
        Assert.True(toggles[0].m_ToggleOffButton.node.activeSelf);
        Assert.False(toggles[0].m_ToggleOnButton.node.activeSelf);
        Assert.Empty(ev.Log);
    }

    [Fact]
    public void Clicking_the_on_button_in_a_group_switches_it_off_and_reports_false()
    {
        var toggles = new List<CustomToggleButton>();
        using var kit = new UiKit(c =>
        {
            var g = c.node.AddComponent<CustomToggleButtonGroup>();
            for (int i = 0; i < 2; i++) toggles.Add(MakeToggle(c.transform, "T" + i, 0.3f + 0.4f * i, g));
        });
        toggles[0].IsToggleOn = true;
        var ev = new Events();
        ev.Watch(toggles[0], "A"); ev.Watch(toggles[1], "B");
        kit.Host.Click(toggles[0].m_ToggleOnButton);
        Assert.False(toggles[0].IsToggleOn);
        Assert.False(toggles[1].IsToggleOn);
        Assert.Equal(new[] { "A off", "A code False", "A layout False" }, ev.Log);

        ev.Log.Clear();
        kit.Host.Click(toggles[1].m_ToggleOffButton);
        Assert.Equal(new[] { false, true }, toggles.Select(t => t.IsToggleOn));
        Assert.Equal(new[] { "B on", "B code True", "B layout True" }, ev.Log);
    }

    [Fact]
    public void Interactable_flag_reaches_both_buttons_and_a_toggle_without_group_still_switches()
    {
        CustomToggleButton t = null;
        using var kit = new UiKit(c => t = MakeToggle(c.transform, "T", 0.5f, null));
        Assert.True(t.IsToggleOn);
        // the layout shows both buttons until the first write
        Assert.True(t.m_ToggleOnButton.node.activeSelf && t.m_ToggleOffButton.node.activeSelf);
        t.IsInteractable = false;
        Assert.False(t.m_ToggleOnButton.interactable || t.m_ToggleOffButton.interactable);
        t.IsInteractable = true;
        t.IsToggleOn = true;
        kit.Host.Click(t.m_ToggleOnButton);
        Assert.False(t.IsToggleOn);
    }

    [Fact]
    public void Image_toggle_and_tab_entries_show_what_they_should()
    {
        Image on = null, off = null;
        SwitchUIPanelObject entry = null;
        PanelAnimator anim = null;
        using var kit = new UiKit(c =>
        {
            var it = c.node.AddComponent<ImageToggle>();
            on = UIBuilder.Image(c.transform, Color.green); off = UIBuilder.Image(c.transform, Color.red);
            it.OnImg = on; it.OffImg = off;
            var page = UIBuilder.Node("Page", c.transform);
            page.SetActive(false);
            var tabNode = UIBuilder.Node("Tab", c.transform);
            var indicator = UIBuilder.Node("Indicator", tabNode.transform);
            indicator.SetActive(false);
            var tab = tabNode.AddComponent<TabHandler>(); tab.Tab = indicator;
            entry = tabNode.AddComponent<SwitchUIPanelObject>();
            entry.ID = 2; entry.Panel = page; entry.tab = tab; entry.EnableAnimationState = "ShowPage";
            anim = c.node.AddComponent<PanelAnimator>();
            anim.AddState("ShowPage", 0.1f).Activate(page);
        });
        var toggle = kit.Canvas.GetComponent<ImageToggle>();
        toggle.SwitchImage(false);
        Assert.False(on.enabled); Assert.True(off.enabled);
        toggle.SwitchImage(true);
        Assert.True(on.enabled); Assert.False(off.enabled);

        entry.EnablePanel(anim);
        Assert.True(entry.isActive && entry.Panel.activeSelf && entry.tab.Tab.activeSelf);
        entry.DisablePanel(null);
        Assert.False(entry.isActive || entry.Panel.activeSelf || entry.tab.Tab.activeSelf);
    }

    private static (UiKit kit, ButtonLongPress lp, List<string> log) LongPressKit()
    {
        ButtonLongPress lp = null;
        var kit = new UiKit(c =>
        {
            var b = UIBuilder.Button(c.transform, "Hold");
            UIBuilder.Place(b.node, new Vector2(0.5f, 0.5f), new Vector2(300, 150));
            lp = b.node.AddComponent<ButtonLongPress>();
        });
        var log = new List<string>();
        lp.onLongPress.AddListener(() => log.Add($"long@{Time.time:F2}"));
        lp.onLongPressEnd.AddListener(() => log.Add($"end@{Time.time:F2}"));
        return (kit, lp, log);
    }

    [Fact]
    public void A_short_press_gives_no_long_press_but_still_an_end_one_second_after_release()
    {
        var (kit, lp, log) = LongPressKit();
        using var _ = kit;
        var center = new Vector2(270, 480);
        kit.Host.PointerDown(center);
        float down = Time.time;
        kit.Host.StepSeconds(0.5f);
        kit.Host.PointerUp();
        float up = Time.time;
        kit.Host.StepSeconds(2f);
        Assert.Single(log);
        Assert.StartsWith("end@", log[0]);
        Assert.Equal(up + 1f, float.Parse(log[0][4..], System.Globalization.CultureInfo.InvariantCulture), 1);
    }

    [Fact]
    public void A_long_press_dragged_off_fires_once_and_exit_and_release_each_schedule_an_end()
    {
        var (kit, lp, log) = LongPressKit();
        using var _ = kit;
        var center = new Vector2(270, 480);
        kit.Host.MoveTo(center);
        kit.Host.PointerDown(center);
        kit.Host.StepSeconds(1.2f);
        kit.Host.MoveTo(new Vector2(10, 10)); // exit
        kit.Host.StepSeconds(0.3f);
        kit.Host.PointerUp();
        kit.Host.StepSeconds(2f);
        Assert.Equal(1, log.Count(l => l.StartsWith("long@")));
        Assert.Equal(2, log.Count(l => l.StartsWith("end@")));
    }

    [Fact]
    public void Slider_and_its_text_field_mirror_each_other_and_letters_change_nothing()
    {
        Slider s = null; Label text = null; InputField field = null;
        using var kit = new UiKit(c =>
        {
            s = UIBuilder.Slider(c.transform, 0, 10, 1);
            text = UIBuilder.Label(c.transform, "");
            field = UIBuilder.InputField(c.transform, "");
            var m = c.node.AddComponent<SliderToTextUpdate>();
            m.m_Slider = s; m.m_Text = text; m.m_TextInputField = field;
        });
        s.value = 2.5f;
        Assert.Equal("2.5", text.text);
        Assert.Equal("2.5", field.text);
        field.text = "7";
        Assert.Equal(7f, s.value);
        field.text = "abc";
        Assert.Equal(7f, s.value);
    }

    [Fact]
    public void Style_manager_appends_tags_without_tracking_them_and_mirrors_into_the_label()
    {
        InputTextStyleManager m = null;
        Toggle bold = null, underline = null, swatch = null;
        ToggleGroup swatches = null;
        using var kit = new UiKit(c =>
        {
            var field = UIBuilder.InputField(c.transform, "");
            var output = UIBuilder.Label(c.transform, "");
            bold = UIBuilder.Toggle(c.transform, "B"); bold.SetIsOnWithoutNotify(false);
            underline = UIBuilder.Toggle(c.transform, "U"); underline.SetIsOnWithoutNotify(false);
            swatches = c.node.AddComponent<ToggleGroup>();
            swatches.allowSwitchOff = true;
            swatch = UIBuilder.Toggle(c.transform, "Red"); swatch.SetIsOnWithoutNotify(false); swatch.group = swatches;
            m = c.node.AddComponent<InputTextStyleManager>();
            m.m_TMPInputTextField = field; m.m_OutputTextField = output;
            m.m_IsBold = bold; m.m_IsUnderLine = underline; m.ColorPallateToggles = swatches;
        });
        kit.Host.Step();
        m.m_TMPInputTextField.text = "Hi ";
        bold.isOn = false; bold.isOn = true;
        m.m_TMPInputTextField.text += "there";
        bold.isOn = false;
        underline.isOn = true;
        Assert.Equal("Hi <b>there</b><u> ", m.OutputString);
        Assert.Equal(m.OutputString, m.m_TMPInputTextField.text);
        Assert.Equal("Hi there ", m.m_OutputTextField.VisibleText);

        m.OnBoldToggled(false); // closing what is not open still appends
        Assert.EndsWith("</b>", m.OutputString);
        m.SetTextColor("#FF0000");
        m.OnColorChanged(true);
        Assert.EndsWith("<color=#FF0000> ", m.OutputString);

        m.Text = "plain";
        Assert.Equal("plain", m.m_OutputTextField.text);
        Assert.NotEqual("plain", m.m_TMPInputTextField.text);

        swatch.isOn = true;
        var offs = 0; swatch.onValueChanged.AddListener(v => { if (!v) offs++; });
        m.ResetColorToggles(true);
        Assert.True(swatch.isOn);
        m.ResetColorToggles(false);
        Assert.False(swatch.isOn);
        Assert.Equal(1, offs);
    }

    [Fact]
    public void Fixed_colour_styler_wires_its_colour_toggle()
    {
        TMPInputTextStyleManager m = null; Toggle color = null;
        using var kit = new UiKit(c =>
        {
            var field = UIBuilder.InputField(c.transform, "");
            color = UIBuilder.Toggle(c.transform, "C"); color.SetIsOnWithoutNotify(false);
            m = c.node.AddComponent<TMPInputTextStyleManager>();
            m.m_TMPInputTextField = field; m.m_OutputTextField = UIBuilder.Label(c.transform, ""); m.m_IsColorChanged = color;
        });
        kit.Host.Step();
        color.isOn = true;
        color.isOn = false;
        Assert.Equal("<color=red> </color>", m.OutputString);
    }

    [Fact]
    public void Inactive_elements_refuse_hits_and_the_log_bridge_writes_info_lines()
    {
        using var kit = new UiKit();
        var img = UIBuilder.Panel(kit.Canvas.transform, Color.white);
        var filter = img.node.AddComponent<IgnoreUiRaycastWhenInactive>();
        Assert.True(filter.IsRaycastLocationValid(Vector2.zero));
        img.node.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(Vector2.zero));

        var lines = new List<(LogLevel, string)>();
        Action<LogLevel, string> sink = (l, m) => lines.Add((l, m));
        Log.AddSink(sink);
        try { kit.Canvas.node.AddComponent<LoggerBridge>().doLog("hello"); }
        finally { Log.RemoveSink(sink); }
        Assert.Contains((LogLevel.Info, "hello"), lines);
    }
}
