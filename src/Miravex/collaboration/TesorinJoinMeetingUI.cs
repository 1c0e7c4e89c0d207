/*
 * Lets a user into a meeting known from a link. JoinScheduledMetting makes the link's meeting the
 * current one in the ScheduleManager, which is the state the later steps share. The OK button then
 * runs JoinMeetingWithIdAndPassword, which settles the name,
 * JoinScheduledMeetingWithLinkIdAndPassword, which compares the entries, and JoinMeetingWithId,
 * which stores the name and hands the meeting to the manager. A link therefore has to arrive
 * before OK can succeed.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>
/// Joins a meeting that reached the device as a link: the link makes its meeting the current one and fills the
/// id; the user types id and password from the invitation, and a name; both are compared on the device with the
/// meeting the link carried. The link can also be pasted into the popup's link field.
/// </summary>
public class TesorinJoinMeetingUI : Component
{
    public const string WarningTitle = "Warning !";
    public const string WarningText = "Please join the meeting with code shared with you.";
    public const string WrongIdTitle = "Incorrect Meeting Id ! ";
    public const string WrongIdText = "Please enter correct Meeting Id or check with the presenter.";
    public const string WrongPasswordTitle = "Incorrect Password ! ";
    public const string WrongPasswordText = "Please enter correct password or check with the presenter.";
    /// <summary>
    /// Passed to the PanelAnimator by name, so they must match the states it knows.
    /// </summary>
    public const string EnableState = "JoinMeeting_PopupEnable", DisableState = "JoinMeeting_PopupDisable";

    public ScheduleManager? m_ScheduleManager;
    public PanelAnimator? m_PresentationLoginPasswordPopup;
    public InputField? m_PresentationUserNameInputField;
    public InputField? m_PresentationLoginPasswordInputField;
    public InputField? m_PresentationMeetingIdInputfeild;
    public Button? m_PresentationLoginOkButton;
    public Button? m_PresentationLoginEnableButton;
    public Button? m_PresentationLoginCancelButton;
    public Button? m_PresentationLoginCancelPanel;
    public PopUpHandler? popUpHandler;
    /// <summary>Where a received link can be pasted, and the button that takes it.</summary>
    public InputField? m_PasteLinkInputField;
    public Button? m_PasteLinkButton;

    private static readonly Random Rng = new();

    /// <summary>
    /// Fields that are null here get no listener, so they have to be assigned before Awake runs.
    /// </summary>
    protected override void Awake()
    {
        m_PresentationLoginOkButton?.onClick.AddListener(JoinMeetingWithIdAndPassword);
        m_PresentationLoginEnableButton?.onClick.AddListener(() => EnablePresentationPassword(true));
        m_PresentationLoginCancelButton?.onClick.AddListener(() => EnablePresentationPassword(false));
        m_PresentationLoginCancelPanel?.onClick.AddListener(() => EnablePresentationPassword(false));
        // Each edit by the user is stored at once. Code that fills or clears this field uses
        // SetTextWithoutNotify, since a notifying change would overwrite the stored name.
        m_PresentationUserNameInputField?.onValueChanged.AddListener(t => PrefsManager.getInstance().setPlayerName(t));
        m_PasteLinkButton?.onClick.AddListener(TakePastedLink);
    }

    /// <summary>
    /// Opening empties id and password and brings back the stored name. An id filled in by a link
    /// is emptied too, so it stays visible just when the link arrives while the popup is already
    /// open; the current meeting itself is not touched.
    /// </summary>
    public void EnablePresentationPassword(bool enableScreen)
    {
        if (enableScreen)
        {
            m_PresentationLoginPasswordPopup?.Play(EnableState);
            m_PresentationLoginPasswordInputField?.SetTextWithoutNotify("");
            m_PresentationMeetingIdInputfeild?.SetTextWithoutNotify("");
            m_PresentationUserNameInputField?.SetTextWithoutNotify(PrefsManager.getInstance().getPlayerName(false));
        }
        else
        {
            m_PresentationLoginPasswordPopup?.Play(DisableState);
            resetPresentationPasswordFields();
        }
    }

    /// <summary>
    /// Clears without notifying; otherwise closing the popup would store an empty player name.
    /// </summary>
    public void resetPresentationPasswordFields()
    {
        m_PresentationUserNameInputField?.SetTextWithoutNotify("");
        m_PresentationLoginPasswordInputField?.SetTextWithoutNotify("");
        m_PresentationMeetingIdInputfeild?.SetTextWithoutNotify("");
    }

    public void JoinMeetingWithIdAndPassword()
    {
        var name = m_PresentationUserNameInputField?.text ?? "";
        // The upper bound of Next is exclusive, so the names run from "User1000" to "User9998". A
        // name made of spaces is not empty and is kept.
        if (string.IsNullOrEmpty(name)) name = "User" + Rng.Next(1000, 9999);
        JoinScheduledMeetingWithLinkIdAndPassword(name);
    }

    /// <summary>
    /// Checks in the order meeting, id, password and reports the first failure alone. With a
    /// current meeting "4711", typing "4712" shows the wrong-id message, whatever the password is.
    /// </summary>
    public void JoinScheduledMeetingWithLinkIdAndPassword(string userName)
    {
        // A missing manager counts as having no current meeting and leads to the same warning.
        var current = m_ScheduleManager?.CurrentScheduledPresentation;
        // The comparisons below are exact, so case and spaces count. A missing input field reads
        // as empty text, and a meeting whose id or password is null matches no entry.
        if (current == null) Show(WarningText, WarningTitle);
        else if ((m_PresentationMeetingIdInputfeild?.text ?? "") != current.presentationId) Show(WrongIdText, WrongIdTitle);
        else if ((m_PresentationLoginPasswordInputField?.text ?? "") != current.presentationPassword) Show(WrongPasswordText, WrongPasswordTitle);
        else JoinMeetingWithId(userName);
    }

    /// <summary>
    /// Without a popup handler the message is dropped, but the join still stops.
    /// </summary>
    private void Show(string content, string title)
    {
        if (popUpHandler == null) return;
        popUpHandler.node.SetActive(true);
        popUpHandler.SetPopUp(content, title, null);
    }

    public void JoinMeetingWithId(string userName)
    {
        // Stored before the meeting is looked at, so the name is remembered even when there is
        // nothing to join.
        PrefsManager.getInstance().setPlayerName(userName);
        if (m_ScheduleManager == null || m_ScheduleManager.CurrentScheduledPresentation == null) return;
        // Handed over before the event is handled, so that the manager already holds this screen's
        // popup during the handling.
        m_ScheduleManager.popUpHandler = popUpHandler;
        m_ScheduleManager.HandleScheduledPresentationEvent(m_ScheduleManager.CurrentScheduledPresentation, false);
    }

    /// <summary>Takes the parts of a received meeting link: the meeting becomes current and its id fills the field; nothing is stored.</summary>
    public void JoinScheduledMetting(string[]? presentationDetailsParams)
    {
        var p = presentationDetailsParams;
        // Index 14 is the highest one read, hence at least 15 parts. Links of another kind, or cut
        // short, are ignored and leave the current meeting as it was; p[0] is not examined.
        if (p == null || p.Length < 15 || p[1] != "PRESENTATION") return;
        var meeting = new ScheduledPresentation
        {
            presentationId = p[2],
            presentationPassword = p[3],
            presentationName = p[4],
            presentationDescription = p[5],
            presentationTime = p[6],
            presentationOwnerId = p[7],
            presentationOwnerName = p[8],
            presentationProductId = p[9],
            presentationProductName = p[10],
            presentationProductDescription = p[11],
            presentationPhotonRoomName = p[12],
            presentationTimeZone = p[13],
            presentationDuration = p[14],
        };
        // Replaces an earlier link's meeting, so the last link received decides what the entries
        // are compared with.
        if (m_ScheduleManager != null) m_ScheduleManager.CurrentScheduledPresentation = meeting;
        m_PresentationMeetingIdInputfeild?.SetTextWithoutNotify(meeting.presentationId ?? "");
    }

    /// <summary>
    /// Login is announced before the join starts, so handlers that run directly on the event finish
    /// before the meeting is handled.
    /// </summary>
    public void OnLoginAsGuestSuccess(string loggedINUserName)
    {
        Log.Info("========loggedINUserName========" + loggedINUserName);
        TesorinEventHandler.SuccessfullyLoggedIn(loggedINUserName);
        JoinMeetingWithId(loggedINUserName);
    }

    public void JoinPresentation(ScheduledPresentation presentation) => EnablePresentationPassword(true);

    /// <summary>A pasted link goes the way a received one does: resolved, then to every receiver of links.</summary>
    public void TakePastedLink()
    {
        var text = m_PasteLinkInputField?.text ?? "";
        if (string.IsNullOrWhiteSpace(text)) return;
        // The meeting is not set here; it comes back through the receivers of links. The field is
        // emptied afterwards, so the text stays in place if Receive throws.
        ReceivedLinks.Receive(text);
        m_PasteLinkInputField?.SetTextWithoutNotify("");
    }
}
