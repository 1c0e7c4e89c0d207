/*
 * Builds registered screens one at a time in a test harness and checks them through reflection and
 * through the rectangles they draw. Most tests begin with Alone, which finds the entry, builds it
 * and hands back its controller as the root to search from. The wiring test reports public
 * references that are empty or lead out of the layout, unless Optional lists them as "Type.field",
 * and a second test keeps those keys matched to real fields. The others cover theme colours, fit
 * in both window shapes, growth of popup and toast, registry lookup, and shared state after an AR
 * sample closes.
 */
using System.Collections;
using System.Reflection;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;

namespace Miravex.Tests.AppFrame;

/// <summary>Every registered screen, panel and popup: its wiring, its looks and its fit in both window shapes.</summary>
public class ScreenLayoutTests
{
    /// <summary>References a layout may leave empty, each with the reason.</summary>
    private static readonly Dictionary<string, string> Optional = new()
    {
        ["CustomToggleButton.m_CustomToggleButtonGroup"] = "a toggle on its own belongs to no group",
        ["CreatorProduct_MainScene.m_TesorinLobby"] = "the presentation lobby is a layout of its own in the editor scene",
        ["CreatorProduct_MainScene.m_MultiplayerManager"] = "the presentation controller is a layout of its own in the editor scene",
        ["TesorinLobbyManager.mExperienceDataInterfaceManager"] = "the data interface is a component of the scene",
        ["TesorinLobbyManager.m_NetworkInterfaceManager"] = "the room connection is a component of the scene",
        ["TesorinLobbyManager.m_CreatorMain"] = "the editor is its neighbour in the scene",
        ["TesorinLobbyManager.m_DynamicLinkManager"] = "the link manager is a component of the scene",
        ["TesorinLobbyManager.m_TesorinSocialSharing"] = "the share sheet is a component of the scene",
        ["TesorinLobbyManager.m_OptionPanelOpenButton"] = "the lobby has no options panel of its own",
        ["TesorinLobbyManager.m_OptionPanelCloseButton"] = "the lobby has no options panel of its own",
        ["TesorinLobbyManager.m_OptionClosePanel"] = "the lobby has no options panel of its own",
        ["TesorinLobbyManager.m_TesorinLobby"] = "the lobby has no options or tutorial panels of its own",
        ["TesorinLobbyManager.ShowTutorialButton"] = "the lobby has no tutorial panels",
        ["TesorinLobbyManager.CloseTutorialButton"] = "the lobby has no tutorial panels",
        ["TesorinLobbyManager.TutorialAnim"] = "the lobby has no tutorial panels",
        ["TesorinLobbyManager.m_ContactUsButton"] = "the contact address opens from the side drawer",
        ["MultiplayerManager.m_TesorinLobbyManager"] = "the lobby is its neighbour in the scene",
        ["MultiplayerManager.m_networkInterfaceManager"] = "the room connection is a component of the scene",
        ["MultiplayerManager.m_AgoraVoiceChatHandler"] = "the voice channel is a component of the scene",
        ["MultiplayerManager.m_VideoRecorderComponent"] = "the recorder is the editor's neighbour in the scene",
        ["MultiplayerManager.m_MultiplayerLeaveEndMeetingButtonFromLobby"] = "the lobby's end button is wired by the scene",
        ["MultiplayerManager.m_PhotonRoomPlayerList"] = "rows exist only while a room's list is shown",
        ["CreatorProduct_MainScene.m_SelectedObject"] = "the selection is made of scene objects",
        ["CreatorProduct_MainScene.NewSurfaceGameobject"] = "an object waiting for AR placement lives in the scene",
        ["CreatorProduct_MainScene.m_ExperienceDataInterfaceManager"] = "the data interface is a component of the scene",
        ["CreatorProduct_MainScene.m_MarkerExperienceManager"] = "the marker manager is a component of the scene",
        ["CreatorProduct_MainScene.cameraRotationHandler"] = "the orbit camera is the scene's view camera",
        ["CreatorProduct_MainScene.screenShotHandler"] = "the capture camera lives in the scene",
        ["CreatorProduct_MainScene.ParentGrid"] = "the experience's objects hang under it in the scene",
        ["CreatorProduct_MainScene.ScreenTransitionAnim"] = "the scene transition lies on its own canvas",
        ["CreatorProduct_MainScene.NewDenotion"] = "the slide template is a template, outside the scene",
        ["CreatorProduct_MainScene.SelectedObjectMoreOptButton"] = "the selection's actions stand on the selection bar at all times",
        ["CreatorProduct_MainScene.AnnotationBtn"] = "the label button stands on the bottom bar at all times",
        ["CreatorProduct_MainScene.TextFontPanelControlToggle"] = "the text settings open from the style panel's button",
        ["CreatorProduct_MainScene.TextFontAttributePanelControlToggle"] = "the text settings open from the style panel's button",
        ["CreatorProduct_MainScene._SelectionManager"] = "the marquee selection is a component of the scene",
        ["CreatorProduct_MainScene.m_CameraViewController"] = "the view switch is a component of the scene",
        ["CreatorProduct_MainScene.m_CameraControloption"] = "the 3D view has no camera panel; the orbit camera takes the pointer",
        ["DebugTool.gizmo"] = "the transform tool it tunes lives on a camera of the scene",
        ["LoginManager.m_ExperienceDataInterfaceManager"] = "the home scene hands in its data interface",
        ["LoginManager.MainMenuPanel"] = "the home screen, which the home scene builds beside the login screen",
        ["LoginManager.LogoutButton"] = "it sits on the home screen",
        ["LoginManager.ScreenTransitionAnim"] = "the scene's transition, which the home scene builds",
        ["LoginManager.JoinMeetingPanel"] = "the join-meeting screens are not built yet",
        ["LoginManager.JoinMeetingPopup"] = "the join-meeting screens are not built yet",
        ["LoginManager.m_LoginWithAppleButton"] = "Apple sign-in is not offered, so the screen has no button for it",
        ["LabelUIHandler.AnnotationHandle"] = "the annotation object it follows lives in the scene",
        ["LabelUIHandler.objectData"] = "the annotation it shows lives in the scene",
        ["LabelUIHandler._myCanvas"] = "the canvas it is placed on, found among its parents",
        ["LabelUIHandler.canvasObj"] = "the canvas it is placed on, found among its parents",
        ["WorkSpace.Objects"] = "the scene objects of a slide live in the scene, not in its thumbnail",
        ["CreatorProduct.mExperienceDataInterfaceManager"] = "the home scene hands in its data interface",
        ["TesorinMainMenuScedulingScreenUI.m_ScheduleManager"] = "the meeting store is a component of the home scene",
        ["TesorinMainMenuScedulingScreenUI.mExperienceDataInterfaceManager"] = "the home scene hands in its data interface",
        ["TesorinMainMenuScedulingScreenUI.m_TesorinMainMenuLoadUI"] = "the home screen that holds the meetings screen sets it",
        ["TesorinMainMenuScedulingScreenUI.PanelsinManageMeetingScreen"] = "the second tab set has no tabs in this layout",
        ["ScheduledPresentationListItem.m_TesorinMainMenuScedulingScreenUI"] = "the screen sets it on every row it makes",
        ["CalendarCustom.m_TimeDropdown"] = "the form's own time dropdowns carry the choices",
        ["CalendarCustom.m_MinutesDropdown"] = "the form's own time dropdowns carry the choices",
        ["CalendarCustom.m_AmPmDropdown"] = "the form's own time dropdowns carry the choices",
        ["CalendarDay.m_DayButtonTMProText"] = "one label shows the day's number",
        ["ScheduledPresentationDetailUI.presentationProductIdTMPText"] = "the popup leaves the experience's labels as laid out: it shows none",
        ["ScheduledPresentationDetailUI.presentationProductNameTMPText"] = "the popup leaves the experience's labels as laid out: it shows none",
        ["ScheduledPresentationDetailUI.presentationProductDescriptionTMPText"] = "the popup leaves the experience's labels as laid out: it shows none",
        ["TesorinJoinMeetingUI.m_ScheduleManager"] = "the meeting store is a component of the home scene",
        ["TesorinJoinMeetingUI.m_PresentationLoginEnableButton"] = "the button that opens it sits on the meetings screen",
        ["CreatorProduct.m_AppLoginManager"] = "the login screen, which the home scene builds beside the home screen",
        ["CreatorProduct.ScreenTransitionAnim"] = "the scene's transition, which the home scene builds",
        ["CreatorProduct.m_FetchNextSetOfMyExperienceListButtonObject"] = "made when a list holds fewer rows than the server has",
        ["CreatorProduct.m_FetchNextSetOfSharedExperienceListButtonObject"] = "made when a list holds fewer rows than the server has",
        ["CreatorProduct.m_FetchNextSetOfMyExperiencePanelListButtonObject"] = "made when the panel holds fewer rows than the server has",
        ["CreatorProduct.m_FetchNextSetOfSharedExperiencePanelListButtonObject"] = "made when the panel holds fewer rows than the server has",
        ["MenuHandler.mExperienceDataInterfaceManager"] = "the home scene hands in its data interface",
        ["MenuHandler.m_FutureEnhancementHandler"] = "the coming-soon toast, which the side drawer carries",
        ["MenuHandler.creatorProduct"] = "the home screen, whose layout builds the menu",
        ["MenuHandler.UserNameText"] = "the profile labels sit on the home screen",
        ["MenuHandler.NameText"] = "the profile labels sit on the home screen",
        ["MenuHandler.EmailText"] = "the profile labels sit on the home screen",
        ["TesorinContactCanvasUI.m_AppLoginManager"] = "the login screen, which the home scene builds",
        ["TesorinContactCanvasUI.m_MenuHandler"] = "the home screen's detail menu",
        ["TesorinContactCanvasUI.m_ScreenTransition"] = "the scene's transition, which the home scene builds",
        ["TesorinContactCanvasUI.NotificationHomeScreenButton"] = "it sits on the home screen's bar",
        ["CustomToggleButtonGroup.m_CustomToggleButtonList"] = "its toggles join it when they wake",
        ["MaterialUIManager.m_creatorProduct_MainScene"] = "the editor whose style panel holds the choice",
        ["MenuHandler.SelectedHandler"] = "the experience row chosen on the home screen",
        ["ProgressBarView.ChosenSlider"] = "the bar being filled, chosen while it runs",
        ["FutureEnhancementHandler.m_LoginSignInWithTwitter"] = "Twitter sign-in is not offered, so no button is handed in",
        ["FutureEnhancementHandler.m_ContactUsScheduling"] = "scheduling is not offered, so no button is handed in",
        ["CreatorEditorSceneARUI.m_ARPlaneObject"] = "the detected planes live under the scene's AR rig",
        ["CreatorEditorSceneARUI.m_ProductMainScreenUI"] = "the editor's AR controls, which the editor layout hands in",
        ["ARSurfaceScanUI.m_ARSession"] = "the AR session lives on the scene's AR rig",
        ["ARSurfaceScanUI.m_SessionOriginCamera"] = "the AR camera lives on the scene's AR rig",
        ["ARSurfaceScanUI.m_ARCameraManager"] = "the AR camera lives on the scene's AR rig",
        ["ARSurfaceScanUI.m_ARPlaneManager"] = "the plane finder lives on the scene's AR rig",
        ["ARSurfaceScanUI.m_ARRaycastManager"] = "the AR raycaster lives on the scene's AR rig",
        ["ARSurfaceScanUI.m_TrackedImageManager"] = "the image tracker lives on the scene's AR rig",
        ["ARSurfaceScanUI.referenceIdentifierGameObject"] = "the reticle lies in the scene, on the floor",
        ["ARSurfaceScanUI.m_TesorinUI"] = "the AR overlay whose layout holds the scan",
        ["ARTouchUI.m_ARSessionOriginCamera"] = "the AR camera lives on the scene's AR rig",
        ["ARTouchUI.raycastManager"] = "the AR raycaster lives on the scene's AR rig",
        ["SurfaceUIHandler.ARMeasurementManager"] = "the drawing kit lives in the scene, on the AR rig",
        ["SurfaceUIHandler.AnchorPoint_"] = "the drawing kit lives in the scene, on the AR rig",
        ["SurfaceUIHandler.PollygonController"] = "the drawing kit lives in the scene, on the AR rig",
        ["UIController.triangleCtr"] = "the measuring kit's tools live in the scene and are found when it starts",
        ["UIController.lineCtr"] = "the measuring kit's tools live in the scene and are found when it starts",
        ["UIController.heightCtr"] = "the measuring kit's tools live in the scene and are found when it starts",
        ["UIController.polyCtr"] = "the measuring kit's tools live in the scene and are found when it starts",
        ["UIController.anchortObj"] = "the measuring kit's tools live in the scene and are found when it starts",
        ["ExperienceDataAssetManagerUI.m_ExperienceDataInterfaceManager"] = "the data interface is a component of the scene",
        ["ExperienceDataAssetManagerUI.m_AllAssetObjectDataItemList"] = "the tiles are made from the fetched asset lists",
        ["ExperienceDataAssetManagerUI.m_FilteredAllAssetObjectDataItemList"] = "the tiles a filter shows, made when one is applied",
        ["ExperienceDataAssetManagerUI.AllVoiceoverList"] = "the voice-over rows are made from the fetched asset list",
        ["ExperienceDataAssetManagerUI.m_AssetListItemPrefab"] = "the tile template is a template, outside the scene",
        ["ExperienceDataAssetManagerUI.VoiceoverListItem"] = "the row template is a template, outside the scene",
        ["ExperienceDataAssetManagerUI.m_AddNewAssetButton"] = "the editor's add-object sheet carries it",
        ["ExperienceDataAssetManagerUI.SoundListItem"] = "the row template is a template, outside the scene",
        ["InteractionSoundListitem.m_ExperienceDataInterfaceManager"] = "the library hands every row its data interface",
        ["NewObjectData.m_NewObjectDataDetailUI"] = "the library hands every tile its detail popup",
        ["NewObjectDataDetailUI.m_ExperienceDataInterfaceManager"] = "the data interface is a component of the scene",
        ["NewObjectDataDetailUI.m_ExperienceDataAssetManagerUI"] = "the library that holds the popup",
        ["NewObjectDataDetailUI.m_AllObjectDataCustomisationUI"] = "the texture options of the editor's style panel",
        ["NewObjectDataDetailUI.m_NewObjectData"] = "the tile shown lies in the library's lists",
        ["AllObjectDataCustomisationUI.m_ExperienceDataInterfaceManager"] = "the data interface is a component of the scene",
        ["AllObjectDataCustomisationUI.m_ExperienceDataAssetManagerUI"] = "the editor's asset library opens the upload",
        ["AllObjectDataCustomisationUI.m_ObjectTextureOptionListItem"] = "the row template is a template, outside the scene",
        ["AllObjectDataCustomisationUI.m_ObjectTextureOptionGameobjectList"] = "the rows are made for the selected model",
        ["ExpandUIItem.buttonXtraImg"] = "an item may have a second image; these have none",
    };

    // the samples drawn as meshes in the scene have no widgets to check
    private static IEnumerable<string> CanvasScreens => AppScreens.Registry.Entries.Where(e => e.OnCanvas).Select(e => e.Name);

    /// <summary>
    /// One row per canvas screen, read from the registry, so a newly registered screen is tested
    /// without a change here.
    /// </summary>
    public static IEnumerable<object[]> Screens => CanvasScreens.Select(n => new object[] { n });

    /// <summary>
    /// Two rows per screen, 540x960 for portrait and 960x540 for landscape, so ten screens give
    /// twenty cases.
    /// </summary>
    public static IEnumerable<object[]> ScreensInBothShapes =>
        CanvasScreens.SelectMany(n => new[] { new object[] { n, 540, 960 }, new object[] { n, 960, 540 } });

    /// <summary>
    /// Builds one registered screen with nothing else around it. The caller owns the returned
    /// harness and must dispose it, and should use the controller only until then.
    /// </summary>
    private static UiHarness Alone(string name, out Component controller, int width = 540, int height = 960)
    {
        var entry = AppScreens.Registry.Find(name);
        Assert.NotNull(entry);
        Component built = null;
        // The screen is built inside the harness's callback, so the local variable carries it out;
        // an out parameter cannot be captured by a lambda.
        var ui = new UiHarness(width, height, _ => built = AppComposition.BuildAlone(entry));
        controller = built;
        // Asks for the exact type, not a subclass, and also fails on null, so a builder that made
        // nothing or the wrong controller stops here with a clear message.
        Assert.IsType(entry.Controller, controller);
        return ui;
    }

    /// <summary>
    /// Accepts a component of any kind, a Node, and a List of either. The list case asks the same
    /// question of its element type, so List&lt;Node&gt; and List&lt;List&lt;Node&gt;&gt; count,
    /// while Node[], string and int do not.
    /// </summary>
    private static bool IsReference(Type t) =>
        typeof(Component).IsAssignableFrom(t) || t == typeof(Node) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && IsReference(t.GetGenericArguments()[0]));

    /// <summary>
    /// Covers public instance fields, inherited ones included. A private field is not looked at, so
    /// it needs no entry in Optional.
    /// </summary>
    private static IEnumerable<FieldInfo> ReferenceFields(Type controller) =>
        controller.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => IsReference(f.FieldType));

    /// <summary>
    /// Brings a node and a component down to the same thing, the node, so the checks need one form
    /// only. Null, or an object of another kind, gives null.
    /// </summary>
    private static Node NodeOf(object o) => o as Node ?? (o as Component)?.node;

    /// <summary>
    /// The assembly that holds AppComposition. Components defined elsewhere are left out of the
    /// wiring check, apart from the controller itself, which is taken in whatever its assembly.
    /// </summary>
    private static readonly Assembly Ours = typeof(AppComposition).Assembly;

    /// <summary>The controller and every component of ours under it (a panel nested anywhere), the controller first.</summary>
    private static IEnumerable<Component> OurComponents(Component controller) =>
        new[] { controller }.Concat(controller.GetComponentsInChildren<Component>(true)
            .Where(c => c != controller && c.GetType().Assembly == Ours));

    /// <summary>
    /// Gathers the problems of the whole screen before it asserts, so one run names each field that
    /// needs attention instead of stopping at the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_layout_wires_the_references_its_controller_needs_to_its_own_widgets(string name)
    {
        using var ui = Alone(name, out var controller);
        var problems = new List<string>();
        // Inactive children are searched too, so a panel that starts closed is checked like an
        // open one.
        foreach (var component in OurComponents(controller))
        {
            var type = component.GetType();
            // A field of the controller is reported by its bare name; a field of a nested
            // component gets its node path and type in front, since several components may have
            // fields of the same name.
            string where = component == controller ? "" : UiHarness.PathOf(component.node) + " " + type.Name + ".";
            foreach (var f in ReferenceFields(type))
            {
                // The key uses the component's runtime type, so an inherited field is excused
                // under the name of the concrete class and not under that of the base class
                // declaring it.
                if (Optional.ContainsKey(type.Name + "." + f.Name)) continue;
                var value = f.GetValue(component);
                // A single reference is wrapped in a list of one, so both kinds go through the
                // same checks. A List field that is null is no IList value, so it ends up as one
                // null item and is reported as not wired.
                var items = value is IList list ? list.Cast<object>().ToList() : new List<object> { value };
                // An empty list counts as not wired, and one bad item is enough to report the
                // whole list. The pattern catches a real null, then !n asks the node's own truth
                // test, which can refuse a reference that is not null.
                if (items.Count == 0 || items.Any(i => NodeOf(i) is not { } n || !n))
                    problems.Add(where + f.Name + " is not wired");
                // a nested panel may point at its neighbours in the layout that holds it
                else if (items.Any(i => !NodeOf(i).transform.IsChildOf(controller.transform)))
                    problems.Add(where + f.Name + " points outside the layout");
            }
        }
        Assert.True(problems.Count == 0, $"{name}: {string.Join("; ", problems)}");
    }

    /// <summary>
    /// A misspelt key, or one left behind by a renamed field, would excuse nothing and go unnoticed
    /// in the wiring test. This test makes it fail by name.
    /// </summary>
    [Fact]
    public void Every_optional_reference_names_a_field_of_one_of_our_components()
    {
        // Builds the names in the same "Type.field" form, with the same reference filter, as the
        // wiring test looks them up. A key for a private field, or for a field of another kind
        // such as a string, is therefore not known here.
        var known = Ours.GetTypes().Where(t => typeof(Component).IsAssignableFrom(t))
            .SelectMany(t => ReferenceFields(t).Select(f => t.Name + "." + f.Name)).ToHashSet();
        Assert.All(Optional.Keys, k => Assert.Contains(k, known));
    }

    /// <summary>
    /// Compares the colours and text styles a layout ends up with against the values of the default
    /// theme. A literal that happens to equal a theme value passes as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_layout_takes_its_colours_and_text_styles_from_the_theme(string name)
    {
        var theme = AppTheme.Default;
        // Reads the public properties by reflection, so a new palette colour is accepted at once.
        // The cast means each public property of Palette must be a Color; one of another type
        // would make this test throw. The same holds for TextStyles and TextStyle below.
        var palette = typeof(Palette).GetProperties().Select(p => (Color)p.GetValue(theme.Palette)).ToList();
        var styles = typeof(TextStyles).GetProperties().Select(p => (TextStyle)p.GetValue(theme.Text)).ToList();
        using var ui = Alone(name, out var controller);
        var strays = new List<string>();
        // Takes in inactive graphics too, so the looks of closed panels and hidden states are
        // checked without opening them.
        foreach (var g in controller.GetComponentsInChildren<Graphic>(true))
        {
            if (g.GetComponentInParent<ColorPicker>(true) != null) continue; // a colour picker shows the colours it picks
            // A label must match size and weight within one and the same style: the size of one
            // style with the weight of another fails. An image passes on a palette colour, on
            // plain white over a texture, or on an alpha below 0.05, so 0.04 passes in any colour.
            // Another kind of graphic falls to the last arm and is reported, so a new kind needs
            // an arm of its own.
            bool fromTheme = g switch
            {
                Label l => styles.Any(s => s.Size == l.fontSize && s.Weight == l.fontStyle) && palette.Contains(l.color),
                // an image shows its texture untinted; an invisible one only takes hits
                Image i => palette.Contains(i.color) || (i.mainTexture != null && i.color == Color.white) || i.color.a < 0.05f,
                _ => false,
            };
            // Keeps the path, type and colour of each stray, so the failure message leads straight
            // to the widgets concerned.
            if (!fromTheme) strays.Add($"{UiHarness.PathOf(g.node)} ({g.GetType().Name} {g.color})");
        }
        Assert.True(strays.Count == 0, "looks from outside the theme: " + string.Join(", ", strays));
    }

    /// <summary>
    /// Runs each canvas screen in both shapes, because a layout that fits a tall window can still
    /// run out of height in a wide one.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensInBothShapes))]
    public void Every_screen_shows_whole_in_a_portrait_and_a_landscape_window(string name, int width, int height)
    {
        using var ui = Alone(name, out var controller, width, height);
        ui.StepSeconds(0.6f); // opening states have run
        // This has to be asserted first: the fit check below passes over what is not drawn, so a
        // hidden screen would pass it with nothing examined.
        Assert.True(ui.Shows(controller.node), ui.WhyNotShown(controller.node));
        AssertWhollyOnScreenWithTextInside(ui, controller.node, width, height);
    }

    /// <summary>
    /// Every drawn rectangle inside the window and every label's lines inside its rectangle; of a list's row
    /// that is scrolled partly out of view, only the part its list's viewport shows counts.
    /// </summary>
    private static void AssertWhollyOnScreenWithTextInside(UiHarness ui, Node root, int width, int height)
    {
        var screen = new Rect(0, 0, width, height);
        foreach (var item in ui.DrawList())
        {
            // What belongs to other roots is left to its own check, and a fully transparent item
            // cannot be seen, so neither counts.
            if (!item.graphic.node.transform.IsChildOf(root.transform) || item.alpha <= 0) continue;
            var r = item.rect;
            if (item.clip is { } clip)
            {
                // Cuts the rectangle down to where it overlaps its viewport. A row from y 90 to
                // 130 in a viewport from 100 to 400 counts as 100 to 130, a height of 30.
                float x0 = Math.Max(r.xMin, clip.xMin), y0 = Math.Max(r.yMin, clip.yMin);
                float x1 = Math.Min(r.xMax, clip.xMax), y1 = Math.Min(r.yMax, clip.yMax);
                // No overlap, or only a shared edge, means the item is scrolled out of view.
                // Without this step the rectangle built next would have a zero or negative size.
                if (x1 <= x0 || y1 <= y0) continue;
                r = new Rect(x0, y0, x1 - x0, y1 - y0);
            }
            var path = UiHarness.PathOf(item.graphic.node);
            // One unit of slack on each side leaves room for rounding: in a window 540 wide, a
            // right edge at 541 passes and one at 542 fails.
            Assert.True(r.xMin >= screen.xMin - 1 && r.yMin >= screen.yMin - 1 && r.xMax <= screen.xMax + 1 && r.yMax <= screen.yMax + 1,
                $"{path} at {r} leaves the {width}x{height} window");
            // Measured against the label's full rectangle and not the clipped one, since text in a
            // half-scrolled row still needs its whole height. With a height of 40, lines needing
            // 41 pass and lines needing 42 fail.
            if (item.graphic is Label l)
                Assert.True(l.Layout().Height <= RectTransform.Of(l.node).rect.height + 1,
                    $"{path}: '{l.text}' needs {l.Layout().Height} but has {RectTransform.Of(l.node).rect.height}");
        }
    }

    /// <summary>
    /// Shows the same long text in a popup and a toast, then checks that both grow with it, stay
    /// inside the window and leave the popup's button usable.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void A_long_message_grows_the_popup_and_the_toast_and_the_buttons_stay_clear_of_it(int width, int height)
    {
        // Eight sentences of 34 characters and seven spaces give 279 characters, far more than one
        // line of either window can hold.
        var message = string.Join(" ", Enumerable.Repeat("The experience could not be saved.", 8));
        PopUpHandler popup = null;
        UIToast toast = null;
        // Both are built on the popups canvas inside the harness's callback; the variables outside
        // carry them to the checks.
        using var ui = new UiHarness(width, height, _ =>
        {
            var canvases = new SceneCanvases();
            popup = PopUpHandlerLayout.Build(canvases.Popups);
            toast = UIToastLayout.Build(canvases.Popups);
        });
        string chosen = null;
        popup.node.SetActive(true);
        // Each callback records its own word, so the click at the end shows which of the two was
        // really run.
        popup.SetPopUp(message, "Oops!", () => chosen = "cancel", () => chosen = "retry", "Cancel", "Retry");
        toast.setInformationText(message, 60f);
        toast.node.SetActive(true);
        // The rectangles below are read only after the harness has stepped, so that the new text
        // has been laid out and the sizes have followed it.
        ui.Step(2);

        var content = RectTransform.Of(ui.Find("PopUp/Panel/Content")).ScreenRect;
        var buttons = RectTransform.Of(ui.Find("PopUp/Panel/Buttons")).ScreenRect;
        // Here y grows upwards, so the message must end at or above the top of the buttons: with
        // buttons from 100 to 150, its lower edge has to be at 150 or higher.
        Assert.True(content.yMin >= buttons.yMax, $"the message {content} runs into the buttons {buttons}");
        // Strictly greater, because a toast that merely kept its minimum height would not have
        // grown with the text.
        Assert.True(RectTransform.Of(toast.node).rect.height > UIToastLayout.MinHeight);
        AssertWhollyOnScreenWithTextInside(ui, popup.node, width, height);
        AssertWhollyOnScreenWithTextInside(ui, toast.node, width, height);
        // The right button must run the second callback, the one passed with the "Retry" caption;
        // running the first would leave "cancel" here.
        ui.Click("PopUp/Panel/Buttons/BtnRight");
        Assert.Equal("retry", chosen);
    }

    [Fact]
    public void Screens_are_found_by_name_in_any_case_and_names_are_unique()
    {
        // Compares the entries by reference, so both spellings must lead to the one registered
        // entry and not to two that look alike.
        Assert.Same(AppScreens.Registry.Find("PopUpHandler"), AppScreens.Registry.Find("popuphandler"));
        // An unknown name gives null and no exception, which is why Alone checks the entry before
        // it builds.
        Assert.Null(AppScreens.Registry.Find("NoSuchScreen"));
        // Uses a registry of its own, so the shared one stays unchanged. Adding the same builder a
        // second time makes the names collide, and the registry must refuse that with an
        // ArgumentException.
        var r = new ScreenRegistry().Add(ScreenCanvas.Popups, PopUpHandlerLayout.Build);
        Assert.Throws<ArgumentException>(() => r.Add(ScreenCanvas.Popups, PopUpHandlerLayout.Build));
    }

    /// <summary>
    /// The names come from the editor's list of samples, and Alone looks each up in the screen
    /// registry, so a sample listed there but not registered fails its case.
    /// </summary>
    public static IEnumerable<object[]> ARSamples => Miravex.Editor.EditorARSample.Samples.Select(s => new object[] { s.name });

    /// <summary>The cross-scene state outlives a sample's scene: an editor opened after an AR sample must not open in AR.</summary>
    [Theory]
    [MemberData(nameof(ARSamples))]
    public void An_AR_sample_gives_the_view_and_the_experience_kind_back_when_its_scene_closes(string name)
    {
        // This state is shared across tests. Resetting it first keeps leftovers of an earlier test
        // out of the checks below.
        ResourceManager.ResetForTests();
        // Taken after the reset, so it is the instance in force while the sample runs.
        var state = ResourceManager.getInstance;
        try
        {
            using var ui = Alone(name, out _);
            ui.StepSeconds(0.5f);
            // Proves that the sample switched the AR view on. Without this, the check after
            // closing could pass on a flag that was never touched.
            Assert.True(state.cameraViewState, "the sample shows the AR view");
            // Loading another scene is what closes the sample's. An empty one is enough, as it
            // sets none of the flags itself, and both calls must name the same index.
            ui.Host.Engine.Scenes.Register(1, "After the sample", _ => { });
            ui.Host.Engine.Scenes.LoadNow(1);
            // The three flags are compared as one tuple, so a failure shows all their values
            // together.
            Assert.Equal((false, false, false), (state.cameraViewState, state.IsSurfaceBasedExperience, state.IsResetingARAnchorZero));
        }
        finally
        {
            // Runs even when an assertion fails, so AR flags left set by this case cannot reach
            // the tests that follow.
            ResourceManager.ResetForTests();
        }
    }
}
