/*
 * Keeps a user's meetings as one JSON store and carries a chosen meeting to the scene that opens
 * its room. UpdateScheduledPresentationList, savePresentation and DeletePresentation go through
 * Serialized, which holds _storeGate while ReadRoot loads the whole root and a change is written
 * back whole. StartMeeting and JoinPresentation act on CurrentScheduledPresentation, which must be
 * set first, and pass through HandleScheduledPresentationEvent to Run. Run waits out connection,
 * master server and lobby, then leaves the room name and flags in ResourceManager and calls
 * hometomain; it joins no room itself. The link methods at the end only read the meeting they are
 * given.
 */
#nullable enable
using System.Globalization;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Files;
using Miravex.Platform.Json;
using Miravex.Platform.Room;

namespace Miravex.Collaboration;

/// <summary>
/// The meetings of the signed-in user, in one JSON file under the user's folder, and the start or join of one:
/// online and in the lobby first, then the editor scene with the room to create or join. Store operations run one
/// at a time, so a save and a received invitation never overwrite each other's change.
/// </summary>
public class ScheduleManager : Component
{
    public const string ScheduledPresentationListPersistentFileName = "ScheduledPresentationDataListJSON.json";
    public const string UnstableNetworkTitle = "Unstable Network ";
    public const string UnstableNetworkText = "Please check your network connection and try again.";

    private static ScheduleManager? m_ScheduleManager;
    public static ScheduleManager? Instance => m_ScheduleManager;

    private ScheduledPresentation? m_CurrentScheduledPresentation;
    public ScheduledPresentation? CurrentScheduledPresentation
    {
        get => m_CurrentScheduledPresentation;
        set => m_CurrentScheduledPresentation = value;
    }

    /// <summary>
    /// The list as of the last UpdateScheduledPresentationList. Saving and deleting work on a
    /// freshly read root and leave this one as it was, so a caller that shows it has to update it
    /// afterwards.
    /// </summary>
    public List<ScheduledPresentation> m_ALLScheduledPresentationLists = new();
    public List<string> AvaiableRooms = new();
    public PopUpHandler? popUpHandler;
    public CreatorProduct? creatorProduct;
    public NetworkInterfaceManager? m_NetworkInterfaceManager;
    public AppDynamicLinkManager? m_DynamicLinkManager;

    /// <summary>
    /// One holder at a time, and not re-entrant: work running inside Serialized must not call
    /// another method that goes through Serialized, or it waits for itself forever.
    /// </summary>
    private readonly SemaphoreSlim _storeGate = new(1, 1);

    protected override void Awake() => m_ScheduleManager = this;

    /// <summary>
    /// The event is static, so the subscription has to be paired with the removal in OnDisable;
    /// otherwise the event would keep a disabled component referenced and called. While the
    /// component is disabled, AvaiableRooms keeps its last content.
    /// </summary>
    protected override void OnEnable() => NetworkInterfaceManager.OnRoomListUpDatedEvent += NetworkManager_OnRoomListUpDatedEvent;

    protected override void OnDisable() => NetworkInterfaceManager.OnRoomListUpDatedEvent -= NetworkManager_OnRoomListUpDatedEvent;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so the late destruction of an older
        // manager does not wipe out a newer one that has already taken over in Awake.
        if (m_ScheduleManager == this) m_ScheduleManager = null;
    }

    /// <summary>
    /// Replaces the names as a whole with each notification; Run looks a participant's room up in
    /// them.
    /// </summary>
    public void NetworkManager_OnRoomListUpDatedEvent(IReadOnlyList<RoomListEntry> roomList) =>
        AvaiableRooms = roomList.Select(r => r.Name).ToList();

    /// <summary>The user whose meetings these are.</summary>
    public static string MyId => UserIdForSamples ?? PrefsManager.getInstance().getUniquePlayerId();

    /// <summary>The user of the screen samples, which sign nobody in.</summary>
    internal static string? UserIdForSamples;

    // ---- the store ----

    public string createEmptyScheduledMeetingListJSONObjectString() =>
        JsonSetup.Write(new ScheduledPresentationRoot { data = new ScheduledPresentationData { message = "OK", ScheduledPresentations = new() }, error = null });

    /// <summary>
    /// Resolved anew on every call, so a change of user leads to another folder at once. An id such
    /// as "a/b" is refused because its file name part is only "b"; "." and ".." equal their own
    /// file name and need their own test. A refused id throws, which reaches the caller of the
    /// store operation.
    /// </summary>
    private static string StoreFile()
    {
        var id = MyId;
        // the id comes from a sign-in answer: it names a folder only as a plain file name
        if (string.IsNullOrEmpty(id) || id != Path.GetFileName(id) || id == "." || id == "..")
            throw new IOException("The user id cannot name a folder");
        var folder = Path.Combine(App.PersistentDataPath, id);
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, ScheduledPresentationListPersistentFileName);
    }

    /// <summary>Writes the whole file when asked, else reads it (making an empty store first); yields once.</summary>
    public async Task<string> GetUpdatedPersistentProductData(bool updateDataToPersistent, string? updatedProductDataJson)
    {
        // Takes no gate itself: the store methods here call it while holding _storeGate, and code
        // that calls it directly runs outside that order.
        var file = StoreFile();
        string result;
        // A write request with null text falls through to the read, so the store is not
        // overwritten with nothing.
        if (updateDataToPersistent && updatedProductDataJson != null)
        {
            AtomicFile.WriteAllText(file, updatedProductDataJson);
            result = updatedProductDataJson;
        }
        else
        {
            if (!File.Exists(file)) AtomicFile.WriteAllText(file, createEmptyScheduledMeetingListJSONObjectString());
            result = File.ReadAllText(file);
        }
        await Yield();
        return result;
    }

    /// <summary>
    /// With an engine the pause runs on its clock; without one a plain task yield takes its place,
    /// so the store also works where no engine is running.
    /// </summary>
    private static async Task Yield()
    {
        var engine = Engine.Current;
        if (engine != null) await engine.Delay(0.001f);
        else await Task.Yield();
    }

    /// <summary>The store as a root; a file that cannot be read as one is moved aside and the store starts empty.</summary>
    private async Task<ScheduledPresentationRoot?> ReadRoot()
    {
        // Callers must hold _storeGate, since a failed parse moves and recreates the file. The
        // result can still be null or lack its data, which each caller checks.
        var text = await GetUpdatedPersistentProductData(false, null);
        if (JsonSetup.TryParse<ScheduledPresentationRoot>(text, out var root, out var error)) return root;
        // The move has to come before the second read: that read then finds no file, writes the
        // empty store and returns it. With the file still in place it would get the same
        // unreadable text again.
        var aside = AtomicFile.MoveAside(StoreFile());
        Log.Error("ScheduleManager: the meeting store could not be read (" + error + "); moved to " + aside);
        return JsonSetup.Parse<ScheduledPresentationRoot>(await GetUpdatedPersistentProductData(false, null)).Value;
    }

    private async Task<T> Serialized<T>(Func<Task<T>> work)
    {
        await _storeGate.WaitAsync();
        // The release sits in finally because work may throw, for example on a refused user id;
        // without it every later store operation would wait forever.
        try { return await work(); }
        finally { _storeGate.Release(); }
    }

    public Task<List<ScheduledPresentation>> UpdateScheduledPresentationList() => Serialized(async () =>
    {
        var root = await ReadRoot();
        // The caller gets the same list object as the field, so changes to it show in both but do
        // not reach the file. The next update puts a new list in the field.
        m_ALLScheduledPresentationLists = root?.data?.ScheduledPresentations ?? new List<ScheduledPresentation>();
        return m_ALLScheduledPresentationLists;
    });

    public Task<bool> savePresentation(ScheduledPresentation newPresentation, bool overrideIfExists) => Serialized(async () =>
    {
        // Adds the meeting or updates the one with its id. False means nothing was written: either
        // the store has no data part, or the id exists and overriding was not allowed.
        var root = await ReadRoot();
        if (root?.data == null) return false;
        var list = root.data.ScheduledPresentations ??= new List<ScheduledPresentation>();
        // Should an id occur twice, the last entry is the one updated; DeletePresentation removes
        // all entries with the id.
        var found = list.LastOrDefault(p => p.presentationId == newPresentation.presentationId);
        if (found != null && !overrideIfExists) return false;
        if (found != null)
        {
            // Copying into the stored entry keeps its place in the list. A field not copied here
            // keeps its old stored value, so a field added to the meeting needs a line here too.
            found.presentationPassword = newPresentation.presentationPassword;
            found.presentationName = newPresentation.presentationName;
            found.presentationDescription = newPresentation.presentationDescription;
            found.presentationTime = newPresentation.presentationTime;
            found.presentationTimeZone = newPresentation.presentationTimeZone;
            found.presentationDuration = newPresentation.presentationDuration;
            found.presentationOwnerId = newPresentation.presentationOwnerId;
            found.presentationOwnerName = newPresentation.presentationOwnerName;
            found.presentationProductId = newPresentation.presentationProductId;
            found.presentationProductName = newPresentation.presentationProductName;
            found.presentationProductDescription = newPresentation.presentationProductDescription;
            found.presentationPhotonRoomName = newPresentation.presentationPhotonRoomName;
            found.presentationPasswordRequired = newPresentation.presentationPasswordRequired;
        }
        else list.Add(newPresentation);
        await GetUpdatedPersistentProductData(true, JsonSetup.Write(root));
        return true;
    });

    /// <summary>Removes the meeting by id; only its owner may (a copy received from someone else stays until they end it).</summary>
    public Task<bool> DeletePresentation(ScheduledPresentation presentationdetails) => Serialized(async () =>
    {
        if (!IsMine(presentationdetails))
        {
            Log.Warning("ScheduleManager.DeletePresentation: meeting " + presentationdetails.presentationId + " belongs to another user");
            return false;
        }
        var root = await ReadRoot();
        if (root?.data == null) return false;
        // An id that is not in the store removes nothing, yet the file is written again and the
        // result is true.
        root.data.ScheduledPresentations?.RemoveAll(p => p.presentationId == presentationdetails.presentationId);
        await GetUpdatedPersistentProductData(true, JsonSetup.Write(root));
        return true;
    });

    public static bool IsMine(ScheduledPresentation? p) => p != null && p.presentationOwnerId == MyId;

    // ---- starting and joining ----

    public void StartMeeting()
    {
        if (CurrentScheduledPresentation != null) HandleScheduledPresentationEvent(CurrentScheduledPresentation, true);
    }

    public void JoinPresentation()
    {
        if (CurrentScheduledPresentation != null) HandleScheduledPresentationEvent(CurrentScheduledPresentation, false);
    }

    /// <summary>
    /// Takes the text directly as the room name and sets neither product nor room password, so
    /// those stay as they were last set. The outcome can be followed through LastStart.
    /// </summary>
    public void TryJoinPresentation(string data, bool isRoomOwner) => _ = TryCreateOnJoinPresentation(data, isRoomOwner);

    /// <summary>Starts (owner) or joins (participant) the meeting; a meeting of another user is never started.</summary>
    public void HandleScheduledPresentationEvent(ScheduledPresentation presentationDetails, bool isPresentationOwner)
    {
        // With owner "u1" and MyId "u2" a start becomes a join: Run then takes the participant's
        // branch and does not force the room's creation.
        if (isPresentationOwner && !IsMine(presentationDetails))
        {
            Log.Warning("ScheduleManager: meeting " + presentationDetails.presentationId + " belongs to another user and is joined, not started");
            isPresentationOwner = false;
        }
        var rm = ResourceManager.getInstance;
        // Product, version and password are all replaced before the start routine runs, the
        // password with null when the flag is not 1, so nothing from a previously opened meeting
        // carries over into this one.
        rm.SelectedExperienceID = presentationDetails.presentationProductId;
        rm.SelectedExperienceVersion = null;
        // the room of a protected meeting admits only with its password
        NetworkManager.Client.RoomPassword = presentationDetails.presentationPasswordRequired == 1 ? presentationDetails.presentationPassword : null;
        _ = TryCreateOnJoinPresentation(presentationDetails.presentationPhotonRoomName, isPresentationOwner);
    }

    /// <summary>The completion of the last start or join routine (tests and callers that want to wait for it).</summary>
    public Task<bool> LastStart { get; private set; } = Task.FromResult(false);

    public Task<bool> TryCreateOnJoinPresentation(string? presentationRoomName, bool IsOwnerOfPresentation)
    {
        // Holds only the newest run; a second call replaces the task but does not stop the earlier
        // one.
        LastStart = Run(presentationRoomName, IsOwnerOfPresentation);
        return LastStart;
    }

    private async Task<bool> Run(string? roomName, bool owner)
    {
        // Each false result comes before ResourceManager is touched. An empty name ends silently,
        // an exception only in the log, and a failed wait also in the pop-up.
        if (string.IsNullOrEmpty(roomName)) return false;
        var net = m_NetworkInterfaceManager ?? new NetworkInterfaceManager();
        float timeout = NetworkInterfaceManager.WaitTimeoutSeconds;
        float started = Time.unscaledTime;
        // One deadline covers all the waits together: with a limit of 30 s, 20 s spent on going
        // online leave 10 s for the lobby. It is tested before each pause, so a loop can overrun
        // it by the length of that pause.
        bool OutOfTime() => Time.unscaledTime - started >= timeout;
        try
        {
            if (net.GetNetworkConnected())
            {
                if (net.IsOfflineMode()) net.SwitchMultiplayer();
            }
            else
            {
                // Without a connection the client is started offline first, and only once it
                // reports connected is it switched to multiplayer; the loops below wait for the
                // effect of that switch.
                net.StartOffline();
                while (!net.GetNetworkConnected())
                {
                    if (OutOfTime()) return Unstable(NetworkInterfaceManager.TimeoutText);
                    Log.Info("Waiting to connect to Server for offline.");
                    await Wait(1f);
                }
                if (net.IsOfflineMode()) net.SwitchMultiplayer();
            }
            // the client reports connected once its connection stands, offline once the switch has happened
            await Wait(0f);
            while (net.IsOfflineMode())
            {
                if (OutOfTime()) return Unstable(NetworkInterfaceManager.TimeoutText);
                Log.Info("Waiting to connect to Server.");
                await Wait(1f);
            }
            // Offline mode can be over while the connection is still being made, so a missing
            // connection is given the remaining time before it counts as unstable.
            if (!net.GetNetworkConnected() && !await WaitConnected(net, OutOfTime)) return Unstable(UnstableNetworkText);
            while (!(net.IsMasterConnected() && net.isJoinedLobby()))
            {
                // A disconnected client ends the wait at once instead of using up the time, and
                // the message tells the two cases apart.
                if (OutOfTime() || NetworkManager.Client.State == RoomClientState.Disconnected)
                    return Unstable(NetworkManager.Client.State == RoomClientState.Disconnected ? UnstableNetworkText : NetworkInterfaceManager.TimeoutText);
                Log.Info("Waiting to connect to Lobby.");
                await Wait(0.25f);
            }
            await Wait(0.25f);
        }
        catch (Exception ex)
        {
            // Callers such as TryJoinPresentation discard the task, so an exception is logged here
            // and turned into false rather than lost with it.
            Log.Failure("ScheduleManager.TryCreateOnJoinPresentation", ex);
            return false;
        }

        var rm = ResourceManager.getInstance;
        if (owner)
        {
            rm.ForceRoomCreationByUser = true;
            rm.RoomName = roomName;
            Log.Info(roomName);
        }
        else
        {
            // Only records whether the last room list had the name. A room that is not listed does
            // not stop the join; the scene is opened either way.
            rm.isRoomExist = AvaiableRooms.Contains(roomName);
            if (rm.isRoomExist) Log.Info("This room exists !");
            rm.ForceRoomCreationByUser = false;
            rm.RoomName = roomName;
        }
        // The room values must be complete before hometomain is called. Without a creatorProduct
        // they stay set and the result is still true.
        rm.isMultiplayermeeting = true;
        creatorProduct?.hometomain();
        return true;
    }

    /// <summary>A connection that is still being made gets the rest of the time to stand.</summary>
    private static async Task<bool> WaitConnected(NetworkInterfaceManager net, Func<bool> outOfTime)
    {
        while (NetworkManager.Client.State == RoomClientState.Connecting && !outOfTime()) await Wait(0.25f);
        // The loop also ends when the state leaves Connecting by failing, so the answer comes from
        // the connection itself and not from how the loop ended.
        return net.GetNetworkConnected();
    }

    private static async Task Wait(float seconds)
    {
        // Zero or less means the next frame. Without an engine any length shrinks to a single task
        // yield.
        var engine = Engine.Current;
        if (engine == null) { await Task.Yield(); return; }
        if (seconds <= 0) await engine.NextFrame();
        else await engine.Delay(seconds);
    }

    /// <summary>
    /// Returns false every time, so a failed wait can report and leave Run in one statement; the
    /// log entry is written even when there is no pop-up to show.
    /// </summary>
    private bool Unstable(string content)
    {
        if (popUpHandler != null)
        {
            popUpHandler.node.SetActive(true);
            popUpHandler.SetPopUp(content, UnstableNetworkTitle, null);
        }
        Log.Warning("ScheduleManager: the meeting could not be started: " + content);
        return false;
    }

    public void LoadTesorinScene() => SceneLoader.LoadScene("TesorinScene");

    // ---- links ----

    /// <summary>The meeting's short link: every field in the link's order, "#" and blanks replaced by their words.</summary>
    public async Task<string> getMeetingDynamicLink(ScheduledPresentation p)
    {
        var content = MeetingLinkContent(p);
        var maker = m_DynamicLinkManager;
        // An assigned manager takes precedence over the shared handler; both receive the same
        // content and separator.
        if (maker != null) return await maker.CreateShortLink(content, "&");
        return await DynamicLinkHandler.GetInstance.CreateShortDynamicLink(content, "&");
    }

    public static string MeetingLinkContent(ScheduledPresentation p)
    {
        // Fields are known by position only, so their order is part of the link's format. A null
        // field still leaves its separator: id "7", no password and the name "My talk" begin as
        // "PRESENTATION&7&&Myreplacespaceinlinktalk".
        var fields = new[]
        {
            p.presentationId, p.presentationPassword, p.presentationName, p.presentationDescription, p.presentationTime, p.presentationOwnerId,
            p.presentationOwnerName, p.presentationProductId, p.presentationProductName, p.presentationProductDescription,
            p.presentationPhotonRoomName, p.presentationTimeZone, p.presentationDuration,
            p.presentationPasswordRequired.ToString(CultureInfo.InvariantCulture),
        };
        var content = "PRESENTATION" + string.Concat(fields.Select(f => "&" + (f ?? "")));
        // Runs over the joined text, so it covers every field. An unescaped "#" would start the
        // fragment of a web address and cut off what follows.
        return content.Replace("#", "replacehashinlink").Replace(" ", "replacespaceinlink");
    }

    /// <summary>The invitation text around the meeting's link.</summary>
    public async Task<string> ShareMeeting(ScheduledPresentation p)
    {
        var link = await getMeetingDynamicLink(p);
        var time = CustomDateTime.CustomDateTimeParse(p.presentationTime).ToCustomDateTimeString("dd MMM yyyy hh:mm tt");
        var lines = new[]
        {
            "Join our Miravex Creator Meeting", "", "",
            "Presenter :" + p.presentationOwnerName,
            "Topic : " + p.presentationName,
            "Time :" + time,
            p.presentationTimeZone ?? "", "", "",
            "Join Meeting",
            link, "",
            "Meeting ID: " + p.presentationId,
            "Password : " + p.presentationPassword,
        };
        // Every entry ends in a line break, the last one included, so each empty string above
        // gives one blank line. A missing name or password leaves just its label.
        return string.Concat(lines.Select(l => l + "\n"));
    }
}
