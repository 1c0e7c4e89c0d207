/*
 * Drives one relay connection on behalf of a test. ConnectAsync builds the client, starts it and
 * sets the nick name, so a test only receives a client whose name the relay accepted. From then on
 * pushes arrive in the background and wait in one channel per kind until the test takes them with
 * Next. Calls that enter a room pass through Remember, which keeps the latest successful answer in
 * Joined for later checks.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Miravex.Services.Relay;

namespace Miravex.Services.Tests.Relay;

/// <summary>A real SignalR client of the relay that keeps every push it receives, by kind, in order.</summary>
internal sealed class RelayClient : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);
    public readonly HubConnection Connection;
    private readonly ConcurrentDictionary<string, Channel<object>> _pushes = new();
    /// <summary>
    /// Completes once, with null when the connection closed without an error. Continuations run
    /// asynchronously so a waiting test does not run inside the connection's close callback.
    /// </summary>
    public readonly TaskCompletionSource<Exception> Closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Null until a first successful join. A refused attempt does not overwrite it and Leave does
    /// not clear it.
    /// </summary>
    public JoinAnswer Joined;

    private RelayClient(Uri url)
    {
        Connection = new HubConnectionBuilder().WithUrl(url).Build();
        Connection.ServerTimeout = TimeSpan.FromSeconds(60);
        // Handlers are registered before the connection starts, so no early push is missed.
        On<RoomInfo[]>(RelayPush.RoomList);
        On<PlayerInfo>(RelayPush.PlayerEntered);
        On<PlayerInfo>(RelayPush.PlayerLeft);
        On<PlayerInfo>(RelayPush.MasterSwitched);
        On<RelayEvent>(RelayPush.Event);
        Connection.Closed += ex => { Closed.TrySetResult(ex); return Task.CompletedTask; };
    }

    private void On<T>(string kind) => Connection.On<T>(kind, value => Queue(kind).Writer.TryWrite(value!));

    /// <summary>
    /// Reader and handler may come first in either order; GetOrAdd gives both the same channel.
    /// </summary>
    private Channel<object> Queue(string kind) => _pushes.GetOrAdd(kind, _ => Channel.CreateUnbounded<object>());

    public static async Task<RelayClient> ConnectAsync(Uri relayUrl, string nick)
    {
        var c = new RelayClient(relayUrl);
        await c.Connection.StartAsync();
        var answer = await c.Connection.InvokeAsync<RelayAnswer>(RelayMethods.SetNickName, nick);
        Assert.Equal(RelayCodes.Ok, answer.Code);
        return c;
    }

    /// <summary>
    /// T must be the type registered for the kind, or the cast throws. With no push within 15
    /// seconds the read is cancelled and the test fails.
    /// </summary>
    public async Task<T> Next<T>(string kind)
    {
        using var cts = new CancellationTokenSource(Wait);
        return (T)await Queue(kind).Reader.ReadAsync(cts.Token);
    }

    /// <summary>
    /// Sees only what has already arrived, so a test should first wait for a later event before
    /// trusting false.
    /// </summary>
    public bool HasPending(string kind) => Queue(kind).Reader.TryPeek(out _);

    public Task<JoinAnswer> Create(string room, RoomOptionsWire options = null, string password = null) =>
        Remember(Connection.InvokeAsync<JoinAnswer>(RelayMethods.CreateRoom, new CreateRoomRequest { Name = room, Options = options, Password = password }));

    public Task<JoinAnswer> JoinOrCreate(string room, RoomOptionsWire options = null, string password = null) =>
        Remember(Connection.InvokeAsync<JoinAnswer>(RelayMethods.JoinOrCreateRoom, new CreateRoomRequest { Name = room, Options = options, Password = password }));

    public Task<JoinAnswer> Join(string room, string password = null) =>
        Remember(Connection.InvokeAsync<JoinAnswer>(RelayMethods.JoinRoom, new JoinRoomRequest { Name = room, Password = password }));

    public Task<JoinAnswer> Rejoin(string room, int actor, string token) =>
        Remember(Connection.InvokeAsync<JoinAnswer>(RelayMethods.RejoinRoom, new RejoinRoomRequest { Name = room, Actor = actor, Token = token }));

    private async Task<JoinAnswer> Remember(Task<JoinAnswer> call)
    {
        var answer = await call;
        if (answer.Code == RelayCodes.Ok) Joined = answer;
        return answer;
    }

    public Task<RelayAnswer> Leave(bool inactive = false) => Connection.InvokeAsync<RelayAnswer>(RelayMethods.LeaveRoom, inactive);

    public Task<RelayAnswer> JoinLobby() => Connection.InvokeAsync<RelayAnswer>(RelayMethods.JoinLobby);

    public Task<RelayAnswer> Send(int code, object content, int receivers = 0, int[] targets = null, bool cache = false) =>
        Connection.InvokeAsync<RelayAnswer>(RelayMethods.RaiseEvent, new RelayEventRequest
        {
            Code = code,
            Content = JsonSerializer.SerializeToElement(content),
            Receivers = receivers,
            Targets = targets,
            Cache = cache,
        });

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
