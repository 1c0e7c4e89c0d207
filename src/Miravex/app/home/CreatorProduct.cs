using System.Collections;
using Miravex.Backend;
using Miravex.Document;
using Miravex.ExperienceScene;
using miravex.util.Extensions;
using Miravex.Platform;
using Miravex.Platform.Apps;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using static Miravex.AppFrame.OptionalNodes;

namespace Miravex.AppFrame;

/// <summary>Which experiences the all-experiences panel shows.</summary>
public enum ExperienceListType { MyExperiences = 0, SharedExperiences = 1 }

/// <summary>
/// The home screen: the tenant and project the user works in, the user's own and shared experiences with
/// server paging and search, the all-experiences panel, the template catalogue, the three home panels (create,
/// schedule meeting, user profile), and the ways into the editor scene (an experience or template in 3D or AR, a
/// new marker or surface experience). It reaches experience data only through the scene's data interface and
/// hands what the editor opens over through <see cref="ResourceManager"/>.
/// </summary>
/// <remarks>
/// Each list request is numbered; an answer that arrives after a newer request was made is dropped, so two
/// overlapping loads never both add their rows, and a page never adds an experience the panel holds already.
/// </remarks>
public partial class CreatorProduct : Component
{
    public const int DefaultPageSize = 50;
    /// <summary>How many experiences of an answer the two home lists show.</summary>
    public const int HomeListLimit = 10;
    public const string SelectTenantText = "select tenant";
    public const string SelectProjectText = "select project";
    public const string ListErrorTitle = "Error";
    public const string ListErrorText = "Oops. Failed Fetching your Experiences. Please try again";
    public const string MyExperiencesTitle = "My Experiences";
    public const string SharedExperienceTitle = "Shared Experience";
    public const string SharedExperiencesTitle = "Shared Experiences";
    public const string SurfaceKind = "surface";
    public const float PanelHideWait = 0.15f;

    public ExperienceDataInterfaceManager mExperienceDataInterfaceManager;
    public LoginManager m_AppLoginManager;
    /// <summary>The scheduling screen; prepared when the schedule-meeting panel opens.</summary>
    public IMeetingSchedulingScreen m_TesorinSchedulingscreens;

    public Node m_LoadingScreenPanel;
    public Node m_ExperienceListLoadingPanel;
    public Label m_ExperienceLoadingStatusText;

    public InputField SearchInput;
    public Label SearchShowtext;
    public Button m_ClearsearchButton;
    public InputField SearchInputPanel;
    public Label SearchShowPaneltext;
    public Button m_ClearsearchPanelButton;

    public Button m_RefreshExperienceListButton, m_RefreshExperienceListButton2, m_RefreshExperienceListPanelButton;

    public Toggle CreatezuvToggle;
    public AllScrensPanel CreatZuvsPanel, ScheduleMeetingPanel, UserProfilePanel;

    public Node m_MyExperienceListContainerHolderGameObject;
    public Transform m_MyExperienceListContainer;
    public Node m_SharedExperienceListContainerHolderGameObject;
    public Transform m_SharedExperienceListContainer;
    /// <summary>Each home list's empty state, shown in its place while the list holds nothing.</summary>
    public Node m_NoExperiencesPanel, m_NoSharedExperiencesPanel;
    public Node m_ExperienceItemButtonPrefab;

    public Node m_AllExperincePanel;
    public Transform m_AllExperienceListPanelContainer;
    public Label m_AllPanelCategoryList;
    public Node m_FetchMoreExperienceListButtonObject;
    public PopUpHandler m_ErrorLoadingExperienceListPopup;

    public Dropdown m_UserTenantDataListDropdown, m_UserProjectDataListDropdown;
    public ScreenTransition ScreenTransitionAnim;

    public Node CategoryPanel;
    public Transform TemplateParentScrollView;

    public int m_ExperienceListServerMaxLimitOffset = DefaultPageSize;
    public readonly List<Node> AllExperienceGameObjectList = new();
    public readonly List<Node> AllExperiencePanelGameObjectList = new();
    public Node m_FetchNextSetOfMyExperienceListButtonObject, m_FetchNextSetOfSharedExperienceListButtonObject;
    public Node m_FetchNextSetOfMyExperiencePanelListButtonObject, m_FetchNextSetOfSharedExperiencePanelListButtonObject;
    public ExperienceListType m_CurrentExpType = ExperienceListType.MyExperiences;
    public Experience m_SelectedExperienceData;
    public bool isPanelActive;

    private bool m_Wired;
    private int m_ListRequest;
    /// <summary>Where the panel's next page starts: past the last page the server gave, not past the rows held,
    /// which a list that grew at the top would otherwise give again.</summary>
    private int m_PanelNextOffset;
    private readonly List<Node> m_TemplateRows = new();

    public int ExperienceListServerMaxLimitOffset => m_ExperienceListServerMaxLimitOffset;

    public Experience SelectedExperienceData { get => m_SelectedExperienceData; set => m_SelectedExperienceData = value; }

    public string CurrentTenantSlugCache
    {
        get => mExperienceDataInterfaceManager?.CurrentUserTenantSlugId;
        set { if (mExperienceDataInterfaceManager != null) mExperienceDataInterfaceManager.CurrentUserTenantSlugId = value; }
    }

    public string CurrentProjectIdCache
    {
        get => mExperienceDataInterfaceManager?.CurrentUserProjectSlugId;
        set { if (mExperienceDataInterfaceManager != null) mExperienceDataInterfaceManager.CurrentUserProjectSlugId = value; }
    }

    /// <summary>The number of the newest list request; answers of older ones are dropped.</summary>
    public int CurrentListRequest => m_ListRequest;

    private static ResourceManager RM => ResourceManager.getInstance;

    private int Total => mExperienceDataInterfaceManager?.ExperienceListTotal ?? 0;

    /// <summary>The server has experiences past the panel's last page.</summary>
    private bool PanelHasMore => Math.Max(m_PanelNextOffset, AllExperiencePanelGameObjectList.Count) < Total;

    // ---------------------------------------------------------------- lifecycle

    protected override void Start()
    {
        OpenCreatePanel();
        SetUpAllTemplate();
        if (!m_Wired)
        {
            m_Wired = true;
            SearchInput?.onValueChanged.AddListener(SearchExperience);
            SearchInputPanel?.onValueChanged.AddListener(SearchExperiencePanel);
            m_ClearsearchButton?.onClick.AddListener(OnClearSearch);
            m_ClearsearchPanelButton?.onClick.AddListener(OnClearSearchPanel);
            foreach (var b in new[] { m_RefreshExperienceListButton, m_RefreshExperienceListButton2, m_RefreshExperienceListPanelButton })
                b?.onClick.AddListener(() => SetUpExperienceUI(true, 0));
            m_UserTenantDataListDropdown?.onValueChanged.AddListener(SwitchTenant);
            m_UserProjectDataListDropdown?.onValueChanged.AddListener(SwitchProject);
        }
        RM.IsMarkerBasedExperience = false;
        RM.IsSurfaceBasedExperience = false;
    }

    protected override void OnEnable()
    {
        OpenCreatePanel();
        SetupTenantListUI(false, CurrentTenantSlugCache, OnTenantChosen, OnTenantListError);
    }

    protected override void OnDisable()
    {
        isPanelActive = false;
        // an opening that the deactivation cut short is to be made again next time
        foreach (var p in new[] { CreatZuvsPanel, ScheduleMeetingPanel, UserProfilePanel })
            if (p != null && p.isActive && (p.anim == null || !p.anim.GetBool(AllScrensPanel.ShowParameter))) p.isActive = false;
    }

    protected override void Update()
    {
        // Escape in the search field leaves the field, not the program
        if (Input.GetKeyDown(Key.Escape) && !UISystem.KeyForAField(Key.Escape) && CreatZuvsPanel != null && CreatZuvsPanel.isActive) App.Quit();
    }

    /// <summary>The create tab chosen and its panel opened (once another panel has closed).</summary>
    private void OpenCreatePanel()
    {
        CreatezuvToggle?.SetIsOnWithoutNotify(true);
        SetPanel(ScheduleMeetingPanel, false);
        SetPanel(UserProfilePanel, false);
        SetCreateZuvsPanel(true);
    }

    private void SetLoading(bool on)
    {
        if (m_LoadingScreenPanel != null) m_LoadingScreenPanel.SetActive(on);
    }

    private void SetListLoading(bool on)
    {
        if (m_ExperienceListLoadingPanel != null) m_ExperienceListLoadingPanel.SetActive(on);
    }

    private static void ClearSelection()
    {
        RM.SelectedExperienceID = "";
        RM.SelectedExperienceVersion = null;
    }

    // ---------------------------------------------------------------- tenants and projects

    private void OnTenantChosen(TenantEntity tenant)
    {
        if (tenant == null)
        {
            clearExperienceObjectList();
            UpdateExperienceListUI(new List<Experience>(), false);
            return;
        }
        CurrentTenantSlugCache = tenant.slug;
        SetupProjectListUI(false, tenant.slug, CurrentProjectIdCache, project =>
        {
            if (project == null) return;
            CurrentProjectIdCache = project.id;
            SetUpExperienceUI(false, 0);
        }, null);
    }

    private void OnTenantListError(string error)
    {
        Log.Error("=======AsyncGetUserTenantList====== " + error);
        SetLoading(false);
        m_AppLoginManager?.OnAuthenticationError(error);
    }

    /// <summary>Fills the tenant dropdown and chooses the tenant whose slug is the default (else the first); none for an empty list.</summary>
    public void SetupTenantListUI(bool force, string defaultSlug, Action<TenantEntity> selected, Action<string> error)
    {
        if (mExperienceDataInterfaceManager == null) return;
        SetLoading(true);
        mExperienceDataInterfaceManager.AsyncGetUserTenantList(force, null, tenants =>
        {
            TenantEntity chosen = null;
            if (tenants is { Count: > 0 })
            {
                int index = Math.Max(0, tenants.FindLastIndex(t => t != null && t.slug == defaultSlug));
                Fill(m_UserTenantDataListDropdown, tenants.Select(t => t?.name ?? ""), index);
                chosen = tenants[index];
            }
            else
            {
                Fill(m_UserTenantDataListDropdown, new[] { SelectTenantText }, 0);
                Fill(m_UserProjectDataListDropdown, new[] { SelectProjectText }, 0);
            }
            SetLoading(false);
            selected?.Invoke(chosen);
        }, e => error?.Invoke(e));
    }

    /// <summary>Fills the project dropdown and chooses the project whose id is the default (else the first); none for an empty list.</summary>
    public void SetupProjectListUI(bool force, string tenantSlug, string defaultProjectId, Action<ProjectEntity> selected, Action<string> error)
    {
        if (mExperienceDataInterfaceManager == null) return;
        SetLoading(true);
        mExperienceDataInterfaceManager.AsyncGetUserProjectList(force, tenantSlug, null, projects =>
        {
            ProjectEntity chosen = null;
            if (projects is { Count: > 0 })
            {
                int index = Math.Max(0, projects.FindLastIndex(p => p != null && p.id == defaultProjectId));
                Fill(m_UserProjectDataListDropdown, projects.Select(p => p?.name ?? ""), index);
                chosen = projects[index];
            }
            else Fill(m_UserProjectDataListDropdown, new[] { SelectProjectText }, 0);
            SetLoading(false);
            selected?.Invoke(chosen);
        }, e =>
        {
            Log.Error("=======AsyncGetUserProjectList====== " + e);
            SetLoading(false);
            error?.Invoke(e);
        });
    }

    private static void Fill(Dropdown d, IEnumerable<string> options, int selected)
    {
        if (d == null) return;
        d.ClearOptions();
        d.AddOptions(options);
        d.SetValueWithoutNotify(selected);
    }

    public void SwitchTenant(int index)
    {
        mExperienceDataInterfaceManager?.ClearLoggedUserExpDataCaches();
        var tenants = mExperienceDataInterfaceManager?.GetCachedTenantList();
        if (tenants != null && index >= 0 && index < tenants.Count && tenants[index] != null)
        {
            CurrentTenantSlugCache = tenants[index].slug;
            clearExperienceObjectList();
            SetupProjectListUI(true, tenants[index].slug, null, project =>
            {
                if (project == null) return;
                CurrentProjectIdCache = project.id;
                SetUpExperienceUI(true, 0);
            }, null);
            return;
        }
        clearExperienceObjectList();
        UpdateExperienceListUI(new List<Experience>(), false);
        m_UserProjectDataListDropdown?.ClearOptions();
    }

    public void SwitchProject(int index)
    {
        mExperienceDataInterfaceManager?.ClearLoggedUserExpDataCaches();
        var projects = mExperienceDataInterfaceManager?.GetCachedProjectEntityList();
        if (projects != null && index >= 0 && index < projects.Count && projects[index] != null)
        {
            CurrentProjectIdCache = projects[index].id;
            SetUpExperienceUI(true, 0);
            return;
        }
        clearExperienceObjectList();
        UpdateExperienceListUI(new List<Experience>(), false);
    }

    // ---------------------------------------------------------------- loading pages

    /// <summary>Reloads both lists from the first page (after a delete).</summary>
    public void RefreshExperienceList(bool ForceUpdateList) => SetUpExperienceUI(ForceUpdateList, 0);

    /// <summary>Rebuilds the home lists and the panel from a page of experiences (every experience held, when not forced).</summary>
    public void SetUpExperienceUI(bool force, int offset)
    {
        SetLoading(true);
        SetListLoading(true);
        ClearSelection();
        clearExperienceObjectList();
        clearExperienceObjectPanelList();
        ClearPanelContainer();
        int request = ++m_ListRequest;
        m_PanelNextOffset = 0;
        mExperienceDataInterfaceManager?.GetAllExperienceList(force, offset, m_ExperienceListServerMaxLimitOffset, ShowProgress, list =>
        {
            if (IsStale(request, "SetUpExperienceUI")) return;
            m_PanelNextOffset = offset + (list?.Count ?? 0);
            UpdateExperienceListUI(list, false);
            UpdateExperienceListUI(list, m_CurrentExpType);
        }, error =>
        {
            if (IsStale(request, "SetUpExperienceUI")) return;
            Log.Error("=======GetAllExperienceList====== " + error);
            ShowListError();
        });
    }

    /// <summary>Rebuilds only the panel from a page of experiences.</summary>
    public void SetUpExperienceUIPanel(bool force, int offset)
    {
        SetLoading(true);
        SetListLoading(true);
        ClearSelection();
        clearExperienceObjectPanelList();
        ClearPanelContainer();
        int request = ++m_ListRequest;
        m_PanelNextOffset = 0;
        mExperienceDataInterfaceManager?.GetAllExperienceList(force, offset, m_ExperienceListServerMaxLimitOffset, ShowProgress, list =>
        {
            if (IsStale(request, "SetUpExperienceUIPanel")) return;
            m_PanelNextOffset = offset + (list?.Count ?? 0);
            UpdateExperienceListUI(list, m_CurrentExpType);
        }, error =>
        {
            if (IsStale(request, "SetUpExperienceUIPanel")) return;
            ShowListError();
        });
    }

    /// <summary>Appends the next page to the panel, starting after the last page the server gave.</summary>
    public void SetUpNextSetExperienceUI(ExperienceListType type)
    {
        SetLoading(true);
        SetListLoading(true);
        ClearSelection();
        int request = ++m_ListRequest;
        int offset = Math.Max(m_PanelNextOffset, 0);
        mExperienceDataInterfaceManager?.GetAllExperienceList(true, offset, m_ExperienceListServerMaxLimitOffset,
            ShowProgress, list =>
            {
                if (IsStale(request, "SetUpNextSetExperienceUI")) return;
                m_PanelNextOffset = offset + (list?.Count ?? 0);
                UpdateExperienceListUI(list, type);
            }, error =>
            {
                if (IsStale(request, "SetUpNextSetExperienceUI")) return;
                UpdateExperienceListUI(null, type);
            });
    }

    private bool IsStale(int request, string what)
    {
        if (request == m_ListRequest) return false;
        Log.Info("=====" + what + "===== an answer to an older list request is dropped");
        return true;
    }

    private void ShowProgress(float fraction)
    {
        if (m_ExperienceLoadingStatusText != null) m_ExperienceLoadingStatusText.text = Percent(fraction);
    }

    /// <summary>"(", the fraction in percent rounded half to even, "%)".</summary>
    public static string Percent(float fraction) =>
        "(" + Math.Round(fraction * 100, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%)";

    private void ShowListError()
    {
        var popup = m_ErrorLoadingExperienceListPopup;
        if (popup == null) return;
        popup.node.SetActive(true);
        popup.SetPopUp(ListErrorText, ListErrorTitle, () => SetUpExperienceUI(true, 0));
    }

    // ---------------------------------------------------------------- the home lists

    /// <summary>The two home lists from an answer: its first experiences, split by ownership, with fetch-more buttons while more exist.</summary>
    public void UpdateExperienceListUI(List<Experience> list, bool IsUpdatingUIList)
    {
        if (list is { Count: > 0 })
        {
            SetActive(m_MyExperienceListContainerHolderGameObject, true);
            SetActive(m_SharedExperienceListContainerHolderGameObject, true);
            var shown = new HashSet<string>();
            foreach (var exp in list.Where(e => e?.Products != null).Take(HomeListLimit))
            {
                if (!string.IsNullOrEmpty(exp.Products.UUId) && !shown.Add(exp.Products.UUId)) continue;
                var parent = exp.Products.Is_MyExperience ? m_MyExperienceListContainer : m_SharedExperienceListContainer;
                var row = MakeRow(exp, parent);
                if (row != null) AllExperienceGameObjectList.Add(row);
            }
            if (AllExperienceGameObjectList.Count < Total)
            {
                EnsureFetchMore(ref m_FetchNextSetOfMyExperienceListButtonObject, m_MyExperienceListContainer,
                    () => AllExperiencesPanelState(ExperienceListType.MyExperiences));
                EnsureFetchMore(ref m_FetchNextSetOfSharedExperienceListButtonObject, m_SharedExperienceListContainer,
                    () => AllExperiencesPanelState(ExperienceListType.SharedExperiences));
            }
        }
        else if (!IsUpdatingUIList)
        {
            SetActive(m_MyExperienceListContainerHolderGameObject, false);
            SetActive(m_SharedExperienceListContainerHolderGameObject, false);
        }
        UpdateEmptyState();
        SetListLoading(false);
        SetLoading(false);
    }

    private void UpdateEmptyState()
    {
        bool mine = ListHasContent(m_MyExperienceListContainerHolderGameObject, m_MyExperienceListContainer, m_FetchNextSetOfMyExperienceListButtonObject);
        bool shared = ListHasContent(m_SharedExperienceListContainerHolderGameObject, m_SharedExperienceListContainer,
            m_FetchNextSetOfSharedExperienceListButtonObject);
        // an empty list gives its place to its own empty state instead of a blank band
        if (!mine) SetActive(m_MyExperienceListContainerHolderGameObject, false);
        if (!shared) SetActive(m_SharedExperienceListContainerHolderGameObject, false);
        SetActive(m_NoExperiencesPanel, !mine);
        SetActive(m_NoSharedExperiencesPanel, !shared);
    }

    /// <summary>A shown list with a row of its own (rows being destroyed do not count) or a fetch-more button.</summary>
    private bool ListHasContent(Node holder, Transform container, Node fetchMore)
    {
        if (holder == null || !holder.activeSelf || container == null) return false;
        if (fetchMore != null && fetchMore && fetchMore.transform.parent == container) return true;
        return AllExperienceGameObjectList.Any(row => row && row.transform.parent == container);
    }

    /// <summary>The fetch-more button of a list: made once, moved to the end, bound once.</summary>
    private void EnsureFetchMore(ref Node button, Transform parent, Action onClick)
    {
        if (m_FetchMoreExperienceListButtonObject == null || parent == null) return;
        if (button == null || !button)
        {
            button = EngineObject.Instantiate(m_FetchMoreExperienceListButtonObject, parent);
            button.name = "FetchMore";
            var b = button.GetComponent<Button>() ?? button.GetComponentInChildren<Button>(true);
            b?.onClick.AddListener(onClick);
        }
        button.SetActive(true);
        button.transform.SetAsLastSibling();
    }

    private Node MakeRow(Experience exp, Transform parent)
    {
        if (m_ExperienceItemButtonPrefab == null || parent == null) return null;
        var row = EngineObject.Instantiate(m_ExperienceItemButtonPrefab, parent);
        row.name = "Experience " + (exp.Products.Name ?? "");
        row.SetActive(true);
        var handler = row.GetComponent<ExperienceHandler>();
        if (handler != null)
        {
            handler.Init(exp);
            handler.setProductMarker(MarkerPicture(exp));
        }
        return row;
    }

    /// <summary>The experience's marker picture, or none when it has none or it does not decode.</summary>
    public static Texture2D MarkerPicture(Experience exp)
    {
        var text = exp?.Products?.Marker?.MarkerImageString;
        if (string.IsNullOrEmpty(text)) return null;
        if (!Base64Images.TryDecode(text, MaxMarkerBytes, out var bytes, out string reason))
        {
            Log.Error("======UNABLE TO PARSE MARKER========== " + reason);
            return null;
        }
        var texture = TextureImages.Decode(bytes, out var error);
        if (texture == null) Log.Error("======UNABLE TO PARSE MARKER========== " + error);
        return texture;
    }

    /// <summary>Marker pictures are photos of printed images; a record's text is read only up to this size.</summary>
    public const int MaxMarkerBytes = 16 * 1024 * 1024;

    private static bool IsOwnType(Node row, ExperienceListType type)
    {
        bool mine = row.GetComponent<ExperienceHandler>()?.experience?.Products?.Is_MyExperience ?? false;
        return mine == (type == ExperienceListType.MyExperiences);
    }

    // ---------------------------------------------------------------- the all-experiences panel

    public void AllExperiencesPanelState(ExperienceListType type)
    {
        SetActive(m_AllExperincePanel, true);
        CategoryState(type);
        m_CurrentExpType = type;
    }

    /// <summary>The panel's title and fetch-more button for the type, and its rows of that type only.</summary>
    public void CategoryState(ExperienceListType type)
    {
        if (m_AllPanelCategoryList != null)
            m_AllPanelCategoryList.text = type == ExperienceListType.SharedExperiences ? SharedExperienceTitle : MyExperiencesTitle;
        var (chosen, other) = type == ExperienceListType.SharedExperiences
            ? (m_FetchNextSetOfSharedExperiencePanelListButtonObject, m_FetchNextSetOfMyExperiencePanelListButtonObject)
            : (m_FetchNextSetOfMyExperiencePanelListButtonObject, m_FetchNextSetOfSharedExperiencePanelListButtonObject);
        if (PanelHasMore)
        {
            if (chosen != null)
            {
                chosen.SetActive(true);
                chosen.transform.SetAsLastSibling();
            }
            SetActive(other, false);
        }
        else
        {
            SetActive(chosen, false);
            SetActive(other, false);
        }
        foreach (var row in AllExperiencePanelGameObjectList)
            if (row) row.SetActive(IsOwnType(row, type));
        if (SearchInputPanel != null && !string.IsNullOrEmpty(SearchInputPanel.text)) FilterPanel(SearchInputPanel.text, type);
    }

    /// <summary>Adds the answer's experiences to the panel (none it holds already) and its fetch-more button while more exist.</summary>
    public void UpdateExperienceListUI(List<Experience> list, ExperienceListType type)
    {
        CategoryState(type);
        if (list is { Count: > 0 })
        {
            var held = new HashSet<string>(AllExperiencePanelGameObjectList.Where(r => r)
                .Select(r => r.GetComponent<ExperienceHandler>()?.experience?.Products?.UUId).Where(id => !string.IsNullOrEmpty(id)));
            foreach (var exp in list.Where(e => e?.Products != null))
            {
                if (!string.IsNullOrEmpty(exp.Products.UUId) && !held.Add(exp.Products.UUId)) continue;
                var row = MakeRow(exp, m_AllExperienceListPanelContainer);
                if (row == null) continue;
                row.SetActive(exp.Products.Is_MyExperience == (type == ExperienceListType.MyExperiences));
                AllExperiencePanelGameObjectList.Add(row);
            }
            if (!PanelHasMore)
            {
                SetActive(m_FetchNextSetOfMyExperiencePanelListButtonObject, false);
                SetActive(m_FetchNextSetOfSharedExperiencePanelListButtonObject, false);
            }
            else
            {
                if (m_AllPanelCategoryList != null)
                    m_AllPanelCategoryList.text = type == ExperienceListType.SharedExperiences ? SharedExperiencesTitle : MyExperiencesTitle;
                if (type == ExperienceListType.SharedExperiences)
                    EnsureFetchMore(ref m_FetchNextSetOfSharedExperiencePanelListButtonObject, m_AllExperienceListPanelContainer,
                        () => SetUpNextSetExperienceUI(ExperienceListType.SharedExperiences));
                else
                    EnsureFetchMore(ref m_FetchNextSetOfMyExperiencePanelListButtonObject, m_AllExperienceListPanelContainer,
                        () => SetUpNextSetExperienceUI(ExperienceListType.MyExperiences));
            }
            if (SearchInputPanel != null && !string.IsNullOrEmpty(SearchInputPanel.text)) FilterPanel(SearchInputPanel.text, type);
        }
        SetListLoading(false);
        SetLoading(false);
    }

    /// <summary>Destroys the rows of the two home lists, last first (the fetch-more buttons stay).</summary>
    public void clearExperienceObjectList() => DestroyRows(AllExperienceGameObjectList);

    /// <summary>Destroys the panel's rows, last first.</summary>
    public void clearExperienceObjectPanelList() => DestroyRows(AllExperiencePanelGameObjectList);

    private static void DestroyRows(List<Node> rows)
    {
        for (int i = rows.Count - 1; i >= 0; i--)
            if (rows[i]) EngineObject.Destroy(rows[i]);
        rows.Clear();
    }

    /// <summary>Whatever else the panel's row parent holds goes too, its fetch-more buttons with it.</summary>
    private void ClearPanelContainer()
    {
        if (m_AllExperienceListPanelContainer != null) TransformExtensions.DestroyAllChildren(m_AllExperienceListPanelContainer);
        m_FetchNextSetOfMyExperiencePanelListButtonObject = null;
        m_FetchNextSetOfSharedExperiencePanelListButtonObject = null;
    }

    // ---------------------------------------------------------------- search

    public void SearchExperience(string text)
    {
        ShowSearch(text, SearchShowtext, m_ClearsearchButton);
        string wanted = (text ?? "").ToLowerInvariant();
        foreach (var row in AllExperienceGameObjectList)
            if (row) row.SetActive(Matches(row, wanted));
    }

    public void SearchExperiencePanel(string text) => FilterPanel(text, m_CurrentExpType);

    private void FilterPanel(string text, ExperienceListType type)
    {
        ShowSearch(text, SearchShowPaneltext, m_ClearsearchPanelButton);
        string wanted = (text ?? "").ToLowerInvariant();
        foreach (var row in AllExperiencePanelGameObjectList)
            if (row) row.SetActive(Matches(row, wanted) && IsOwnType(row, type));
    }

    private static void ShowSearch(string text, Label shown, Button clear)
    {
        bool empty = string.IsNullOrEmpty(text);
        if (shown != null)
        {
            shown.text = empty ? "" : "Showing result for ' " + text + " '";
            shown.node.SetActive(!empty);
        }
        if (clear != null) clear.node.SetActive(!empty);
    }

    private static bool Matches(Node row, string lowered) =>
        (row.GetComponent<ExperienceHandler>()?.experience?.Products?.Name ?? "").ToLowerInvariant().Contains(lowered);

    public void OnClearSearch()
    {
        if (SearchInput != null) SearchInput.text = "";
    }

    public void OnClearSearchPanel()
    {
        if (SearchInputPanel != null) SearchInputPanel.text = "";
    }

    // ---------------------------------------------------------------- the home panels

    public void SetCreateZuvsPanel(bool on) => SetPanel(CreatZuvsPanel, on);

    public void SetScheduleMeetingPanel(bool on)
    {
        SetPanel(ScheduleMeetingPanel, on);
        if (on) m_TesorinSchedulingscreens?.PrepareScheduling();
    }

    public void SetUserProfilePanel(bool on) => SetPanel(UserProfilePanel, on);

    private void SetPanel(AllScrensPanel panel, bool on)
    {
        if (panel == null) return;
        if (on)
        {
            // a panel that is open or opening is not opened again (a second opening would wait and reopen it later)
            if (panel.isActive) return;
            panel.isActive = true;
            if (node.activeInHierarchy) StartRoutine(ShowPanel(panel.anim));
        }
        else
        {
            if (!panel.isActive) return;
            panel.isActive = false;
            if (node.activeInHierarchy) StartRoutine(HidePanel(panel.anim));
        }
    }

    /// <summary>Waits until no other panel is open or closing, then opens this one.</summary>
    public IEnumerator ShowPanel(PanelAnimator anim)
    {
        while (isPanelActive) yield return Wait.NextFrame;
        anim?.SetBool(AllScrensPanel.ShowParameter, true);
        isPanelActive = true;
    }

    /// <summary>Closes a panel; once it has closed, the next may open (unless another is showing meanwhile).</summary>
    public IEnumerator HidePanel(PanelAnimator anim)
    {
        anim?.SetBool(AllScrensPanel.ShowParameter, false);
        yield return Wait.Seconds(PanelHideWait);
        isPanelActive = new[] { CreatZuvsPanel, ScheduleMeetingPanel, UserProfilePanel }
            .Any(p => p != null && p.anim != null && p.anim.GetBool(AllScrensPanel.ShowParameter));
    }

    /// <summary>Shows or hides a panel object, then goes back to the create panel.</summary>
    public void PanelSwitch(bool on, Node panel)
    {
        SetActive(panel, on);
        ResetHomeScene();
    }

    public void ResetHomeScene()
    {
        if (CreatezuvToggle != null) CreatezuvToggle.isOn = true;
        SetCreateZuvsPanel(true);
    }

    /// <summary>Does nothing.</summary>
    public void disableSettingspanel() { }

    // ---------------------------------------------------------------- into the editor

    /// <summary>Opens the selected experience or template in the 3D editor view.</summary>
    public void hometomain() => StartRoutine(PlayAndWaitForAnimation(ScreenTransitionAnim, ScreenTransition.CloseState, "3D"));

    /// <summary>Opens the selected experience in the AR view.</summary>
    public void HometoMainAR() => StartRoutine(PlayAndWaitForAnimation(ScreenTransitionAnim, ScreenTransition.CloseState, "AR"));

    public IEnumerator PlayAndWaitForAnimation(ScreenTransition transition, string state, string target)
    {
        transition?.Play(state);
        yield return Wait.Seconds(ScreenTransition.SceneChangeWait);
        bool view;
        if (target == "3D") view = false;
        else if (target == "AR") view = true;
        else yield break;
        SetLoading(true);
        RM.IsMarkerBasedExperience = false;
        RM.cameraViewState = view;
        if (m_SelectedExperienceData?.Products?.expType == SurfaceKind)
        {
            RM.IsSurfaceBasedExperience = true;
            RM.IsResetingARAnchorZero = true;
            RM.cameraViewState = true;
        }
        SceneLoader.LoadScene(SceneIndices.Editor);
    }

    public void CreateNewMarkerBasedExperience()
    {
        SetLoading(true);
        RM.IsMarkerBasedExperience = true;
        RM.IsSurfaceBasedExperience = false;
        RM.cameraViewState = false;
        SceneLoader.LoadScene(SceneIndices.Editor);
    }

    public void CreateNewSurfaceBasedExperience()
    {
        SetLoading(true);
        RM.IsMarkerBasedExperience = false;
        RM.IsSurfaceBasedExperience = true;
        RM.IsResetingARAnchorZero = false;
        RM.cameraViewState = true;
        SceneLoader.LoadScene(SceneIndices.Editor);
    }

    /// <summary>Starts the companion viewer app, or opens its store page when it is not installed.</summary>
    public void GoToExperienceButton() => LaunchApp(HomeSettings.CompanionPackageId, HomeSettings.CompanionStoreUrl);

    public void LaunchApp(string packageId, string storeLink)
    {
        if (AppLauncher.TryLaunch(packageId)) return;
        if (!string.IsNullOrEmpty(storeLink)) App.OpenUrl(storeLink);
    }
}

/// <summary>The scheduling screen as the home screen prepares it when the schedule-meeting panel opens.</summary>
public interface IMeetingSchedulingScreen
{
    /// <summary>Shows the active tab and presets the time fields from the clock.</summary>
    void PrepareScheduling();
}
