/*
 * Takes the calls of a room client over SignalR, checks them, and turns their outcome into pushes
 * to the other clients. Calls other than voice first spend from a rate budget; room changes then
 * go to RoomRelay, which decides and stores them. The hub keeps the connection's own view in
 * Context.Items: entering a room writes room and actor there, leaving removes them. The SignalR
 * groups follow the same steps and carry voice and membership pushes, while events go to
 * connection ids picked from the stored room. A disconnect takes the same way out as a requested
 * leave.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace Miravex.Services.Relay;

/// <summary>
/// One client connection of the room relay. What a connection is (its nick name, room, actor, rate budget) lives
/// in its own items on the node that holds it; what a room is lives in the room store that all nodes share.
/// </summary>
internal sealed class RelayHub : Hub
{
    /// <summary>
    /// SignalR makes a new hub object for a call, so state that must outlast the call goes into
    /// Context.Items under these keys, not into fields.
    /// </summary>
    private const string NickKey = "nick", RoomKey = "room", ActorKey = "actor", BudgetKey = "budget", VoiceBudgetKey = "voice";

    private readonly RoomRelay _relay;
    private readonly ILogger<RelayHub> _log;

    public RelayHub(RoomRelay relay, ILogger<RelayHub> log)
    {
        _relay = relay;
        _log = log;
    }

    /// <summary>
    /// A token bucket: Tokens is what may still be spent, and StampMs is when it was last refilled.
    /// The refusal count serves Admit alone.
    /// </summary>
    private sealed class Budget
    {
        public double Tokens;
        public long StampMs;
        public int RefusedInRow;
    }

    private string Nick => Context.Items.TryGetValue(NickKey, out var n) && n is string s ? s : "";
    private string? Room => Context.Items.TryGetValue(RoomKey, out var r) ? r as string : null;
    /// <summary>
    /// 0 when in no room; it matches no player, since a room's numbers start at 1.
    /// </summary>
    private int Actor => Context.Items.TryGetValue(ActorKey, out var a) && a is int i ? i : 0;

    /// <summary>Spends one call of the connection's budget; a connection that keeps calling past it is closed.</summary>
    private bool Admit()
    {
        var limits = _relay.Limits;
        var now = _relay.NowMs;
        if (!Context.Items.TryGetValue(BudgetKey, out var b) || b is not Budget budget)
        {
            budget = new Budget { Tokens = limits.Burst, StampMs = now };
            Context.Items[BudgetKey] = budget;
        }
        // Refills by elapsed time, up to Burst. With the default 60 calls per second, 50 ms bring
        // 3 tokens, and an empty bucket of 120 is full after 2 seconds. Max keeps a clock that
        // steps back from taking tokens away.
        budget.Tokens = Math.Min(limits.Burst, budget.Tokens + Math.Max(0, now - budget.StampMs) * limits.CallsPerSecond / 1000.0);
        budget.StampMs = now;
        if (budget.Tokens >= 1)
        {
            budget.Tokens -= 1;
            budget.RefusedInRow = 0;
            return true;
        }
        // A refused call costs no token but adds to the run of refusals, which any admitted call
        // sets back to 0. At FloodCloseAfter the connection is aborted.
        if (++budget.RefusedInRow >= limits.FloodCloseAfter)
        {
            _log.LogWarning("Relay connection {Connection} closed for flooding", Context.ConnectionId);
            Context.Abort();
        }
        return false;
    }

    /// <summary>Spends one frame of the connection's voice budget; frames past it are dropped, not answered.</summary>
    private bool AdmitVoice()
    {
        // Voice has a bucket of its own, so that talking does not use up the calls. At the default
        // 100 frames per second, a speaker sending 50 spends half of the refill. Refusals are not
        // counted here and never close the connection.
        var limits = _relay.Limits;
        var now = _relay.NowMs;
        if (!Context.Items.TryGetValue(VoiceBudgetKey, out var b) || b is not Budget budget)
        {
            budget = new Budget { Tokens = limits.VoiceBurst, StampMs = now };
            Context.Items[VoiceBudgetKey] = budget;
        }
        budget.Tokens = Math.Min(limits.VoiceBurst, budget.Tokens + Math.Max(0, now - budget.StampMs) * limits.VoiceFramesPerSecond / 1000.0);
        budget.StampMs = now;
        if (budget.Tokens < 1) return false;
        budget.Tokens -= 1;
        return true;
    }

    /// <summary>
    /// One voice frame to the other active members of the sender's room, stamped with the sender's actor. The room
    /// is the one the relay put this connection in, so a frame never reaches anyone outside it; nothing is answered.
    /// </summary>
    public async Task SendVoice(byte[] frame)
    {
        var room = Room;
        if (room == null || frame == null || frame.Length == 0 || frame.Length > _relay.Limits.MaxVoiceFrameBytes) return;
        if (!AdmitVoice()) return;
        await Clients.OthersInGroup(RoomRelay.RoomGroup(room)).SendAsync(RelayPush.Voice, Actor, frame);
    }

    /// <summary>
    /// Whether this sender may send a control event: the master client always; another player only the microphone
    /// command about itself, never the end of a presentation or a command to all.
    /// </summary>
    private bool MaySend(RelayRoom room, int sender, int code, JsonElement content)
    {
        // The order matters: the master passes first, then the master-only codes are refused, then
        // ordinary codes pass. What remains is the microphone command, which must name its sender.
        // With the default index 2, actor 3 may send content whose third item is 3, plain or
        // tagged, but not one where it is 4 or missing.
        var limits = _relay.Limits;
        if (room.Master == sender) return true;
        if (limits.MasterOnlyEventCodes.Contains(code)) return false;
        if (code != limits.MicrophoneEventCode) return true;
        return content.ValueKind == JsonValueKind.Array && RelayContent.TryReadInt(content, limits.MicrophoneTargetIndex, out var target) && target == sender;
    }

    private static JoinAnswer JoinRefused(int code, string message) => new() { Code = code, Message = message };
    /// <summary>
    /// One object shared by all connections, so it must not be changed after it is made.
    /// </summary>
    private static readonly JoinAnswer RateRefused = JoinRefused(RelayCodes.TooManyMessages, "Too many messages");

    public RelayAnswer SetNickName(string nickName)
    {
        if (!Admit()) return RelayAnswer.Fail(RelayCodes.TooManyMessages, "Too many messages");
        // The name is read when a room is entered and copied into the player there; a later change
        // does not reach a room already joined. Null becomes an empty name, which is accepted.
        var nick = (nickName ?? "").Trim();
        if (nick.Length > _relay.Limits.MaxNickNameLength || nick.Any(char.IsControl))
            return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The nick name is not allowed");
        Context.Items[NickKey] = nick;
        return RelayAnswer.Ok();
    }

    public async Task<RelayAnswer> JoinLobby()
    {
        if (!Admit()) return RelayAnswer.Fail(RelayCodes.TooManyMessages, "Too many messages");
        // Joining the group before reading the list means that a change in between is still pushed
        // to this client; at worst it gets the list twice.
        await Groups.AddToGroupAsync(Context.ConnectionId, RoomRelay.LobbyGroup);
        await Clients.Caller.SendAsync(RelayPush.RoomList, await _relay.RoomListAsync());
        return RelayAnswer.Ok();
    }

    public async Task<RelayAnswer> LeaveLobby()
    {
        if (!Admit()) return RelayAnswer.Fail(RelayCodes.TooManyMessages, "Too many messages");
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRelay.LobbyGroup);
        return RelayAnswer.Ok();
    }

    /// <summary>
    /// The three ways in differ only in the two flags. A null request gives an empty name, which
    /// RoomRelay refuses as invalid.
    /// </summary>
    public Task<JoinAnswer> CreateRoom(CreateRoomRequest request) => Enter(request?.Name, request?.Options, request?.Password, mayCreate: true, mayJoin: false);

    public Task<JoinAnswer> JoinOrCreateRoom(CreateRoomRequest request) => Enter(request?.Name, request?.Options, request?.Password, mayCreate: true, mayJoin: true);

    /// <summary>
    /// No options are passed, since they matter only when a room is created.
    /// </summary>
    public Task<JoinAnswer> JoinRoom(JoinRoomRequest request) => Enter(request?.Name, null, request?.Password, mayCreate: false, mayJoin: true);

    public async Task<JoinAnswer> RejoinRoom(RejoinRoomRequest request)
    {
        if (!Admit()) return RateRefused;
        if (request == null) return JoinRefused(RelayCodes.InvalidRequest, "The request is empty");
        // A connection holds one room at a time, because its items have space for one room and one
        // actor; it must leave before it enters or rejoins.
        if (Room != null) return JoinRefused(RelayCodes.AlreadyInRoom, "Already in a room");
        var answer = await _relay.RejoinAsync(request, Context.ConnectionId);
        if (answer.Code == RelayCodes.Ok) await Entered(answer, rejoined: true);
        return answer;
    }

    private async Task<JoinAnswer> Enter(string? name, RoomOptionsWire? options, string? password, bool mayCreate, bool mayJoin)
    {
        if (!Admit()) return RateRefused;
        if (Room != null) return JoinRefused(RelayCodes.AlreadyInRoom, "Already in a room");
        var answer = await _relay.EnterAsync(name ?? "", options, password, mayCreate, mayJoin, Context.ConnectionId, Nick);
        if (answer.Code == RelayCodes.Ok) await Entered(answer, rejoined: false);
        else _log.LogInformation("Relay join of {Room} refused: {Message}", name, answer.Message);
        return answer;
    }

    /// <summary>
    /// Runs only after RoomRelay has stored the player. The items are written first, so that a
    /// disconnect from here on finds the room and takes the player out. The others get the same
    /// push for a rejoin as for a first entry.
    /// </summary>
    private async Task Entered(JoinAnswer answer, bool rejoined)
    {
        Context.Items[RoomKey] = answer.Room;
        Context.Items[ActorKey] = answer.Actor;
        var group = RoomRelay.RoomGroup(answer.Room);
        // First relies on the answer listing the player who just came in, which Joined ensures by
        // building the list after the change.
        var me = answer.Players.First(p => p.Actor == answer.Actor);
        await Clients.OthersInGroup(group).SendAsync(RelayPush.PlayerEntered, me);
        await Groups.AddToGroupAsync(Context.ConnectionId, group);
        _log.LogInformation("Relay room {Room}: actor {Actor} {How}", answer.Room, answer.Actor, answer.Created ? "created it" : rejoined ? "rejoined" : "joined");
        await _relay.PublishRoomListAsync();
    }

    public Task<RelayAnswer> LeaveRoom(bool becomeInactive)
    {
        if (!Admit()) return Task.FromResult(RelayAnswer.Fail(RelayCodes.TooManyMessages, "Too many messages"));
        // The budget is spent here and not in Leave, which a disconnect also uses and which must
        // run however much the client has sent.
        return Leave(becomeInactive);
    }

    private async Task<RelayAnswer> Leave(bool becomeInactive)
    {
        var room = Room;
        if (room == null) return RelayAnswer.Fail(RelayCodes.NotInRoom, "Not in a room");
        var actor = Actor;
        // Forgetting the room before anything is awaited keeps a later disconnect from leaving a
        // second time; leaving the group keeps the client from getting its own departure.
        Context.Items.Remove(RoomKey);
        Context.Items.Remove(ActorKey);
        await Groups.RemoveFromGroupAsync(Context.ConnectionId, RoomRelay.RoomGroup(room));
        var (after, left, masterBefore) = await _relay.LeaveAsync(room, actor, Context.ConnectionId, becomeInactive);
        // Both are null when nothing was changed, as when the room is gone or a rejoin gave the
        // player to another connection. Then nobody is told, yet the caller still gets Ok.
        if (after != null && left != null)
        {
            var group = RoomRelay.RoomGroup(room);
            await Clients.Group(group).SendAsync(RelayPush.PlayerLeft, left);
            // Pushed only when the role moved. If master 1 leaves actors 2 and 3 behind,
            // masterBefore is 1 and the room now says 2. When the last active player goes
            // inactive, the master stays and nothing is sent.
            if (after.Master != masterBefore && after.Find(after.Master) is { } master)
                await Clients.Group(group).SendAsync(RelayPush.MasterSwitched, master.ToInfo());
            _log.LogInformation("Relay room {Room}: actor {Actor} left{How}", room, actor, left.Inactive ? " (inactive)" : "");
        }
        await _relay.PublishRoomListAsync();
        return RelayAnswer.Ok();
    }

    public async Task<RelayAnswer> RaiseEvent(RelayEventRequest request)
    {
        if (!Admit()) return RelayAnswer.Fail(RelayCodes.TooManyMessages, "Too many messages");
        var limits = _relay.Limits;
        var roomName = Room;
        if (roomName == null) return RelayAnswer.Fail(RelayCodes.NotInRoom, "Not in a room");
        if (request == null) return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The event is empty");
        // Malformed requests are refused before the store is touched. Codes run from 0 to 199, a
        // target list must not be empty when given, and content may be JSON null but not absent.
        if (request.Code < 0 || request.Code > 199) return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The event code is out of range");
        if (request.Receivers < 0 || request.Receivers > 2) return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The receiver group is unknown");
        if (request.Targets != null && (request.Targets.Length == 0 || request.Targets.Length > limits.MaxTargets || request.Targets.Any(t => t <= 0)))
            return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The receiver list is out of range");
        if (request.Content.ValueKind == JsonValueKind.Undefined) return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The event has no content");
        var raw = request.Content.GetRawText();
        if (raw.Length > limits.MaxEventContentBytes) return RelayAnswer.Fail(RelayCodes.InvalidRequest, "The event is too large");
        var sender = Actor;
        // A JsonElement is valid only as long as the document behind it; the clone stands alone,
        // so it can be cached and sent later.
        var content = request.Content.Clone();

        RelayRoom? room;
        if (request.Cache)
        {
            // CacheAsync does not look at the master, so the right to send a control event is
            // checked before the event is added to the cache.
            if (IsControl(request.Code))
            {
                var current = await _relay.ReadAsync(roomName);
                if (current == null || !MaySend(current, sender, request.Code, content)) return RelayAnswer.Fail(RelayCodes.NotAllowed, "Only the master client may send this event");
            }
            var (after, answer) = await _relay.CacheAsync(roomName, new CachedEvent { Code = request.Code, Content = content, Sender = sender, Bytes = raw.Length }, sender);
            if (answer.Code != RelayCodes.Ok) return answer;
            room = after;
        }
        else room = await _relay.ReadAsync(roomName);
        // The room is now the one returned by the store, and the sender must still be active in
        // it. The control check is repeated against this state and is the only one for events that
        // are not cached.
        if (room == null || room.Find(sender) is not { Inactive: false }) return RelayAnswer.Fail(RelayCodes.NotInRoom, "Not in a room");
        if (IsControl(request.Code) && !MaySend(room, sender, request.Code, content))
            return RelayAnswer.Fail(RelayCodes.NotAllowed, "Only the master client may send this event");

        var ev = new RelayEvent { Code = request.Code, Content = content, Sender = sender };
        IEnumerable<RelayPlayer> to = room.Active;
        // Targets win over Receivers. With 1, 2 and 3 active, master 1 and sender 2, Receivers 0
        // reaches 1 and 3, 1 reaches all three, and 2 reaches actor 1. Targets 2 and 5 reach only
        // 2, since absent actors are skipped.
        if (request.Targets != null) to = to.Where(p => request.Targets.Contains(p.Actor));
        else if (request.Receivers == 0) to = to.Where(p => p.Actor != sender);
        else if (request.Receivers == 2) to = to.Where(p => p.Actor == room.Master);
        var connections = to.Select(p => p.ConnectionId).Where(c => c.Length > 0).ToList();
        if (connections.Count > 0) await Clients.Clients(connections).SendAsync(RelayPush.Event, ev);
        return RelayAnswer.Ok();
    }

    /// <summary>
    /// With the default limits these are 92, 93 and 94; other codes need no right beyond being
    /// active in the room.
    /// </summary>
    private bool IsControl(int code) => code == _relay.Limits.MicrophoneEventCode || _relay.Limits.MasterOnlyEventCodes.Contains(code);

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // a dropped connection leaves its player inactive, to come back within the room's time to live
        if (Room != null) await Leave(becomeInactive: true);
        await base.OnDisconnectedAsync(exception);
    }
}
