/*
 * Checks popups, toast, input fields and a scrolled list by reading pixels from window captures
 * and clicking or typing through XInput. Each test takes a fresh host, adds a UiOverlayDrawer to
 * its overlays so the UI is drawn, builds its layout in code and captures it. Sample points come
 * from the laid-out rectangles, so the checks follow the layout instead of fixed positions. The
 * typing test first runs the same text through a headless UiHarness and uses that result as its
 * measure.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests.Ui;

[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private readonly WindowFixture _window;
    public UiWindowTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Reads the picture at a 2D screen point, with y counted from the bottom as in ScreenRect.
    /// </summary>
    private static Color32 Px(ImageData img, Platform.Vector2 p) => At(img, new Vector3(p.x, p.y, 0));

    [WindowFact]
    public void One_button_popup_and_toast_over_the_splash_and_a_real_click_closes_the_popup()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvases = new SceneCanvases();
        var splash = SplashScreenLayout.Build(canvases.Screen);
        // The splash has to stay for all three pictures, since its corner is compared before,
        // during and after the popup.
        splash.EnableAutoSkipSplash = false;
        var before = _window.Capture("splash", frames: 2);
        var corner = new Platform.Vector2(6, 6);
        // The corner lies away from panel and toast, so only the backdrop can change it. A splash
        // pixel with a luma under 8 has no room to get darker, which is why the check below also
        // accepts that.
        var splashCorner = Px(before, corner);

        var popup = PopUpHandlerLayout.Build(canvases.Popups);
        var toast = UIToastLayout.Build(canvases.Popups);
        int ran = 0;
        popup.node.SetActive(true);
        popup.SetPopUp("The experience could not be saved. Check your connection and try again.", "Oops!", () => ran++);
        toast.setInformationText("Saved to the cloud", 30f);
        toast.node.SetActive(true);
        var img = _window.Capture("popup", frames: 3);

        // backdrop darkens what lies below
        Assert.True(Luma(Px(img, corner)) < Luma(splashCorner) || Luma(splashCorner) < 8, $"backdrop {Px(img, corner)} vs {splashCorner}");
        // The title's parent is the panel; the sample is taken 4 pixels in from its left edge,
        // beside the text.
        var panel = RectTransform.Of(popup.Title.node.transform.parent.node).ScreenRect;
        Assert.True(Luma(Px(img, new Platform.Vector2(panel.xMin + 4, panel.center.y))) > 230, "the panel is not white");
        var btnCenter = RectTransform.Of(popup.Btn.node).ScreenCenter;
        // Moves 0.4 of the width to the right of the centre to miss the label: on a button 200
        // wide that is 80 pixels, 20 short of the edge.
        var btnPx = Px(img, btnCenter + new Platform.Vector2(RectTransform.Of(popup.Btn.node).ScreenRect.width * 0.4f, 0));
        Assert.True(btnPx.b > 180 && btnPx.r < 120, $"button colour {btnPx}");
        Assert.True(InkPixels(img, RectTransform.Of(popup.Title.node).ScreenRect, 100) > 40, "no title text drawn");
        Assert.True(InkPixels(img, RectTransform.Of(popup.Content.node).ScreenRect, 140) > 80, "no content text drawn");
        var toastRect = RectTransform.Of(toast.node).ScreenRect;
        Assert.True(Luma(Px(img, new Platform.Vector2(toastRect.xMin + 6, toastRect.center.y))) < 60, "the toast strip is missing");
        // The popup and the toast ask for text of different sizes, and the drawer keeps an atlas
        // for each size.
        Assert.True(drawer.AtlasCount >= 2, "text of two sizes should use two atlases");

        XInput.Click(host, btnCenter);
        // Read without a step in between, so XInput.Click must have delivered the click by the
        // time it returns. The count of 1 also rules out a callback that runs twice.
        Assert.False(popup.node.activeSelf);
        Assert.Equal(1, ran);
        var after = _window.Capture("closed", frames: 2);
        // Compared with the first picture, with 3 levels of tolerance, so a backdrop that is still
        // partly there is noticed.
        Assert.True(Math.Abs(Luma(Px(after, corner)) - Luma(splashCorner)) <= 3, "the backdrop stayed after closing");
        // The splash is removed at once, so it is gone when the test ends.
        EngineObject.DestroyImmediate(splash.node);
    }

    [WindowFact]
    public void Two_button_popup_shows_both_buttons_and_the_right_one_answers()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvases = new SceneCanvases();
        UIBuilder.Panel(canvases.Screen, AppTheme.Default.Palette.Screen, "Background");
        var popup = PopUpHandlerLayout.Build(canvases.Popups);
        string answer = null;
        popup.node.SetActive(true);
        // The first callback and label belong to the left button, the second to the right. The
        // answer stays null until one of them runs, so a click that misses cannot pass.
        popup.SetPopUp("Do you want to save your changes before leaving?", "Unsaved changes", () => answer = "no", () => answer = "yes", "No", "Yes");
        var img = _window.Capture(frames: 3);
        var left = RectTransform.Of(popup.BtnLeft.node).ScreenRect;
        var right = RectTransform.Of(popup.BtnRight.node).ScreenRect;
        Assert.False(left.Overlaps(right));
        // Both samples lie 6 pixels inside the outer edges, clear of the labels.
        var lp = Px(img, new Platform.Vector2(left.xMin + 6, left.center.y));
        var rp = Px(img, new Platform.Vector2(right.xMax - 6, right.center.y));
        // Grey has red and blue nearly equal, whereas the accent has much blue and little red;
        // this tells the buttons apart without exact theme colours.
        Assert.True(Math.Abs(lp.r - lp.b) < 30, $"left button should be grey, was {lp}");
        Assert.True(rp.b > 180 && rp.r < 120, $"right button should be the accent, was {rp}");
        Assert.True(InkPixels(img, left, 250) > 0);

        XInput.Click(host, right.center);
        Assert.Equal("yes", answer);
        Assert.False(popup.node.activeSelf);
    }

    [WindowFact]
    public void Typing_in_the_window_gives_the_headless_text_and_a_password_shows_only_masks()
    {
        const string typed = "mira42x";
        string headless;
        var mainEngine = Engine.Current;
        InputField f = null;
        // The harness is disposed at the end of this block, before the window's own scene is
        // built.
        using (var ui = new UiHarness(build: c =>
        {
            f = UIBuilder.InputField(c.transform, "Name", AppTheme.Default, name: "Name");
            UIBuilder.Place(f.node, new Platform.Vector2(0.5f, 0.5f), new Platform.Vector2(800, 120));
        }))
        {
            foreach (var ch in typed) ui.Type("Name", ch.ToString());
            headless = ui.Text("Name");
        }
        // Checks the measure itself; otherwise the window and the harness could agree on the same
        // wrong text.
        Assert.Equal(typed, headless);

        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas("Form");
        UIBuilder.Panel(canvas.transform, AppTheme.Default.Palette.Surface, "Background");
        var name = UIBuilder.InputField(canvas.transform, "Name", AppTheme.Default);
        UIBuilder.Place(name.node, new Platform.Vector2(0.5f, 0.6f), new Platform.Vector2(800, 120));
        var pass = UIBuilder.InputField(canvas.transform, "Password", AppTheme.Default, ContentType.Password);
        UIBuilder.Place(pass.node, new Platform.Vector2(0.5f, 0.4f), new Platform.Vector2(800, 120));
        // One frame lays the fields out, so their screen centres are right when the clicks below
        // use them.
        host.Step();

        XInput.Click(host, RectTransform.Of(name.node).ScreenCenter);
        Assert.True(name.isFocused);
        XInput.Type(host, typed);
        Assert.Equal(headless, name.text);

        XInput.Click(host, RectTransform.Of(pass.node).ScreenCenter);
        // Focus must move with the click, or the password would be typed into the name field.
        Assert.False(name.isFocused);
        XInput.Type(host, "secret7");
        // The field keeps the real text while its text component holds only the mask, one asterisk
        // for each of the seven characters.
        Assert.Equal("secret7", pass.text);
        Assert.Equal("*******", pass.textComponent.text);
        var img = _window.Capture(frames: 2);
        Assert.True(InkPixels(img, RectTransform.Of(pass.textComponent.node).ScreenRect, 120) > 10, "the mask characters are not drawn");
    }

    [WindowFact]
    public void A_scrolled_list_draws_the_rows_in_view_cut_at_the_viewport_and_nothing_outside_it()
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        var canvas = UIBuilder.Canvas("List Canvas");
        UIBuilder.Panel(canvas.transform, Color.black, "Back");
        var sv = UIBuilder.ScrollView(canvas.transform, Theme.Plain, out var content, spacing: 0);
        UIBuilder.Place(sv.node, new Platform.Vector2(0.5f, 0.5f), new Platform.Vector2(800, 700));
        // Lets the layout group apply each row's preferred height of 300. With a spacing of 0, row
        // i then starts exactly at i * 300.
        content.GetComponent<VerticalLayoutGroup>().childControlHeight = true;
        // Neighbouring rows differ in colour, so a sample tells which row it hit: row 10 is blue
        // (10 % 3 = 1), row 11 green and row 12 red.
        var colours = new[] { Color.red, Color.blue, Color.green };
        for (int i = 0; i < 30; i++)
            UIBuilder.Image(content.transform, colours[i % 3], "Row " + i).node.AddComponent<LayoutElement>().preferredHeight = 300;
        // Frames pass before scrolling so that the rows are laid out and the content has its full
        // height.
        host.Step();
        host.Step();
        // rows are 300 high: the top of the view cuts row 10 in half, its bottom cuts row 12
        sv.SetContentPosition(new Platform.Vector2(0, 10 * 300 + 150));
        var img = _window.Capture("ui-scrolled-list", frames: 2);
        var view = RectTransform.Of(sv.viewport.node).ScreenRect;
        // The view is 700 high and starts at 3150, so its centre is at 3500, inside row 11, which
        // covers 3300 to 3600.
        float x = view.center.x;
        Assert.True(Near(Px(img, new Platform.Vector2(x, view.yMax - 3)), Color.blue), $"top of the view {Px(img, new Platform.Vector2(x, view.yMax - 3))}");
        Assert.True(Near(Px(img, new Platform.Vector2(x, view.center.y)), Color.green), $"middle of the view {Px(img, new Platform.Vector2(x, view.center.y))}");
        Assert.True(Near(Px(img, new Platform.Vector2(x, view.yMin + 3)), Color.red), $"bottom of the view {Px(img, new Platform.Vector2(x, view.yMin + 3))}");
        // Just outside the view only the black back panel may show, although rows 10 and 12 extend
        // 150 and 50 beyond the edges.
        Assert.True(Near(Px(img, new Platform.Vector2(x, view.yMax + 4)), Color.black), "a row shows above the view");
        Assert.True(Near(Px(img, new Platform.Vector2(x, view.yMin - 4)), Color.black), "a row shows below the view");
        // The pixels cannot tell a skipped row from one that was clipped away; the draw list can.
        // Of the 30 rows only 10, 11 and 12 may be in it.
        Assert.Equal(3, UISystem.Current.DrawList.Count(it => it.graphic.name.StartsWith("Row ")));
    }
}
