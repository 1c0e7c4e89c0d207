using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Collaboration;
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Preferences;
using Miravex.Platform.Rendering;
using Miravex.Platform.Share;
using Miravex.Platform.Text3D;
using Miravex.Resources;

namespace Miravex.Composition;

/// <summary>
/// Builds the application's three scenes: 0 the splash, 1 "HomeScene", 2 the editor scene; and 3, the standalone
/// player, which no scene leads to: it is opened from outside with the experience to play in <see cref="ResourceManager"/>.
/// </summary>
public static class AppComposition
{
    /// <summary>Set to 1, the statistics overlay shows over every scene from the home scene on.</summary>
    public const string ShowRuntimeStatsKey = "MiravexShowRuntimeStats";

    /// <param name="servicesReady">Waits until the backend services answer; every scene but the splash, which
    /// needs nothing from them, calls it before it builds (so services may start while the splash shows).</param>
    public static void Register(Engine engine, Action servicesReady = null)
    {
        ShareSheet.Current ??= new InWindowShareSheet();
        var files = new Miravex.Panels.InWindowFilePanel();
        Miravex.Platform.Files.FileOpenPanel.Current ??= files;
        Miravex.Platform.Gallery.Gallery.Picker ??= files;
        Action<Scene> AfterServices(Action<Scene> build) => servicesReady == null ? build : scene =>
        {
            servicesReady();
            build(scene);
        };
        // voice goes through the room connection, to the members of its room
        Miravex.Platform.Voice.VoiceDevices.Transport = () => new Miravex.Platform.Voice.RelayVoiceTransport(NetworkManager.Client);
        engine.Scenes.Register(SceneIndices.Splash, SceneIndices.SplashName, BuildSplash);
        engine.Scenes.Register(SceneIndices.Home, SceneIndices.HomeSceneName, AfterServices(BuildHome));
        engine.Scenes.Register(SceneIndices.Editor, SceneIndices.EditorSceneName, AfterServices(BuildEditor));
        engine.Scenes.Register(SceneIndices.Player, SceneIndices.PlayerSceneName, AfterServices(BuildPlayer));
    }

    private static Camera MainCamera(Color background)
    {
        var cam = new Node("Main Camera") { tag = "MainCamera" };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = background;
        c.clearFlags = CameraClearFlags.SolidColor;
        cam.transform.position = new Vector3(0, 1.2f, -3f);
        cam.transform.LookAt(new Vector3(0, 0.5f, 0));
        return c;
    }

    private static void Sun()
    {
        var light = new Node("Directional Light");
        light.AddComponent<Light>();
        light.transform.rotation = Quaternion.Euler(50, -30, 0);
    }

    /// <summary>
    /// The scene's data manager and the data interface in front of it, with the memory handler that releases
    /// unreferenced resources. Only the editor's data interface aborts the live requests when its scene goes, so
    /// that a request the home screen sent just before opening the editor is not cut off.
    /// </summary>
    private static ExperienceDataInterfaceManager ExperienceData(bool editorScene)
    {
        var node = new Node("ExperienceData");
        var dataInterface = node.AddComponent<ExperienceDataInterfaceManager>();
        dataInterface.mExperienceDataManager = node.AddComponent<ExperienceDataManager>();
        dataInterface.m_ApplicationMemoryHandler = node.AddComponent<ApplicationMemoryHandler>();
        dataInterface.m_EditorScene = editorScene;
        dataInterface.DefaultMaterial = new Material(ShaderNames.Lit);
        dataInterface.DefaultTextMeshFilter = Text3DLibrary.DefaultLetterTemplate;
        dataInterface.DefaultTextMeshFont = Text3DLibrary.DefaultFont;
        return dataInterface;
    }

    /// <summary>
    /// The templates the editor's objects are made from: media, 3D text and surface planes, and the library
    /// (materials, letter templates, fonts) made when an experience loads. The data manager makes drawn
    /// surface planes from the same template.
    /// </summary>
    internal static void WireObjectTemplates(ExperienceDataInterfaceManager dataInterface)
    {
        dataInterface.m_ExperienceImagePrefab = ExperienceObjectTemplates.Image();
        dataInterface.m_ExperienceAudioPrefab = ExperienceObjectTemplates.Audio();
        dataInterface.m_ExperienceTextMeshPrefab = ExperienceObjectTemplates.TextMesh();
        dataInterface.m_ExperienceVideoPrefab = ExperienceObjectTemplates.Video();
        dataInterface.surfacePlaneTemplatePrefab = ExperienceObjectTemplates.SurfacePlane();
        dataInterface.mExperienceDataManager.MediaLoader.surfacePlaneTemplatePrefab = dataInterface.surfacePlaneTemplatePrefab;
        dataInterface.m_CrossApplicationLibraryPrefab = CrossApplicationLibraryTemplate.Build();
    }

    private static void BuildSplash(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Background);
        SplashScreenLayout.Build(new SceneCanvases().Screen);
    }

    /// <summary>
    /// The home scene: its data manager and data interface, the login screen (with the account session), the
    /// home screen above it with the experience detail menu and the side drawer; the login screen plays the
    /// arriving transition and restores a remembered login.
    /// </summary>
    private static void BuildHome(Scene scene)
    {
        MainCamera(AppTheme.Default.Palette.Screen);
        Sun();
        var canvases = new SceneCanvases();
        var transition = ScreenTransitionLayout.Build(canvases.Transition);
        var dataInterface = ExperienceData(editorScene: false);
        var login = LoginManagerLayout.Build(canvases.Screen);
        var parts = CreatorProductLayout.BuildParts(canvases.Screen);
        var home = parts.Home;
        var drawer = TesorinContactCanvasUILayout.Build(home.transform);
        // the detail menu and the loading cover stay above the drawer
        home.transform.Find("HomeOverlay")?.SetAsLastSibling();

        login.MainMenuPanel = home.node;
        login.LogoutButton = parts.LogoutButton;
        login.ScreenTransitionAnim = transition;
        login.m_ExperienceDataInterfaceManager = dataInterface;
        home.mExperienceDataInterfaceManager = dataInterface;
        home.m_AppLoginManager = login;
        home.ScreenTransitionAnim = transition;
        parts.Menu.mExperienceDataInterfaceManager = dataInterface;
        parts.Menu.m_FutureEnhancementHandler = drawer.GetComponentInChildren<FutureEnhancementHandler>(true);
        drawer.m_AppLoginManager = login;
        drawer.m_MenuHandler = parts.Menu;
        drawer.m_ScreenTransition = transition;
        drawer.NotificationHomeScreenButton = parts.NotificationButton;
        parts.DrawerButton.onClick.AddListener(() =>
        {
            AudioManager.I?.PlayDefaultButtonSound();
            drawer.SandwitchPanelInit(true);
        });
        new Node("TemplateManager").AddComponent<TemplateManager>();
        new Node("PlatformHandler").AddComponent<PlatformHandler>();
        WireMeetings(home, parts, dataInterface);
        if (Preferences.GetInt(ShowRuntimeStatsKey, 0) > 0) RuntimeStatsManagerLayout.Present();
    }

    /// <summary>
    /// The room connection of the scene, the meeting store with its start and join, the meetings screen of the
    /// Meetings tab, the join popup, and the link manager, which sits on the home screen so that it takes links
    /// only while someone is signed in (a link that comes earlier waits for it).
    /// </summary>
    private static void WireMeetings(CreatorProduct home, CreatorProductLayout.Parts parts, ExperienceDataInterfaceManager dataInterface)
    {
        var network = RoomConnection();
        var schedule = new Node("ScheduleManager").AddComponent<ScheduleManager>();
        var screen = parts.Meetings;
        schedule.creatorProduct = home;
        schedule.popUpHandler = screen.popUpHandler;
        schedule.m_NetworkInterfaceManager = network;
        screen.m_ScheduleManager = schedule;
        screen.mExperienceDataInterfaceManager = dataInterface;
        var join = TesorinJoinMeetingUILayout.Build(home.transform);
        join.m_ScheduleManager = schedule;
        join.m_PresentationLoginEnableButton = parts.JoinMeetingButton;
        parts.JoinMeetingButton.onClick.AddListener(() => join.EnablePresentationPassword(true));
        var links = home.node.AddComponent<AppDynamicLinkManager>();
        links.m_SchedulingScreenUI = screen;
        links.m_JoinMeetinUI = join;
        links.m_CreatorProduct = home;
        schedule.m_DynamicLinkManager = links;
        parts.Menu.m_DynamicLinkManager = links;
        parts.Menu.m_ScedulingScreenUI = screen;
        home.transform.Find("HomeOverlay")?.SetAsLastSibling();
    }

    /// <summary>The scene's room-connection components over the one connection of the process.</summary>
    private static NetworkInterfaceManager RoomConnection()
    {
        var n = new Node("NetworkManager");
        var facade = n.AddComponent<NetworkInterfaceManager>();
        facade.m_NetworkManager = n.AddComponent<NetworkManager>();
        return facade;
    }

    private static void BuildEditor(Scene scene)
    {
        var network = RoomConnection();
        // the 3D view outlines what the transform tool selects
        var view = MainCamera(AppTheme.Default.Palette.Workspace);
        view.node.AddComponent<OutlineEffect>();
        view.node.AddComponent<OutlineEffectUtility>();
        Sun();
        new Node("EditorScene").AddComponent<KeepScreenAwake>();
        var dataInterface = ExperienceData(editorScene: true);
        WireObjectTemplates(dataInterface);
        var canvases = new SceneCanvases();
        Miravex.Panels.AnnotationUIHandlerLayout.Build(canvases.Screen);
        var editor = BuildEditorController(canvases, view, dataInterface);
        WirePresentation(editor, canvases, network, dataInterface);
    }

    /// <summary>
    /// The presentation's parts in the editor scene: the voice channel following the room, the controller with
    /// its controls (shown in a meeting only), the lobby with the editor's invite button, and their links.
    /// </summary>
    internal static void WirePresentation(Miravex.Editor.CreatorProduct_MainScene editor, SceneCanvases canvases, NetworkInterfaceManager network,
        ExperienceDataInterfaceManager dataInterface)
    {
        var voiceNode = new Node("AgoraVoiceChatHandler");
        voiceNode.SetActive(false);
        var voice = voiceNode.AddComponent<AgoraVoiceChatHandler>();
        voice.RoomEvents = network;
        voiceNode.SetActive(true);

        var multiplayer = MultiplayerManagerLayout.Build(canvases.Screen);
        var lobby = TesorinLobbyManagerLayout.Build(canvases.Screen);
        lobby.mExperienceDataInterfaceManager = dataInterface;
        lobby.m_NetworkInterfaceManager = network;
        lobby.m_CreatorMain = editor;
        // makes the invitation's short links only: received links belong to the home scene
        var links = lobby.node.AddComponent<AppDynamicLinkManager>();
        links.enabled = false;
        lobby.m_DynamicLinkManager = links;
        lobby.m_TesorinSocialSharing = lobby.node.AddComponent<SocialSharing>();
        multiplayer.m_TesorinLobbyManager = lobby;
        multiplayer.m_networkInterfaceManager = network;
        multiplayer.m_AgoraVoiceChatHandler = voice;
        multiplayer.m_VideoRecorderComponent = editor.m_VideoRecorderComponent;
        // the lobby's end-meeting button is the presenter's way out before the presentation starts
        if (lobby.EndMeetingButton) lobby.EndMeetingButton.onClick.AddListener(multiplayer.OnLeaveRoomButtonHandler);
        if (lobby.BackButton) lobby.BackButton.onClick.AddListener(multiplayer.OnLeaveRoomButtonHandler);
        multiplayer.node.SetActive(ResourceManager.getInstance.isMultiplayermeeting);
        editor.m_TesorinLobby = lobby;
        editor.m_MultiplayerManager = multiplayer;
    }

    /// <summary>
    /// The editor's controller and main screen, wired to the scene: the data interface, the parent of the
    /// experience's objects, the capture camera for slide thumbnails (under the view camera, seeing what it
    /// sees), the transition (which the controller opens at its start), the transform tool on the view
    /// camera with the screen's tool bar, and the AR side with its camera, tool and view switch.
    /// </summary>
    internal static Miravex.Editor.CreatorProduct_MainScene BuildEditorController(SceneCanvases canvases, Camera view,
        ExperienceDataInterfaceManager dataInterface)
    {
        var parts = Miravex.Editor.CreatorProduct_MainSceneLayout.BuildParts(canvases.Screen);
        var editor = parts.Editor;
        editor.m_ExperienceDataInterfaceManager = dataInterface;
        Miravex.Panels.ExperienceDataAssetManagerUILayout.UseDataInterface(editor.m_ExperienceDataAssetManagerUI, dataInterface);
        // one marker manager for the editor and its data interface: the loader registers markers, the writer saves them
        if (!dataInterface.m_MarkerExperienceManager) dataInterface.m_MarkerExperienceManager = new Node("MarkerExperienceManager").AddComponent<MarkerExperienceManager>();
        editor.m_MarkerExperienceManager = dataInterface.m_MarkerExperienceManager;
        editor.ParentGrid = new Node("ParentGrid").transform;
        editor.BuildEditorGround();
        editor.screenShotHandler = Miravex.Collaboration.ScreenShotHandler.CaptureThrough(view);
        editor.ScreenTransitionAnim = ScreenTransitionLayout.Build(canvases.Transition).transitionAnimator;

        // the tool takes its tool-bar controls when it wakes
        bool active = view.node.activeSelf;
        view.node.SetActive(false);
        var tool = view.node.AddComponent<Miravex.Editor.TransformGizmo>();
        (tool.m_Empty, tool.m_Move, tool.m_Rotate, tool.m_Scale, tool.m_AllTransform) = (parts.Select, parts.Move, parts.Rotate, parts.Scale, parts.All);
        tool.m_TransformPivot = parts.Pivot;
        view.node.SetActive(active);
        editor.transformGizmo = tool;
        Miravex.Editor.EditorViewControls.Attach(editor, view, tool);
        Miravex.Editor.EditorARRig.Build(editor, view, dataInterface);
        Miravex.Panels.DesignerPanels.Build(canvases.Screen, editor);
        return editor;
    }

    /// <summary>
    /// The player's scene: the view camera and the sun, the data interface with the editor's object templates, the
    /// player with its slide template and voice-over source, the annotation factory and the player's overlay.
    /// </summary>
    private static void BuildPlayer(Scene scene)
    {
        var view = MainCamera(AppTheme.Default.Palette.Workspace);
        Sun();
        var dataInterface = ExperienceData(editorScene: true);
        WireObjectTemplates(dataInterface);

        var player = new Node("Experience").AddComponent<CrossApplicationExperience>();
        player.CrossAppExperienceDataInterfaceManager = dataInterface;
        player.NewDenotion = Node.NewTemplate("Slide");
        player.NewDenotion.AddComponent<WorkSpace>();
        player.contentParent = new Node("Slides").transform;
        player.VoiceOverAudioSource = new Node("VoiceOver").AddComponent<Miravex.Platform.Audio.AudioSource>();

        var canvases = new SceneCanvases();
        Miravex.Panels.AnnotationUIHandlerLayout.Build(canvases.Screen);
        var screen = ExperiencePlayerScreenLayout.Build(canvases.Screen);
        screen.Player = player;
        screen.DataInterface = dataInterface;
        screen.ViewCamera = view;
    }

    /// <summary>A scene of one screen, panel or popup from the registry, shown with sample content, over the
    /// light screen background.</summary>
    public static Component BuildAlone(ScreenEntry screen)
    {
        MainCamera(AppTheme.Default.Palette.Screen);
        return screen.BuildShown(new SceneCanvases());
    }
}
