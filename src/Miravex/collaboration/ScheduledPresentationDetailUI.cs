/*
 * Shows one meeting in a popup and hands the user's choice to the scheduling screen.
 * OnShowPresentationDetails keeps the meeting, picks the visible buttons and fills the labels, but
 * does not activate the popup's node; that is left to its caller. The button handlers then act on
 * the kept meeting. Edit, start, join and delete hide the popup first, while share leaves it open.
 */
#nullable enable
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>The detail popup of one meeting: its fields, and edit, start, join, share and delete.</summary>
public class ScheduledPresentationDetailUI : Component
{
    public TesorinMainMenuScedulingScreenUI? m_TesorinMainMenuScedulingScreenUI;
    public Button? m_EditPresentationButton, m_StartPresentationButton, m_JoinPresentationButton, m_DeletePresentationButton, m_SharePresentationButton,
        m_ClosePresentationDetailsButton;
    public Label? presentationIdTMPText, presentationNameTMPText, presentationDescriptionTMPText, presentationTimeTMPText, presentationOwnerNameTMPText,
        presentationProductIdTMPText, presentationProductNameTMPText, presentationProductDescriptionTMPText;

    /// <summary>
    /// Null until the first show. Hiding does not clear it, which is why the handlers can hide the
    /// popup first and still pass the meeting on.
    /// </summary>
    private ScheduledPresentation? m_ScheduledPresentation;
    public ScheduledPresentation? GetItem => m_ScheduledPresentation;

    /// <summary>
    /// A button that is still null at this point gets no listener, so the buttons have to be
    /// assigned before Awake runs.
    /// </summary>
    protected override void Awake() => registerListUI();

    private void registerListUI()
    {
        m_EditPresentationButton?.onClick.AddListener(OnEditPresentation);
        m_StartPresentationButton?.onClick.AddListener(OnStartPresentation);
        m_JoinPresentationButton?.onClick.AddListener(OnJoinPresentation);
        m_DeletePresentationButton?.onClick.AddListener(OnDeletePresentation);
        m_SharePresentationButton?.onClick.AddListener(OnSharePresentation);
        m_ClosePresentationDetailsButton?.onClick.AddListener(onHideDetails);
    }

    public void OnShowPresentationDetails(ScheduledPresentation presentation, string MyPlayerId, PresentationType presentationType)
    {
        m_ScheduledPresentation = presentation;
        bool previous = presentationType == PresentationType.Previous;
        // Exact comparison of ids. A meeting without an owner id does not match a player id and is
        // treated as someone else's.
        bool mine = presentation.presentationOwnerId == MyPlayerId;
        // An upcoming meeting shows its owner Start and Share and shows others Join; a previous
        // meeting shows none of the three.
        m_StartPresentationButton?.node.SetActive(!previous && mine);
        m_JoinPresentationButton?.node.SetActive(!previous && !mine);
        m_SharePresentationButton?.node.SetActive(!previous && mine);
        // a meeting of another user is neither changed nor deleted here
        m_EditPresentationButton?.node.SetActive(mine);
        m_DeletePresentationButton?.node.SetActive(mine);
        if (presentationOwnerNameTMPText != null) presentationOwnerNameTMPText.text = presentation.presentationOwnerName ?? "";
        if (presentationIdTMPText != null) presentationIdTMPText.text = presentation.presentationId ?? "";
        if (presentationNameTMPText != null) presentationNameTMPText.text = presentation.presentationName ?? "";
        if (presentationDescriptionTMPText != null) presentationDescriptionTMPText.text = presentation.presentationDescription ?? "";
        // The time zone is appended as plain text and shifts nothing: "2024#3#5#14#30#0" with zone
        // "CET" reads "05 Mar 2024 02:30 PM. CET" in an English culture.
        if (presentationTimeTMPText != null)
            presentationTimeTMPText.text = CustomDateTime.CustomDateTimeParse(presentation.presentationTime).ToCustomDateTimeString("dd MMM yyyy hh:mm tt") + ". " + presentation.presentationTimeZone;
    }

    public void OnEditPresentation()
    {
        onHideDetails();
        if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.OnEditScheduledMeeting(m_ScheduledPresentation);
    }

    public void OnStartPresentation()
    {
        onHideDetails();
        if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.StartMeeting(m_ScheduledPresentation);
    }

    public void OnJoinPresentation()
    {
        onHideDetails();
        if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.JoinPresentation(m_ScheduledPresentation);
    }

    public void OnDeletePresentation()
    {
        onHideDetails();
        if (m_ScheduledPresentation != null) m_TesorinMainMenuScedulingScreenUI?.ShowDeletePopup(m_ScheduledPresentation);
    }

    public void OnSharePresentation()
    {
        // The result is discarded, so nothing here learns when or how the sharing ends.
        if (m_ScheduledPresentation != null) _ = m_TesorinMainMenuScedulingScreenUI?.ShareMeeting(m_ScheduledPresentation);
    }

    public void onHideDetails() => node.SetActive(false);
}
