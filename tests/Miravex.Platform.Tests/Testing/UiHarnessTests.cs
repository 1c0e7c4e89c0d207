using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.Testing;

public class UiHarnessTests
{
    private static readonly Theme T = Theme.Plain;

    /// <summary>
    /// Canvas: Panel/Go (a button), Hidden/Inner (inactive parent), Faded/Ghost (group alpha 0), a scroll view of
    /// ten rows of which the last ones are scrolled out of view, Away (off the screen), Blank (graphic switched
    /// off), two objects named Twin of which only one has a Leaf, and Form/Name, a text field.
    /// </summary>
    private static UiHarness Scene(List<string> clicks) => new(540, 960, c =>
    {
        var panel = UIBuilder.Panel(c.transform, T.Palette.Screen);
        var go = UIBuilder.Button(panel.transform, "Go", T, "Go");
        UIBuilder.Place(go.node, new Vector2(0.5f, 0.8f), new Vector2(300, 100));
        go.onClick.AddListener(() => clicks.Add("Go"));

        var hidden = UIBuilder.Node("Hidden", c.transform);
        UIBuilder.Button(hidden.transform, "Inner", T, "Inner");
        hidden.SetActive(false);

        var faded = UIBuilder.Node("Faded", c.transform);
        faded.AddComponent<CanvasGroup>().alpha = 0;
        UIBuilder.Button(faded.transform, "Ghost", T, "Ghost");

        var list = UIBuilder.ScrollView(c.transform, T, out var content, spacing: 0);
        UIBuilder.Place(list.node, new Vector2(0.5f, 0.4f), new Vector2(600, 300));
        for (int i = 0; i < 10; i++) UIBuilder.Prefer(UIBuilder.Button(content.transform, "Row " + i, T, "Row " + i).node, height: 100);

        UIBuilder.Place(UIBuilder.Button(c.transform, "Away", T, "Away").node, new Vector2(0.5f, 0.5f), new Vector2(100, 100), new Vector2(5000, 0));
        UIBuilder.Image(c.transform, T.Palette.Accent, "Blank").enabled = false;

        UIBuilder.Node("Twin", UIBuilder.Node("A", c.transform).transform);
        UIBuilder.Node("Leaf", UIBuilder.Node("Twin", UIBuilder.Node("B", c.transform).transform).transform);

        var form = UIBuilder.Column(c.transform, T.Spacing.Gap, name: "Form");
        UIBuilder.Place(form.node, new Vector2(0.5f, 0.15f), new Vector2(600, 120));
        UIBuilder.Prefer(UIBuilder.InputField(form.transform, "Name", T, name: "Name").node, height: 100);
    });

    [Theory]
    [InlineData("Panel/Go", null)]
    [InlineData("Canvas/Panel/Go", null)]
    [InlineData("Hidden/Inner", "'Canvas/Hidden' is inactive")]
    [InlineData("Hidden", "it is inactive")]
    [InlineData("Faded/Ghost", "the canvas group on 'Canvas/Faded' has alpha 0")]
    [InlineData("Content/Row 1", null)]
    [InlineData("Content/Row 8", "clipped away by the mask of 'Canvas/Scroll View/Viewport'")]
    [InlineData("Away", "outside the screen")]
    [InlineData("Blank", "draws nothing")]
    public void Shows_answers_what_a_user_sees_and_says_why_not(string path, string reason)
    {
        using var ui = Scene(new List<string>());
        Assert.Equal(reason == null, ui.Shows(path));
        if (reason == null) Assert.Null(ui.WhyNotShown(path));
        else Assert.Contains(reason, ui.WhyNotShown(path));
    }

    [Theory]
    [InlineData("Twin", "'Twin' is ambiguous: 'Canvas/A/Twin', 'Canvas/B/Twin'")]
    [InlineData("Panel/Gone", "'Canvas/Panel' has no child 'Gone' (from 'Panel/Gone'); its children are 'Go'")]
    [InlineData("Nowhere/Go", "Nothing is named 'Nowhere' (from 'Nowhere/Go'); the scene's roots are 'Canvas'")]
    [InlineData("Panel//Go", "no path of object names")]
    public void Paths_that_name_no_single_object_fail_with_what_exists(string path, string message)
    {
        using var ui = Scene(new List<string>());
        var ex = Assert.Throws<UiHarnessException>(() => ui.Find(path));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_path_is_resolved_as_a_whole_and_reaches_inactive_objects()
    {
        using var ui = Scene(new List<string>());
        Assert.Equal("Canvas/B/Twin/Leaf", UiHarness.PathOf(ui.Find("Twin/Leaf")));
        Assert.False(ui.Find("Hidden/Inner").activeInHierarchy);
        Assert.Equal("Inner", ui.Text("Hidden/Inner"));
    }

    [Fact]
    public void A_click_goes_through_the_pointer_onto_the_part_that_shows()
    {
        var clicks = new List<string>();
        using var ui = Scene(clicks);
        ui.Click("Panel/Go");
        Assert.Equal(new[] { "Go" }, clicks);

        // something over the left part of the button: the click lands on the part still in view
        var go = RectTransform.Of(ui.Find("Panel/Go")).ScreenRect;
        var cover = UIBuilder.Image(ui.Root, T.Palette.Surface, "Cover");
        cover.rectTransform.anchorMin = cover.rectTransform.anchorMax = Vector2.zero;
        cover.rectTransform.pivot = Vector2.zero;
        cover.rectTransform.anchoredPosition = new Vector2(0, 0);
        cover.rectTransform.sizeDelta = new Vector2((go.x + go.width * 0.6f) / ui.Canvas.scaleFactor, 2000);
        ui.Click("Panel/Go");
        Assert.Equal(new[] { "Go", "Go" }, clicks);
        Assert.True(ui.Host.Input.mousePosition.x > go.x + go.width * 0.6f);
    }

    [Fact]
    public void A_click_on_a_covered_or_hidden_widget_fails_naming_what_took_the_hit_and_clicks_nothing()
    {
        var clicks = new List<string>();
        using var ui = Scene(clicks);
        var cover = UIBuilder.Panel(ui.Root, T.Palette.Backdrop, "Shade");
        var covered = Assert.Throws<UiHarnessException>(() => ui.Click("Panel/Go"));
        Assert.Contains("Cannot click 'Canvas/Panel/Go': it is covered by 'Canvas/Shade'", covered.Message);
        Assert.Empty(clicks);

        cover.node.SetActive(false);
        var hidden = Assert.Throws<UiHarnessException>(() => ui.Click("Hidden/Inner"));
        // a faded group that still blocks takes hits without showing
        Assert.Contains("'Canvas/Hidden' is inactive; at its centre (270, 480) the hit goes to 'Canvas/Faded/Ghost'", hidden.Message);

        var label = UIBuilder.Label(ui.Root, "caption", T.Text.Body, name: "Caption");
        UIBuilder.Place(label.node, new Vector2(0.5f, 0.65f), new Vector2(300, 60));
        var notTarget = Assert.Throws<UiHarnessException>(() => ui.Click(label));
        Assert.Contains("it takes no hits", notTarget.Message);
        Assert.Contains("goes to 'Canvas/Panel' behind it", notTarget.Message);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Typing_focuses_the_field_by_a_click_and_texts_read_what_the_user_reads()
    {
        using var ui = Scene(new List<string>());
        ui.Type("Form/Name", "Ada");
        ui.Type("Form/Name", " L.");
        Assert.Equal("Ada L.", ui.Text("Form/Name"));
        Assert.Equal("Go", ui.Text("Panel/Go"));
        Assert.Equal("Ada L.", ui.Text("Form/Name/Text"));

        ui.Get<InputField>("Form/Name").DeactivateInputField();
        ui.Get<InputField>("Form/Name").interactable = false;
        var ex = Assert.Throws<UiHarnessException>(() => ui.Type("Form/Name", "x"));
        Assert.Contains("did not take the focus", ex.Message);
        Assert.Throws<UiHarnessException>(() => ui.Get<Slider>("Form/Name"));
        Assert.Throws<UiHarnessException>(() => ui.Text("Twin/Leaf"));
    }
}
