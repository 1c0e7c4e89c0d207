using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Share;
using Miravex.Platform.Tweening;
using Miravex.Platform.UI;
using static Miravex.AppFrame.OptionalNodes;

namespace Miravex.AppFrame;

/// <summary>
/// The experience detail menu of the home screen. A selected template opens in the editor at once; a selected
/// experience fills the detail panel, from which the user opens it, edits its name and description, deletes the
/// current version or all of them (with the meetings that present it, on request), publishes it or shares a link
/// to it. It also writes the signed-in user's name and e-mail into the profile labels.
/// </summary>
/// <remarks>
/// An edit the backend refuses is taken back: the record, the row and the detail panel show the name and
/// description they had before, and a toast says so.
/// </remarks>
public class MenuHandler : Component
{
    public const string ComingSoonText = "Coming soon";
    public const float ComingSoonSeconds = 3f;
    public const float ToastSeconds = 5f;
    public const float ExpandMoveSeconds = 0.5f;
    public const string NoDescriptionText = "No Description";
    public const string EditExperienceLabel = "Edit Experience";
    public const string ViewExperienceLabel = "View Experience";
    public const string UpdatedText = "Experience details Updated";
    public const string UpdateFailedText = "Oops! Could not Update Experience";
    public const string DeleteAllQuestion = "This will delete all experience version.\nAre you sure ?";
    public const string DeleteOneQuestion = "Do you want to delete this experience ?";
    public const string DeleteMeetingQuestion = "There is meeting sceduled with this experience.\nDo you want to delete this meeting ? ";
    public const string DeletedAllText = "Deleted All versions of the Experience";
    public const string DeletedOneText = "Deleted current version of Experience";
    public const string DeleteFailedText = "Oops! Unable to Delete Experience";
    public const string PublishFailedText = "Oops! Something went wrong.. Unable to publish experience.";

    public ExperienceDataInterfaceManager mExperienceDataInterfaceManager;
    public FutureEnhancementHandler m_FutureEnhancementHandler;
    /// <summary>The stored meetings; without them no meeting is asked about.</summary>
    public IExperienceMeetings m_ScedulingScreenUI;
    public CreatorProduct creatorProduct;
    public UIToast m_ExperienceUpdateStatusToastUI;
    public IExperienceLinkMaker m_DynamicLinkManager = new LongLinkMaker();
    /// <summary>The share sheet; the window's one when not set.</summary>
    public IShareSheet m_TesorinSocialSharing;

    public Node ExpandPanel;
    /// <summary>The shade behind the detail panel; a tap on it closes the panel.</summary>
    public Button m_ExpandPanelShade;
    public Image ExpIconImg;
    /// <summary>The name's first letter in the picture's place while the experience has no picture.</summary>
    public Label ExpIconInitialTxt;
    public Label ExpNameTxt, ExpVersionTxt, ExpDescTxt, ExpModifiedDate, EditExperienceText, ExperienceOwnerNameText;
    public Button ExperienceEditDetailsButton;

    public Node ExpandEditPanel;
    public InputField ExpEditNameTxt, ExpEditDescTxt;
    public Label ExpTagsTxt;

    public Node ConfirmExperienceDeletePopup;
    public Label ConfirmExperienceDeleteText;
    public Button ConfirmDeleteExperienceButton, ConfirmDeleteExperienceWithMeetingButton;

    public Label UserNameText, NameText, EmailText;

    public Experience SelectedExperienceData;
    public ExperienceHandler SelectedHandler;
    public bool DeleteAllExperienceVersions;

    private bool m_Subscribed;

    private static ResourceManager RM => ResourceManager.getInstance;

    // ---------------------------------------------------------------- lifecycle

    protected override void Start()
    {
        SetActive(ExpandPanel, false);
        SetActive(m_ExpandPanelShade?.node, false);
        SetActive(ExpandEditPanel, false);
        RM.SelectedTemplateExperienceID = null;
    }

    protected override void OnEnable()
    {
        if (!m_Subscribed)
        {
            ExperienceHandler.OnSelectedExpEvent += SetExperience;
            m_Subscribed = true;
        }
        ShowPlayerData();
    }

    protected override void OnDisable()
    {
        if (!m_Subscribed) return;
        ExperienceHandler.OnSelectedExpEvent -= SetExperience;
        m_Subscribed = false;
    }

    private static void SetText(Label l, string text)
    {
        if (l != null) l.text = text ?? "";
    }

    private void Toast(string text, float seconds = ToastSeconds)
    {
        var toast = m_ExperienceUpdateStatusToastUI;
        if (toast == null) return;
        toast.setInformationText(text ?? "", seconds);
        toast.node.SetActive(true);
    }

    /// <summary>The stored player name (this run's random name without one) and e-mail on the profile labels.</summary>
    public void ShowPlayerData()
    {
        var prefs = Miravex.Backend.PrefsManager.getInstance();
        string name = prefs.getPlayerName(true);
        SetText(UserNameText, name);
        SetText(NameText, name);
        SetText(EmailText, prefs.getPlayerEmail());
    }

    // ---------------------------------------------------------------- selection

    /// <summary>A row was selected: a template opens in 3D, an experience fills and slides in the detail panel.</summary>
    public void SetExperience(ExperienceHandler handler)
    {
        if (handler == null) return;
        SelectedHandler = handler;
        SelectedExperienceData = handler.experience;
        if (creatorProduct != null) creatorProduct.SelectedExperienceData = SelectedExperienceData;
        FillDetails(handler);

        var p = SelectedExperienceData?.Products;
        if (handler.isTemplate)
        {
            if (handler.IsActiveAndAvailable != ExperienceHandler.TemplateAvailable)
            {
                m_FutureEnhancementHandler?.ShowToastMessage(ComingSoonText, ComingSoonSeconds);
                return;
            }
            RM.SelectedTemplateExperienceID = p?.UUId;
            RM.SelectedExperienceVersion = p?.version;
            creatorProduct?.hometomain();
            return;
        }
        RM.SelectedExperienceID = p?.UUId;
        RM.SelectedExperienceVersion = p?.version;
        SlideInFrom(handler);
    }

    private void FillDetails(ExperienceHandler handler)
    {
        var p = handler.experience?.Products;
        if (ExpIconImg != null)
        {
            var icon = handler.ExpIconImg;
            ExpIconImg.sprite = icon?.sprite;
            ExpIconImg.color = icon?.sprite != null ? Color.white : AppTheme.Default.Palette.Track;
        }
        if (ExpIconInitialTxt != null)
        {
            ExpIconInitialTxt.text = handler.ExpIconInitialTxt?.text ?? "";
            ExpIconInitialTxt.node.SetActive(ExpIconImg?.sprite == null);
        }
        SetText(ExpNameTxt, p?.Name);
        SetText(ExpVersionTxt, "version : " + p?.version);
        SetText(ExpDescTxt, string.IsNullOrEmpty(p?.Description) ? NoDescriptionText : p.Description);
        SetText(ExpModifiedDate, "Modified Date " + p?.ModifiedDate);
        bool mine = p?.Is_MyExperience ?? false;
        SetText(EditExperienceText, mine ? EditExperienceLabel : ViewExperienceLabel);
        SetText(ExperienceOwnerNameText, mine ? "" : p?.created_by_name);
        if (ExperienceOwnerNameText != null) ExperienceOwnerNameText.node.SetActive(!string.IsNullOrEmpty(ExperienceOwnerNameText.text));
    }

    /// <summary>Shows the detail panel where the row is and moves it to its place.</summary>
    private void SlideInFrom(ExperienceHandler handler)
    {
        if (ExpandPanel == null) return;
        ExpandPanel.SetActive(true);
        SetActive(m_ExpandPanelShade?.node, true);
        var rt = RectTransform.Of(ExpandPanel);
        var parent = rt.parentRect;
        if (parent == null || !handler.node) return;
        var local = parent.ScreenToLocal(RectTransform.Of(handler.node).ScreenCenter);
        var pr = parent.rect;
        var anchorRef = new Vector2(pr.xMin + pr.width * rt.anchorMin.x, pr.yMin + pr.height * rt.anchorMin.y);
        var start = local - anchorRef;
        Tweens.Kill(rt);
        rt.anchoredPosition = new Vector2(MathF.Round(start.x), MathF.Round(start.y));
        Tweens.AnchorPos(rt, Vector2.zero, ExpandMoveSeconds);
    }

    public void CloseExpandView()
    {
        SelectedExperienceData = null;
        if (creatorProduct != null) creatorProduct.SelectedExperienceData = null;
        SelectedHandler = null;
        RM.SelectedExperienceID = "";
        RM.SelectedExperienceVersion = null;
        SetActive(ExpandPanel, false);
        SetActive(m_ExpandPanelShade?.node, false);
    }

    // ---------------------------------------------------------------- editing

    public void SetEditView()
    {
        var p = SelectedExperienceData?.Products;
        if (p == null) return;
        SetActive(ExpandEditPanel, true);
        if (ExpEditNameTxt != null) ExpEditNameTxt.text = p.Name ?? "";
        if (ExpEditDescTxt != null) ExpEditDescTxt.text = p.Description ?? "";
        SetText(ExpTagsTxt, p.Searchtag == null ? "" : string.Join(",", p.Searchtag));
    }

    public void CloseEditPanel() => SetActive(ExpandEditPanel, false);

    /// <summary>Shows and sends the edited name and description; a refusal puts the earlier ones back.</summary>
    public void UpdateExperienceEditPanel()
    {
        var record = SelectedExperienceData;
        var p = record?.Products;
        if (p == null)
        {
            CloseEditPanel();
            return;
        }
        var handler = SelectedHandler;
        string oldName = p.Name, oldDescription = p.Description;
        string name = ExpEditNameTxt?.text ?? "", description = ExpEditDescTxt?.text ?? "";
        SetText(ExpNameTxt, name);
        SetText(ExpDescTxt, description);
        p.Name = name;
        p.Description = description;
        mExperienceDataInterfaceManager?.UpdateExperienceData(p.version, p.UUId, name, description, (ok, id, version, fingerprint) =>
        {
            if (ok)
            {
                p.UUId = id;
                p.version = version;
                p.versionFingerprint = fingerprint;
                Toast(UpdatedText);
                return;
            }
            // only what this edit changed is taken back; a later edit keeps its own texts
            if (p.Name == name && p.Description == description)
            {
                p.Name = oldName;
                p.Description = oldDescription;
                if (handler && handler.experience == record) handler.Init(record);
                if (SelectedExperienceData == record && SelectedHandler) FillDetails(SelectedHandler);
            }
            Toast(UpdateFailedText);
        });
        if (handler) handler.Init(record);
        CloseEditPanel();
    }

    // ---------------------------------------------------------------- deleting

    public void ConfirmDeletePopup(bool DeleteAllVersions)
    {
        DeleteAllExperienceVersions = DeleteAllVersions;
        SetText(ConfirmExperienceDeleteText, DeleteAllVersions ? DeleteAllQuestion : DeleteOneQuestion);
        SetActive(ConfirmDeleteExperienceButton?.node, true);
        SetActive(ConfirmDeleteExperienceWithMeetingButton?.node, false);
        SetActive(ConfirmExperienceDeletePopup, true);
    }

    public void CloseDeletePopup() => SetActive(ConfirmExperienceDeletePopup, false);

    /// <summary>Deletes, unless a stored meeting presents this experience: then it asks about the meeting first.</summary>
    public void DeleteExp()
    {
        var p = SelectedExperienceData?.Products;
        if (p != null && m_ScedulingScreenUI != null && m_ScedulingScreenUI.IsCheckpresentationExperience(p.UUId))
        {
            SetText(ConfirmExperienceDeleteText, DeleteMeetingQuestion);
            SetActive(ConfirmDeleteExperienceButton?.node, false);
            SetActive(ConfirmDeleteExperienceWithMeetingButton?.node, true);
            return;
        }
        SendDelete(p);
    }

    /// <summary>Deletes the meetings that present this experience, then the experience.</summary>
    public async void DeleteMeetingWithExp()
    {
        var p = SelectedExperienceData?.Products;
        try
        {
            if (p != null && m_ScedulingScreenUI != null) await m_ScedulingScreenUI.DeletepresetationExperienceAsync(p.UUId);
        }
        catch (Exception ex)
        {
            Log.Failure("MenuHandler.DeleteMeetingWithExp", ex);
            return;
        }
        SendDelete(p);
    }

    private void SendDelete(Products p)
    {
        bool all = DeleteAllExperienceVersions;
        if (mExperienceDataInterfaceManager == null) return;
        mExperienceDataInterfaceManager.DeleteExperience(p?.UUId, p?.version, all, ok =>
        {
            if (!ok)
            {
                Toast(DeleteFailedText);
                return;
            }
            CloseDeletePopup();
            creatorProduct?.RefreshExperienceList(true);
            CloseEditPanel();
            CloseExpandView();
            Toast(all ? DeletedAllText : DeletedOneText);
        });
    }

    // ---------------------------------------------------------------- publishing and sharing

    public void PublishExperience()
    {
        var p = SelectedExperienceData?.Products;
        if (mExperienceDataInterfaceManager == null) return;
        mExperienceDataInterfaceManager.PublishExperience(p?.UUId, p?.version, (ok, message, id, version, fingerprint) =>
        {
            if (ok && p != null)
            {
                p.UUId = id;
                p.version = version;
                p.versionFingerprint = fingerprint;
            }
            Toast(ok ? message ?? "" : ReadableFailure(message, PublishFailedText));
        });
    }

    /// <summary>A refusal's text for a toast: the server's message when the answer is its error envelope.</summary>
    private static string ReadableFailure(string message, string fallback)
    {
        if (string.IsNullOrEmpty(message)) return fallback;
        if (!message.TrimStart().StartsWith('{')) return message;
        string text = ExperienceDataServerManager.GetServerErrorMessage(
            new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.ProtocolError, message));
        return string.IsNullOrEmpty(text) ? fallback : text;
    }

    /// <summary>Makes a link to the experience and opens the share sheet with it.</summary>
    public async void ShareExp()
    {
        var p = SelectedExperienceData?.Products;
        if (p == null) return;
        try
        {
            // the id opens the experience on the receiving device; the name is there for people reading the link
            string link = await (m_DynamicLinkManager ?? new LongLinkMaker()).CreateShortLink(Miravex.Collaboration.AppDynamicLinkManager.ExperienceLinkContent(p.UUId, p.Name));
            (m_TesorinSocialSharing ?? ShareSheet.Current)?.ShareText(link);
        }
        catch (Exception ex)
        {
            Log.Failure("MenuHandler.ShareExp", ex);
        }
    }
}
