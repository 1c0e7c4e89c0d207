#nullable enable
using System.Collections;
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.Room;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// The presentation controller of the editor scene: the participant list, the microphone commands between the
/// players (the presenter, the room's master client, mutes and unmutes one or all), the end of the presentation
/// and leaving. Three room events carry it all; a device leaves for home when the end event arrives, when the
/// master client changes or when it leaves itself. A device that drops out of the room tries to take its place
/// again (and so gets a cached end) and otherwise goes home once the wait runs out.
/// </summary>
public class MultiplayerManager : Component
{
    public const string ParticipantsPrefix = "Participants (";
    public const string MuteAllWord = "MUTEALL", UnmuteAllWord = "UNMUTEALL", MuteWord = "MUTE", UnmuteWord = "UNMUTE";
    public const string PresenterExitedText = "Presenter exited.";
    public const string HasEndedSuffix = "has Ended the Presentation!";
    public const string EndingText = "Ending Presenting...";
    public const string YouLeftText = "you left presentation";
    public const string JoinedSuffix = " joined presentation", LeftSuffix = " left";
    public const string LostRoomText = "The connection to the presentation was lost.";
    public const string ConfirmOpenState = "ConfirmExitroompopup_Open", ConfirmCloseState = "ConfirmExitroompopup_Close";
    public const string InfoOpenState = "InfoExitRoom_Popup_Open", InfoCloseState = "InfoExitRoom_Popup_Close";
    public static readonly Color SelectedTint = new(46 / 255f, 34 / 255f, 60 / 255f, 1f);

    /// <summary>How long a device that dropped out of the room tries to get back before it goes home, in seconds.</summary>
    public static float RejoinWaitSeconds = 15f;

    public TesorinLobbyManager? m_TesorinLobbyManager;
    public NetworkInterfaceManager? m_networkInterfaceManager;
    public AgoraVoiceChatHandler? m_AgoraVoiceChatHandler;
    public VideoRecorderComponent? m_VideoRecorderComponent;
    public Node? m_SceneLoadingScreen;

    public Node? m_PlayerListHolderGameObject;
    public Transform? m_PlayerListHolder;
    /// <summary>Makes one row under the given parent (the row template).</summary>
    public Func<Transform, PhotonPlayerListItem>? m_PlayerListItemPrefab;
    public Label? m_NoOfPlayersInRoomText;
    public CustomToggleButton? m_MultiplayerListPlayerButton;
    public Button? m_HidePhotonPlayerListPanelButton;

    public CustomToggleButton? m_RecorderMuteMic;
    public Button? m_MuteAllOtherMic, m_UnmuteAllOtherMic;

    public Button? m_MultiplayerLeaveFromLobby, m_MultiplayerLeaveEndMeetingButtonFromLobby, m_ConfirmMultiplayerExitRoomButton,
        m_CancelMultiplayerExitRoomButton, m_CancelMultiplayerExitRoomPanelButton, m_InfoExitPopoupOKButton;
    public PanelAnimator? m_ConfirmExitRoomPopupGameobject, m_InfoExitRoomPopupGameobject;

    public List<PhotonPlayerListItem> m_PhotonRoomPlayerList = new();
    public bool m_EnablePhotonRejoin;

    /// <summary>The room connection; the process-wide one unless a test gives its own.</summary>
    public PresentationRoom? Room;

    /// <summary>Loads a scene by name; the engine's scene loading unless a test records it.</summary>
    public Action<string> LoadSceneByName = SceneLoader.LoadScene;

    /// <summary>Set once this device is on its way home; nothing more is sent or done after it.</summary>
    public bool HasLeft { get; private set; }

    /// <summary>The local microphone as the voice channel was last told (false until a command or the toggle switches it).</summary>
    public bool LocalAudioOn { get; private set; }

    private PresentationRoom R => Room ??= PresentationRoom.Shared;
    private PresentationRoom? _subscribed;
    private bool _waitingForRoom;

    protected override void Awake()
    {
        Wire(m_MuteAllOtherMic, () =>
        {
            muteAllPlayerMic(false);
            Tint(m_MuteAllOtherMic, SelectedTint);
            Tint(m_UnmuteAllOtherMic, Color.white);
        });
        Wire(m_UnmuteAllOtherMic, () =>
        {
            muteAllPlayerMic(true);
            Tint(m_MuteAllOtherMic, Color.white);
            Tint(m_UnmuteAllOtherMic, SelectedTint);
        });
        Wire(m_HidePhotonPlayerListPanelButton, () =>
        {
            ListPhotonMultiplayer(false, true);
            if (m_MultiplayerListPlayerButton) m_MultiplayerListPlayerButton!.IsToggleOn = true;
        }, sound: false);
        Wire(m_MultiplayerLeaveEndMeetingButtonFromLobby, OnLeaveRoomButtonHandler);
        Wire(m_MultiplayerLeaveFromLobby, OnLeaveRoomButtonHandler);
        Wire(m_ConfirmMultiplayerExitRoomButton, EndPresentation);
        Wire(m_InfoExitPopoupOKButton, () => LeavePresentation(false));
        Wire(m_CancelMultiplayerExitRoomButton, CloseConfirm);
        Wire(m_CancelMultiplayerExitRoomPanelButton, CloseConfirm);
    }

    private void CloseConfirm()
    {
        if (m_ConfirmExitRoomPopupGameobject) m_ConfirmExitRoomPopupGameobject!.Play(ConfirmCloseState);
    }

    private static void Tint(Button? b, Color c)
    {
        if (b != null && b.targetGraphic != null) b.targetGraphic.color = c;
    }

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
        if (m_MultiplayerListPlayerButton) m_MultiplayerListPlayerButton!.OnToggleValueChanged += OnListToggle;
        if (m_RecorderMuteMic) m_RecorderMuteMic!.OnToggleValueChanged += mutePlayerMic;
        // controls shown on their own (a screen sample) have no connection to follow, and make none
        if (Room == null && !NetworkManager.ClientExists) return;
        var r = _subscribed = R;
        r.EventReceived += OnEvent;
        r.PlayerEntered += OnPlayerEnteredRoom;
        r.PlayerLeft += OnPlayerLeftRoom;
        r.OnRoomJoinedEvent += OnJoinedRoom;
        r.MasterSwitched += OnMasterClientSwitched;
        r.OnRoomLeftEvent += OnRoomLost;
        r.Disconnected += OnPhotonDisconnected;
    }

    protected override void OnDisable()
    {
        if (m_MultiplayerListPlayerButton) m_MultiplayerListPlayerButton!.OnToggleValueChanged -= OnListToggle;
        if (m_RecorderMuteMic) m_RecorderMuteMic!.OnToggleValueChanged -= mutePlayerMic;
        var r = _subscribed;
        if (r == null) return;
        r.EventReceived -= OnEvent;
        r.PlayerEntered -= OnPlayerEnteredRoom;
        r.PlayerLeft -= OnPlayerLeftRoom;
        r.OnRoomJoinedEvent -= OnJoinedRoom;
        r.MasterSwitched -= OnMasterClientSwitched;
        r.OnRoomLeftEvent -= OnRoomLost;
        r.Disconnected -= OnPhotonDisconnected;
        _subscribed = null;
    }

    private void OnListToggle(bool value) => ListPhotonMultiplayer(value, true);

    // ------------------------------------------------------------------ participant list

    public void ListPhotonMultiplayer(bool enableList, bool forceEnableView)
    {
        if (forceEnableView && m_PlayerListHolderGameObject) m_PlayerListHolderGameObject!.SetActive(enableList);
        if (!enableList || (m_PlayerListHolderGameObject && !m_PlayerListHolderGameObject!.activeSelf)) return;
        var players = R.CurrentRoom?.Players;
        if (players == null) return;
        m_PhotonRoomPlayerList.Clear();
        if (m_PlayerListHolder)
            for (int i = m_PlayerListHolder!.childCount - 1; i >= 0; i--) EngineObject.Destroy(m_PlayerListHolder.GetChild(i).node);
        if (m_NoOfPlayersInRoomText) m_NoOfPlayersInRoomText!.text = ParticipantsPrefix + players.Count.ToString(CultureInfo.InvariantCulture) + ")";
        var room = R.CurrentRoom;
        bool isRoomMaster = room != null && R.IsMasterClient;
        int i2 = 0;
        foreach (var player in players.ToList())
        {
            if (m_PlayerListItemPrefab == null || !m_PlayerListHolder) break;
            var row = m_PlayerListItemPrefab(m_PlayerListHolder!);
            row.setPhotonPlayer(player);
            row.setPlayerName(i2 + 1, player.NickName);
            bool isMe = R.LocalPlayer != null && player.ActorNumber == R.LocalPlayer.ActorNumber;
            row.setPhotonPlayerRoleInRoom(isMe, room != null && player.ActorNumber == room.MasterClientId, isRoomMaster);
            if (row.m_MutePlayerMic) row.m_MutePlayerMic!.OnToggleValueChanged += value => TransmitMuteUnmutePlayer(value, row.PhotonNetworkPlayer);
            m_PhotonRoomPlayerList.Add(row);
            i2++;
        }
        bool master = R.IsMasterClient;
        if (m_MuteAllOtherMic) m_MuteAllOtherMic!.interactable = master;
        if (m_UnmuteAllOtherMic) m_UnmuteAllOtherMic!.interactable = master;
    }

    // ------------------------------------------------------------------ microphone commands

    private void SetLocalAudio(bool on)
    {
        LocalAudioOn = on;
        m_AgoraVoiceChatHandler?.muteSpeaker(on);
    }

    private static string StateText(bool on) => on ? "0" : "1";

    /// <summary>The own microphone switch: the local capture follows, and the others hear of it.</summary>
    public void mutePlayerMic(bool on)
    {
        SetLocalAudio(on);
        if (HasLeft || !R.Connected || !R.InRoom) return;
        R.SendToOthers(new object[] { R.LocalNickName, StateText(on), R.LocalActorNumber }, NetworkInterfaceManager.MuteUnmutePlayersEventCode);
    }

    /// <summary>The presenter's mute all (false) or unmute all (true); the presenter's own microphone stays.</summary>
    public void muteAllPlayerMic(bool on)
    {
        if (HasLeft || !R.Connected || !R.IsMasterClient || !R.InRoom) return;
        R.SendToOthers(new object[] { R.LocalNickName, StateText(on), -1 }, NetworkInterfaceManager.MuteUnmutePlayersEventCode);
        if (R.Connected && R.IsMasterClient && R.InRoom)
            foreach (var row in m_PhotonRoomPlayerList) row.setMuteStateToggle(on);
    }

    /// <summary>The presenter's switch on one row.</summary>
    public void TransmitMuteUnmutePlayer(bool on, RoomPlayer? player)
    {
        if (player == null || HasLeft || !R.Connected || !R.IsMasterClient || !R.InRoom) return;
        R.SendToOthers(new object[] { R.LocalNickName, StateText(on), player.ActorNumber }, NetworkInterfaceManager.MuteUnmutePlayersEventCode);
    }

    // ------------------------------------------------------------------ receiving

    public void OnEvent(RoomEvent e)
    {
        if (HasLeft) return;
        switch (e.Code)
        {
            case NetworkInterfaceManager.MuteUnmutePlayersEventCode: OnMicrophoneCommand(e.Content); break;
            case NetworkInterfaceManager.EndPresentationEventCode: OnMasterEndPresentation(Text(e.Content, 0) ?? ""); break;
            case NetworkInterfaceManager.MutePlayerStatesEventCode: OnMicrophoneStates(e.Content); break;
        }
    }

    private static string? Text(object?[] content, int i) => content.Length > i ? content[i] as string : null;

    private void OnMicrophoneCommand(object?[] content)
    {
        // content of another shape than the system sends is dropped
        if (content.Length < 3 || Text(content, 0) is not { } origin || Text(content, 1) is not { } state || content[2] is not int target) return;
        if (!int.TryParse(state, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) return;
        bool on = value < 1;
        if (target == -1 || target == R.LocalActorNumber)
        {
            if (m_RecorderMuteMic) m_RecorderMuteMic!.IsToggleOn = on;
            SetLocalAudio(on);
            if (origin != R.LocalNickName) setUserEntryInfo(origin + (on ? " unmuted " : " muted ") + " you!");
            if (target == -1)
            {
                int master = R.CurrentRoom?.MasterClientId ?? 0;
                foreach (var row in m_PhotonRoomPlayerList)
                    if (row.PhotonNetworkPlayer == null || row.PhotonNetworkPlayer.ActorNumber != master) row.setMuteStateToggle(on);
                return;
            }
        }
        foreach (var row in m_PhotonRoomPlayerList)
            if (row.PhotonNetworkPlayer?.ActorNumber == target) row.setMuteStateToggle(on);
    }

    private void OnMicrophoneStates(object?[] content)
    {
        if (content.Length < 4 || Text(content, 0) is not { } origin || Text(content, 1) is not { } all) return;
        if (all is MuteAllWord or UnmuteAllWord)
        {
            bool on = all == UnmuteAllWord;
            if (origin != R.LocalNickName)
            {
                if (m_RecorderMuteMic) m_RecorderMuteMic!.IsToggleOn = on;
                SetLocalAudio(on);
            }
            foreach (var row in m_PhotonRoomPlayerList)
                if (row.PhotonNetworkPlayerNickName != origin) row.setMuteStateToggle(on);
            return;
        }
        var state = Text(content, 2);
        var targetName = Text(content, 3) ?? "";
        if (state is not (MuteWord or UnmuteWord)) return;
        bool one = state == UnmuteWord;
        if (targetName == R.LocalNickName)
        {
            if (m_RecorderMuteMic) m_RecorderMuteMic!.IsToggleOn = one;
            SetLocalAudio(one);
        }
        foreach (var row in m_PhotonRoomPlayerList)
            if (row.PhotonNetworkPlayerNickName == targetName) row.setMuteStateToggle(one);
    }

    // ------------------------------------------------------------------ room membership

    private void OnPlayerEnteredRoom(RoomPlayer player)
    {
        if (HasLeft) return;
        ListPhotonMultiplayer(true, false);
        if (player.NickName != R.LocalNickName) setUserEntryInfo(player.NickName + JoinedSuffix);
    }

    private void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (HasLeft || player.IsInactive) return;
        ListPhotonMultiplayer(true, false);
        if (player.NickName != R.LocalNickName) setUserEntryInfo(player.NickName + LeftSuffix);
    }

    private void OnJoinedRoom()
    {
        if (HasLeft) return;
        ListPhotonMultiplayer(true, true);
        m_EnablePhotonRejoin = false;
    }

    private void OnMasterClientSwitched(RoomPlayer newMaster)
    {
        if (HasLeft) return;
        OnMasterEndPresentation(PresenterExitedText);
    }

    // ------------------------------------------------------------------ ending and leaving

    /// <summary>The editor's home button in a meeting: the presenter confirms the end, an attendee is told it leaves.</summary>
    public void OnLeaveRoomButtonHandler()
    {
        if (R.Connected && R.InRoom)
        {
            if (R.IsMasterClient) { if (m_ConfirmExitRoomPopupGameobject) m_ConfirmExitRoomPopupGameobject!.Play(ConfirmOpenState); }
            else if (m_InfoExitRoomPopupGameobject) m_InfoExitRoomPopupGameobject!.Play(InfoOpenState);
            return;
        }
        LeavePresentation(false);
    }

    /// <summary>The presenter's confirmed end: one cached end event to everyone, the presenter's own device included.</summary>
    public void EndPresentation()
    {
        if (HasLeft) return;
        setUserEntryInfo(EndingText);
        if (R.Connected && R.IsMasterClient && R.InRoom)
            R.SendCachedToAll(new object[] { R.LocalNickName }, NetworkInterfaceManager.EndPresentationEventCode);
        // without a room there is nothing to end: this device leaves at once
        else LeavePresentation(false);
    }

    public void LeavePresentation(bool isMultiplayer)
    {
        if (HasLeft) return;
        HasLeft = true;
        if (isMultiplayer) setUserEntryInfo(YouLeftText);
        R.Exit();
        ResourceManager.getInstance.isMultiplayermeeting = false;
        if (m_VideoRecorderComponent) m_VideoRecorderComponent!.StopAndDiscardVideoRecording();
        if (m_SceneLoadingScreen) m_SceneLoadingScreen!.SetActive(true);
        LoadSceneByName(SceneIndices.HomeSceneName);
    }

    public void OnMasterEndPresentation(string masterName)
    {
        if (HasLeft) return;
        HasLeft = true;
        if (masterName != R.LocalNickName) setUserEntryInfo(masterName + HasEndedSuffix);
        R.Exit();
        ResourceManager.getInstance.isMultiplayermeeting = false;
        if (m_VideoRecorderComponent) m_VideoRecorderComponent!.StopAndDiscardVideoRecording();
        LoadSceneByName(SceneIndices.HomeSceneName);
    }

    public void setUserEntryInfo(string text) => m_TesorinLobbyManager?.setUserEntryInfo(text);

    // ------------------------------------------------------------------ losing the room

    /// <summary>
    /// The connection's loss, by cause: a loss the application did not ask for marks the device for a rejoin and
    /// starts the wait that takes it home when it does not get back; one it asked for switches offline mode on.
    /// </summary>
    public void OnPhotonDisconnected(DisconnectCause cause)
    {
        switch (cause)
        {
            case DisconnectCause.None:
            case DisconnectCause.DisconnectByClientLogic:
                m_EnablePhotonRejoin = false;
                Log.Info("==" + cause + "==");
                return;
            case DisconnectCause.Exception:
            case DisconnectCause.ExceptionOnConnect:
            case DisconnectCause.ServerTimeout:
            case DisconnectCause.ClientTimeout:
            case DisconnectCause.DisconnectByServerLogic:
            case DisconnectCause.DisconnectByServerReasonUnknown:
                m_EnablePhotonRejoin = true;
                Log.Info("==" + cause + "==");
                break;
            default:
                m_EnablePhotonRejoin = false;
                Log.Info("==" + cause + "==");
                break;
        }
        DroppedOut();
    }

    /// <summary>The room went away without this device asking (the connection broke or the room closed).</summary>
    private void OnRoomLost()
    {
        if (HasLeft || R.InRoom) return;
        DroppedOut();
    }

    private void DroppedOut()
    {
        if (HasLeft || !ResourceManager.getInstance.isMultiplayermeeting || !node.activeInHierarchy) return;
        if (m_EnablePhotonRejoin) R.Client.ReconnectAndRejoin();
        // one wait per loss of the room: further drops while it runs do not put off going home
        if (_waitingForRoom) return;
        _waitingForRoom = true;
        StartRoutine(BackOrHome());
    }

    /// <summary>Waits for the place in the room again (a cached end then arrives); home when it does not come back in time.</summary>
    private IEnumerator BackOrHome()
    {
        float waited = 0;
        while (waited < RejoinWaitSeconds && !HasLeft && !R.InRoom)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        _waitingForRoom = false;
        if (HasLeft || R.InRoom) yield break;
        setUserEntryInfo(LostRoomText);
        LeavePresentation(false);
    }

    /// <summary>Regaining the window's focus after a drop asks for the place again.</summary>
    public void OnApplicationFocus(bool focus)
    {
        if (focus && m_EnablePhotonRejoin) R.Client.ReconnectAndRejoin();
    }
}
