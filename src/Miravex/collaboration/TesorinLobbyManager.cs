/*
 * Runs a meeting's lobby from the scene start to the request to load the experience, and the
 * invitation that turns an editing session into a shared one. InitSceneLoadAsync picks the way in:
 * no room name skips the lobby, a presenter creates the room, an attendee joins it if it is known
 * to exist. ShowView then shows the buttons for that role, and the start or join button ends in
 * RequestLoad. The room name and the room-exists flag live in ResourceManager, so they must be set
 * before these methods run. Room events refresh AvaiableRooms, which the join path reads.
 */
#nullable enable
using System.Collections;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Editor;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Room;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The lobby of a presentation in the editor scene. With the meeting flag set it takes over the editor's start:
/// the presenter's device creates the meeting's room and sees the host view, an attendee's device joins it and
/// sees the client view, and only the presenter's start or the attendee's join asks the editor to load the
/// experience. It also makes an ad-hoc room for the editor's invite button and shares its link, and shows the
/// presentation controller's room messages in its toast. It reads who presents from <see cref="ResourceManager"/>.
/// </summary>
public class TesorinLobbyManager : Component
{
    public const string ElseInitLoadLine = "==========ElseInitLoad=========";
    public const string RoomExistsLine = "=========This room exists !=========";
    public const string MediaPickFailedLine = "===========HandleMediaPickCallback===========";
    public const string NotStartedText = "Presentation not yet started. Please check with the Presenter.";
    public const string WarningTitle = "Warning";
    public const string ConnectionErrorTitle = "Connection Error";
    public const string RoomCreateErrorText = "Error while creating room.\nPlease check your network connection and try again.";
    public const string CheckNetworkText = "Please check your network connection and try again.";
    public const string ConnectionFailedTitle = "Connection Failed";
    public const string RoomCreationFailedText = "Failed while creating room. Please try again.";
    public const string RoomCreationErrorTitle = "Room Creation Error";
    public const string PlayerDetailsFailedText = "Error while fetching player details.";
    public const string NotEstablishedTitle = "Connection not established";
    public const float UserEntryToastSeconds = 4f;
    /// <summary>
    /// These strings go to m_TesorinLobby.Play as they stand, odd spelling included, so renaming
    /// one means renaming the animator's state as well.
    /// </summary>
    public const string OptionsOpenState = "OptionsPanel_Open", OptionsCloseState = "OptionsPanel_Close";
    public const string TutorialOpenState = "Tutorial_Open", TutorialCloseState = "Totorial_Close";

    public ExperienceDataInterfaceManager? mExperienceDataInterfaceManager;
    public Node? Popup;
    public Node? m_LobbyDataLoadingUI;
    public NetworkInterfaceManager? m_NetworkInterfaceManager;
    public CreatorProduct_MainScene? m_CreatorMain;

    public Button? EndMeetingButton, StartdemoButton, JoindemoButton, m_OptionPanelOpenButton, m_OptionPanelCloseButton, m_OptionClosePanel,
        BackButton, ShowTutorialButton, CloseTutorialButton, m_ContactUsButton, inviteButton;

    public PanelAnimator? m_TesorinLobby, TutorialAnim;
    public Image? ProductImage;
    public Label? HeadingText, DescriptionText;
    public PopUpHandler? popUpHandler, NetworkPopupHandler, m_TesorinUI;
    public UIToast? m_LobbyUserEventInfoToastUI;
    public AppDynamicLinkManager? m_DynamicLinkManager;
    public SocialSharing? m_TesorinSocialSharing;

    /// <summary>
    /// Replaced as a whole by each room-list event, and read by JoinMeetingAsync to see whether the
    /// presenter's room is there yet.
    /// </summary>
    public List<string> AvaiableRooms = new();

    /// <summary>The room connection; the process-wide one unless a test gives its own.</summary>
    public PresentationRoom? Room;

    /// <summary>Asks the editor to load the experience; by default <see cref="m_CreatorMain"/>'s loading.</summary>
    public Action? LoadExperienceRequest;

    /// <summary>How often the experience was asked for (the lobby asks once per start or join).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>
    /// The first read settles the connection: with no Room given it stores the shared one in Room,
    /// and later reads return that same object.
    /// </summary>
    private PresentationRoom R => Room ??= PresentationRoom.Shared;
    /// <summary>
    /// The connection whose events OnEnable attached to, or null when there is none. It is held
    /// apart from Room so that OnDisable detaches from the same object even if Room has been set to
    /// another since.
    /// </summary>
    private PresentationRoom? _subscribed;
    /// <summary>
    /// Set by the first successful join press and not reset in this class, so a later press hides
    /// the popup but does not load the experience again.
    /// </summary>
    private bool _joinLoaded;
    private int _optionRoutines;

    /// <summary>
    /// Attaches the button actions once. A button field that is still null at this point gets no
    /// listener, so the layout must fill the fields before the node is first activated.
    /// </summary>
    protected override void Awake()
    {
        Wire(m_OptionPanelOpenButton, () => OptionPanelAnimationState(true));
        Wire(m_OptionPanelCloseButton, () => OptionPanelAnimationState(false));
        Wire(m_OptionClosePanel, () => OptionPanelAnimationState(false));
        Wire(StartdemoButton, OnStartdemoButton);
        Wire(JoindemoButton, OnJoinMeetingButton);
        // Opens the tutorial panel and then its first step; ShowTutorial closes the options panel
        // as part of that step.
        Wire(ShowTutorialButton, () => { TutorialPanelState(true); ShowTutorial(1, true); });
        Wire(CloseTutorialButton, () => { TutorialPanelState(false); ShowTutorial(1, false); });
        Wire(m_ContactUsButton, OnCOntactUS, sound: false);
        Wire(inviteButton, InviteUsers, sound: false);
    }

    /// <summary>
    /// Plays the default click sound before the action unless sound is false, as it is for the
    /// contact and invite buttons. A missing AudioManager only drops the sound; the action still
    /// runs.
    /// </summary>
    private static void Wire(Button? button, Action action, bool sound = true)
    {
        if (button == null) return;
        button.onClick.AddListener(() =>
        {
            if (sound) AudioManager.I?.PlayDefaultButtonSound();
            action();
        });
    }

    protected override void OnEnable()
    {
        // a lobby shown on its own (a screen sample) has no connection to follow, and makes none
        if (Room == null && !NetworkManager.ClientExists) return;
        _subscribed = R;
        _subscribed.CreateRoomFailed += NetworkManager_OnRoomCreatedFailedEvent;
        _subscribed.RoomListUpdated += NetworkManager_OnRoomListUpDatedEvent;
    }

    /// <summary>
    /// While the lobby is disabled no room event reaches it, so AvaiableRooms keeps its last
    /// content until an update arrives after the next enable.
    /// </summary>
    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.CreateRoomFailed -= NetworkManager_OnRoomCreatedFailedEvent;
        _subscribed.RoomListUpdated -= NetworkManager_OnRoomListUpDatedEvent;
        _subscribed = null;
    }

    /// <summary>
    /// A LoadExperienceRequest that is set replaces the editor's own loading instead of adding to
    /// it. The counter goes up in either case, even when there is nothing to call.
    /// </summary>
    private void RequestLoad()
    {
        LoadRequests++;
        if (LoadExperienceRequest != null) LoadExperienceRequest();
        else if (m_CreatorMain) m_CreatorMain!.LoadExperience();
    }

    // ------------------------------------------------------------------ the scene-load routine

    /// <summary>The editor's start in a meeting: create (presenter) or join (attendee) the room and show the lobby.</summary>
    public async Task InitSceneLoadAsync()
    {
        var rm = ResourceManager.getInstance;
        // An empty room name means an ordinary editor start: the master client loads at once, any
        // other client does nothing, and the lobby stays as it was.
        if (string.IsNullOrEmpty(rm.RoomName))
        {
            if (R.IsMasterClient)
            {
                Log.Info(ElseInitLoadLine);
                RequestLoad();
            }
            return;
        }
        OnShowLoadingWhenLobbySetup();
        if (rm.ForceRoomCreationByUser)
        {
            // The host view follows whatever the result is; a failed creation is reported
            // separately, through the CreateRoomFailed event.
            await ConnectAndCreateRoom();
            OnHostJoined();
        }
        else
        {
            // When the room is not known to exist yet, the attendee still gets the lobby, and
            // joining is left to the join button.
            if (rm.isRoomExist) await JoinRoom("");
            OnClientJoined();
        }
    }

    public Task<bool> ConnectAndCreateRoom() => R.ConnectAndCreate(ResourceManager.getInstance.RoomName ?? "");

    /// <summary>
    /// The room joined is the one named in ResourceManager; the argument has no part in the choice.
    /// </summary>
    public Task<bool> JoinRoom(string roomName) => R.JoinRoomAsync(ResourceManager.getInstance.RoomName ?? "");

    public Task<bool> CreateRoom()
    {
        // The name must be stored before ConnectAndCreateRoom runs, because that method reads it
        // back from ResourceManager. The number runs from 0 to 99999999 without padding, so 4217
        // gives "Room4217".
        ResourceManager.getInstance.RoomName = "Room" + Random.Shared.Next(0, 100000000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ConnectAndCreateRoom();
    }

    public void OnHostJoined() => ShowView(host: true);

    public void OnClientJoined() => ShowView(host: false);

    /// <summary>
    /// The host sees the end and start buttons, a client sees only join. The button states are set
    /// again on each call, so a changed role leaves nothing behind.
    /// </summary>
    private void ShowView(bool host)
    {
        if (Popup) Popup!.SetActive(true);
        OnShowLoadingWhenLobbySetup();
        if (EndMeetingButton) EndMeetingButton!.node.SetActive(host);
        if (StartdemoButton) StartdemoButton!.node.SetActive(host);
        if (JoindemoButton) JoindemoButton!.node.SetActive(!host);
        UpdateLobbyDetails();
    }

    public void UpdateLobbyDetails()
    {
        OnShowLoadingWhenLobbySetup();
        AddCurrentExperienceDetails();
    }

    private void AddCurrentExperienceDetails()
    {
        var id = ResourceManager.getInstance.SelectedExperienceID;
        var list = mExperienceDataInterfaceManager ? mExperienceDataInterfaceManager!.ExperienceList : null;
        // An id without a record falls back to a blank entity instead of returning early, so the
        // texts of an earlier experience are replaced and the loading line is still hidden.
        var record = list?.FirstOrDefault(e => e != null && e.uuid == id) ?? new ServerExperienceMetaDataEntity();
        if (HeadingText) HeadingText!.text = record.name ?? "";
        setMediaIcon(record.icon);
        if (DescriptionText) DescriptionText!.text = record.description ?? "";
        if (m_LobbyDataLoadingUI) m_LobbyDataLoadingUI!.SetActive(false);
    }

    /// <summary>Shows the picture file at <paramref name="path"/> as the experience's icon; anything else leaves the icon.</summary>
    public void setMediaIcon(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        try
        {
            var texture = TextureImages.Decode(File.ReadAllBytes(path), out var error);
            // A failed decode is turned into an exception so that a broken picture takes the same
            // logged way out as an unreadable file, and the lobby goes on without a new icon.
            if (texture == null) throw new InvalidDataException(error);
            if (ProductImage)
            {
                ProductImage!.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 16);
                ProductImage.color = Color.white;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(MediaPickFailedLine + ex.Message);
        }
    }

    /// <summary>The picture of PNG or JPEG bytes; none for no bytes or bytes that are no picture.</summary>
    public Texture2D? setIconImage(byte[]? bytes)
    {
        // Only decodes: unlike setMediaIcon it does not touch ProductImage, and the reason for a
        // failed decode is dropped.
        if (bytes == null || bytes.Length == 0) return null;
        return TextureImages.Decode(bytes, out _);
    }

    // ------------------------------------------------------------------ start and join

    public void OnStartdemoButton()
    {
        // Hiding the popup first also takes away the start button inside it, before the load
        // request is made.
        if (Popup) Popup!.SetActive(false);
        if (R.IsMasterClient) RequestLoad();
    }

    /// <summary>
    /// The task is dropped, so a button press returns at once; code that needs to know when the
    /// join has finished awaits JoinMeetingAsync.
    /// </summary>
    public void OnJoinMeetingButton() => _ = JoinMeetingAsync();

    public async Task JoinMeetingAsync()
    {
        var rm = ResourceManager.getInstance;
        // The room list is searched only while the room is not yet known to exist. If the scene
        // start already had the flag set, a press goes straight on to loading.
        if (AvaiableRooms.Count > 0 && !rm.isRoomExist)
        {
            // A list update during the awaited join puts a new list in the field and leaves this
            // one alone, so the loop is not disturbed. The break after the attempt also keeps a
            // name listed twice from being joined twice.
            foreach (var name in AvaiableRooms)
            {
                if (name != rm.RoomName) continue;
                Log.Info(RoomExistsLine);
                // a join that failed or ran out leaves the attendee in the lobby, able to press again
                if (await JoinRoom("")) rm.isRoomExist = true;
                break;
            }
        }
        if (rm.isRoomExist)
        {
            if (Popup) Popup!.SetActive(false);
            if (!_joinLoaded)
            {
                // Set before the request, so a press that comes in while loading is under way
                // finds it already true.
                _joinLoaded = true;
                RequestLoad();
            }
        }
        else ShowError(NotStartedText);
    }

    public void NetworkManager_OnRoomListUpDatedEvent(IReadOnlyList<RoomListEntry> roomList) =>
        AvaiableRooms = roomList.Select(r => r.Name).ToList();

    /// <summary>
    /// Clearing the name makes the next invitation create a room under a new name instead of trying
    /// to join the one that failed. The code and message received are not shown; the user gets the
    /// fixed text.
    /// </summary>
    public void NetworkManager_OnRoomCreatedFailedEvent(short code, string message)
    {
        ResourceManager.getInstance.RoomName = "";
        SetPopUpPanel(RoomCreateErrorText, ConnectionErrorTitle);
    }

    // ------------------------------------------------------------------ invitation

    public void InviteUsers() => _ = InviteUsersAsync();

    /// <summary>
    /// Brings the connection online, waits for the lobby, makes sure there is a room and then
    /// shares its link. The waits poll through the engine's delay, which is why nothing happens
    /// without a current engine. A client that is connected and not offline skips straight to the
    /// lobby wait.
    /// </summary>
    public async Task InviteUsersAsync()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        if (R.Connected)
        {
            if (R.Offline)
            {
                R.Client.OfflineMode = false;
                SwitchMultiplayer();
                while (R.Offline) await engine.Delay(1f);
            }
        }
        else
        {
            // A client with no connection first enters offline mode, waits until that counts as
            // connected, and then goes online by the same switch as above.
            R.Client.OfflineMode = true;
            while (!R.Connected) await engine.Delay(1f);
            if (R.Offline)
            {
                SwitchMultiplayer();
                while (R.Offline) await engine.Delay(1f);
            }
        }
        // The waits above end when Offline turns false, which alone does not prove a connection,
        // so Connected is checked again.
        if (!R.Connected)
        {
            m_TesorinUI?.SetPopUp(CheckNetworkText, ConnectionFailedTitle, () => { });
            return;
        }
        while (!(R.MasterConnected && R.InLobby)) await engine.Delay(0.25f);
        if (R.CurrentRoom == null)
        {
            // A room name already in ResourceManager is joined; without one, CreateRoom picks a
            // random name and stores it there.
            if (string.IsNullOrEmpty(ResourceManager.getInstance.RoomName)) await CreateRoom();
            else await JoinRoom("");
            while (R.CurrentRoom == null) await engine.Delay(1f);
        }
        if (R.CurrentRoom != null)
        {
            ResourceManager.getInstance.isMultiplayermeeting = true;
            await ShareRoomID();
        }
        else m_TesorinUI?.SetPopUp(RoomCreationFailedText, RoomCreationErrorTitle, () => { });
    }

    /// <summary>Back online: the room client leaves offline mode and connects; the lobby follows the connection.</summary>
    private void SwitchMultiplayer()
    {
        R.Client.OfflineMode = false;
        // Connects only from the disconnected state, so a connection that is already being made is
        // left to finish.
        if (R.Client.State == RoomClientState.Disconnected) R.Client.ConnectUsingSettings();
        void Lobby()
        {
            // The handler removes itself on its first call, so repeated invitations do not pile up
            // handlers. InviteUsersAsync waits for InLobby, which this join brings about.
            R.Client.ConnectedToMaster -= Lobby;
            if (!R.InLobby) R.Client.JoinLobby();
        }
        R.Client.ConnectedToMaster += Lobby;
    }

    /// <summary>
    /// Makes a short link for the current room's name and hands it to the sharing component. A
    /// missing link manager and an empty link are thrown on purpose, so that they end in the same
    /// popup and log entry as a failed request.
    /// </summary>
    public async Task ShareRoomID()
    {
        try
        {
            if (m_DynamicLinkManager == null) throw new InvalidOperationException("no link manager");
            var link = await m_DynamicLinkManager.CreateShortLink(R.getRoomName());
            if (string.IsNullOrEmpty(link)) throw new InvalidOperationException("no short link");
            m_TesorinSocialSharing?.ShareMessage(link);
        }
        catch (Exception ex)
        {
            m_TesorinUI?.SetPopUp(PlayerDetailsFailedText, NotEstablishedTitle, () => { });
            Log.Error(ex.Message);
        }
    }

    // ------------------------------------------------------------------ options panel and tutorial

    public void OptionPanelAnimationState(bool on)
    {
        // The animation starts now, while the open button changes later in OptionState, so the
        // button does not jump ahead of the moving panel.
        AddcomponentOttionState(on);
        if (m_TesorinLobby) m_TesorinLobby!.Play(on ? OptionsOpenState : OptionsCloseState);
    }

    public void AddcomponentOttionState(bool isActive)
    {
        int routine = ++_optionRoutines;
        StartRoutine(OptionState(isActive, routine));
    }

    /// <summary>
    /// The open button is hidden 0.4 seconds after opening starts, and comes back 0.75 seconds
    /// after closing starts.
    /// </summary>
    private IEnumerator OptionState(bool on, int routine)
    {
        yield return Wait.Seconds(on ? 0.4f : 0.75f);
        if (m_OptionPanelOpenButton) m_OptionPanelOpenButton!.node.SetActive(!on);
    }

    /// <summary>
    /// Sets both option buttons at once, without the delay of OptionState: exactly one of the two
    /// is active afterwards.
    /// </summary>
    public void OptionButtonState(bool open)
    {
        if (m_OptionPanelOpenButton) m_OptionPanelOpenButton!.node.SetActive(!open);
        if (m_OptionPanelCloseButton) m_OptionPanelCloseButton!.node.SetActive(open);
    }

    public void TutorialPanelState(bool on)
    {
        if (m_TesorinLobby) m_TesorinLobby!.Play(on ? TutorialOpenState : TutorialCloseState);
    }

    /// <summary>
    /// Plays the state for steps 1 to 3, so step 2 with on false plays "Tut2Disable". Any other
    /// step returns before anything is played. Turning on step 1 also closes the options panel.
    /// </summary>
    public void ShowTutorial(int step, bool on)
    {
        string? state = step switch
        {
            1 => on ? "Tut1Enable" : "Tut1Disable",
            2 => on ? "Tut2Enable" : "Tut2Disable",
            3 => on ? "Tut3Enable" : "Tut3Disable",
            _ => null,
        };
        if (state == null) return;
        if (step == 1 && on) OptionPanelAnimationState(false);
        if (TutorialAnim) TutorialAnim!.Play(state);
    }

    public void OnNextButtonPressed(int step) => ShowTutorial(step, true);
    public void OnCloseTutorialButtonPressed(int step) => ShowTutorial(step, false);

    /// <summary>
    /// Puts the two panels in opposite states: val true shows the first and hides the second, false
    /// does the reverse. A null panel is skipped.
    /// </summary>
    public void OnShowTutorial(Node? Openpanel, bool val, Node? Closepanel)
    {
        if (Openpanel) Openpanel!.SetActive(val);
        if (Closepanel) Closepanel!.SetActive(!val);
    }

    // ------------------------------------------------------------------ messages

    public void ShowError(string text)
    {
        if (popUpHandler == null) return;
        popUpHandler.node.SetActive(true);
        popUpHandler.SetPopUp(text, WarningTitle, () => { });
    }

    /// <summary>
    /// Uses a popup of its own, separate from the one for ShowError, and drops the message when
    /// that popup is not set.
    /// </summary>
    public void SetPopUpPanel(string message, string heading)
    {
        if (NetworkPopupHandler == null) return;
        NetworkPopupHandler.node.SetActive(true);
        NetworkPopupHandler.SetPopUp(message, heading, () => { });
    }

    public void setUserEntryInfo(string text)
    {
        if (m_LobbyUserEventInfoToastUI == null) return;
        // The text and the time are set before the node is shown, so the toast does not appear
        // with the previous message.
        m_LobbyUserEventInfoToastUI.setInformationText(text, UserEntryToastSeconds);
        m_LobbyUserEventInfoToastUI.node.SetActive(true);
    }

    public void OnCOntactUS() => App.OpenUrl(HomeSettings.ContactMailUrl);

    /// <summary>
    /// Only switches the loading line on; AddCurrentExperienceDetails switches it off once the
    /// details are filled in.
    /// </summary>
    public void OnShowLoadingWhenLobbySetup()
    {
        if (m_LobbyDataLoadingUI) m_LobbyDataLoadingUI!.SetActive(true);
    }

    public Button? GetStartDemoButton() => StartdemoButton;
    public Button? GetJoinDemoButton() => JoindemoButton;
    public Button? GetbackButton() => BackButton;
    public Button? GetEndmeetingButton() => EndMeetingButton;
    public Node? GetPopup() => Popup;
}
