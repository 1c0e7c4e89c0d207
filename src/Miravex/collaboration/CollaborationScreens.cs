/*
 * Registers the recorder, lobby, presentation and participant-row layouts, each paired with a
 * callback that puts the built component into a presentable state without a room or a recording.
 * The callbacks share a few helpers: OverView lays a plain backdrop behind the controls, and
 * Lobby, Presentation, Open and Recording call it first and then switch nodes and texts directly.
 * A layout is registered once per state, so a change to a helper shows in each sample that uses
 * it.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The meeting subsystem's screens and panels: one line each, with the sample states they show.</summary>
internal static class CollaborationScreens
{
    /// <summary>
    /// The last argument names a further state of a layout that is already registered; the first
    /// entry for each layout goes without one.
    /// </summary>
    public static void Register(ScreenRegistry r)
    {
        r.Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, OverView)
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, Recording, "VideoRecorderRecording")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => Open(v, v.HandleStopRecordVideoPanel), "VideoRecorderOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v => Open(v, v.HandleShowScreenshotOptionsPanel), "VideoRecorderScreenshotOptions")
         .Add(ScreenCanvas.Screen, VideoRecorderComponentLayout.Build, v =>
         {
             // The stop question appears over a running recording, so that state is set up before
             // the canvas is shown.
             Recording(v);
             v.StopVideoRecordCanvas.SetActive(true);
         }, "VideoRecorderStopQuestion")
         .Add(ScreenCanvas.Screen, TesorinLobbyManagerLayout.Build, l => Lobby(l, host: true))
         .Add(ScreenCanvas.Screen, TesorinLobbyManagerLayout.Build, l => Lobby(l, host: false), "TesorinLobbyClientView")
         .Add(ScreenCanvas.Screen, MultiplayerManagerLayout.Build, m => Presentation(m, presenter: true))
         .Add(ScreenCanvas.Screen, MultiplayerManagerLayout.Build, m => Presentation(m, presenter: false), "MultiplayerManagerParticipant")
         .Add(ScreenCanvas.Screen, MultiplayerManagerLayout.Build, m =>
         {
             Presentation(m, presenter: true);
             // Activates the popup's node itself instead of playing ConfirmOpenState, as
             // OnLeaveRoomButtonHandler does, because that handler opens it only for a connected
             // master client in a room.
             m.m_ConfirmExitRoomPopupGameobject!.node.SetActive(true);
         }, "MultiplayerManagerEndQuestion")
         .Add(ScreenCanvas.Screen, MultiplayerManagerLayout.Build, m =>
         {
             Presentation(m, presenter: false);
             m.m_InfoExitRoomPopupGameobject!.node.SetActive(true);
         }, "MultiplayerManagerLeaveInfo")
         .Add(ScreenCanvas.Screen, PhotonPlayerListItemLayout.Build, r =>
         {
             r.setPlayerName(2, "Sample Attendee");
             // The flags are own row, presenter's row and viewer is presenter, so this is an
             // attendee's row as the presenter sees it.
             r.setPhotonPlayerRoleInRoom(false, false, true);
         });
    }

    public const string SampleExperienceName = "Engine assembly walkthrough";
    public const string SampleExperienceDescription = "Twelve slides through the gearbox, from the housing to the last bearing.";

    /// <summary>The lobby card as the presenter (start, end) or an attendee (join) sees it, over a stand-in for the view.</summary>
    private static void Lobby(TesorinLobbyManager l, bool host)
    {
        OverView(l);
        l.Popup!.SetActive(true);
        // Start and end belong to the host and join to the attendee, so join takes the opposite
        // flag and the two sets never show together.
        l.EndMeetingButton!.node.SetActive(host);
        l.StartdemoButton!.node.SetActive(host);
        l.JoindemoButton!.node.SetActive(!host);
        l.HeadingText!.text = SampleExperienceName;
        l.DescriptionText!.text = SampleExperienceDescription;
        l.m_LobbyDataLoadingUI!.SetActive(false);
    }

    /// <summary>Three participants in the list, as the presenter (row switches operable) or an attendee sees them.</summary>
    private static void Presentation(MultiplayerManager m, bool presenter)
    {
        OverView(m);
        m.m_PlayerListHolderGameObject!.SetActive(true);
        // The prefix ends with an open bracket, so this reads "Participants (3)"; the digit has to
        // match the length of the names array below.
        m.m_NoOfPlayersInRoomText!.text = MultiplayerManager.ParticipantsPrefix + "3)";
        var names = new[] { "Ann Presenter", "Bo Attendee", "Cy Attendee" };
        // Row 0 is the presenter, so an attendee's view marks row 1, Bo, as the viewer's own.
        int me = presenter ? 0 : 1;
        for (int i = 0; i < names.Length; i++)
        {
            // Rows are made straight from the template because ListPhotonMultiplayer takes its
            // players from a joined room. They are not added to m_PhotonRoomPlayerList, so the
            // mute-all code does not reach them.
            var row = m.m_PlayerListItemPrefab!(m.m_PlayerListHolder!);
            row.setPlayerName(i + 1, names[i]);
            row.setPhotonPlayerRoleInRoom(i == me, i == 0, presenter);
            // False means muted, so the third row shows the muted look beside two rows left as
            // built.
            if (i == 2) row.setMuteStateToggle(false);
        }
        m.m_MuteAllOtherMic!.interactable = presenter;
        m.m_UnmuteAllOtherMic!.interactable = presenter;
    }

    /// <summary>The recorder's controls stand over the editor's view; the sample puts a plain stand-in for it behind them.</summary>
    private static void OverView(Component v)
    {
        var view = UIBuilder.Panel(v.transform, AppTheme.Default.Palette.Workspace, "SampleView");
        view.raycastTarget = false;
        RectTransform.Of(view.node).Stretch();
        // The panel is created last and would cover the controls; as first sibling it is drawn
        // behind them.
        view.transform.SetAsFirstSibling();
    }

    /// <summary>
    /// The panel is one of the component's own nodes, passed in by the caller so that one helper
    /// serves both option panels.
    /// </summary>
    private static void Open(VideoRecorderComponent v, Node panel)
    {
        OverView(v);
        panel.SetActive(true);
    }

    /// <summary>Seven seconds into a recording.</summary>
    private static void Recording(VideoRecorderComponent v)
    {
        OverView(v);
        v.ReplayKitManagerDidRecordingStateChange(true);
        // Written after the state change so that the sample's fixed time is the last text set
        // here.
        v.RecordingTimeText.text = VideoRecorderComponent.FormatTime(TimeSpan.FromSeconds(7));
    }
}
