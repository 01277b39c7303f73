/*
 * Serves one client socket from accept to close. RunAsync reads a header, then its payload, and
 * hands the request to Handle, which answers before the next request is read. The first accepted
 * login also starts three background tasks that push on their own, and registers the connection
 * with the harbour chat, so several tasks write to one stream; Send puts their frames in line. The
 * account set at login decides whose stored player later requests touch. When reading ends,
 * RunAsync leaves the chat, cancels the tasks and waits for them before the socket is disposed.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Tidewater.DevServer.Protocol;
using Tidewater.Engine.Logging;

namespace Tidewater.DevServer.Game;

/// <summary>One client of the dev game server: reads requests, answers with the caller's event and call id,
/// and after a login pushes a tick every push interval with the server's own call id.</summary>
internal sealed class GameConnection(TcpClient tcp, DevGameServer server)
{
    private readonly NetworkStream stream = tcp.GetStream();
    /// <summary>
    /// Held for one whole frame. Replies, the push loops and chat lines relayed from other
    /// connections can all write at once, and interleaved bytes would break the client's framing.
    /// </summary>
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private int echoes;
    private int pushSeq;
    /// <summary>
    /// Null until a login is accepted; a later accepted login replaces it, and a refused one leaves
    /// it alone.
    /// </summary>
    private string? account;

    public async Task RunAsync(CancellationToken stop)
    {
        using var _ = tcp;
        // Ends with the server's stop or with this connection's own end, so one token serves the
        // reads, the sends and the background tasks.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stop);
        Task? pusher = null;
        Task? drill = null;
        Task? income = null;
        try
        {
            var head = new byte[GameFrame.RequestHeadSize];
            while (!cts.IsCancellationRequested)
            {
                if (!await ReadAll(head, cts.Token))
                    break;
                var length = BinaryPrimitives.ReadInt32BigEndian(head);
                // The length is the size on the wire, checked before a payload is read. Gunzip
                // applies the same limit again to the inflated size, since a small compressed
                // payload can grow far past it.
                if (length < 0 || length > server.MaxPayloadLength)
                {
                    Log.Warning("dev game server: bad request length " + length + ", closing");
                    break;
                }
                var payload = await ReadPayload(length, cts.Token);
                if (payload is null)
                    break;
                // Any non-zero byte counts as compressed. Replies to this request then go out
                // compressed too, while pushes go uncompressed.
                var compressed = head[5] != 0;
                if (compressed)
                    payload = GameFrame.Gunzip(payload, server.MaxPayloadLength);
                // Big-endian header: length in bytes 0-3, compression flag in 5, event id in 6-7,
                // call id in 8-11, client time in 12-19. The header buffer is reused, so its
                // fields are copied out before the next read.
                var req = new GameRequest(BinaryPrimitives.ReadInt16BigEndian(head.AsSpan(6)),
                    BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(8)), compressed, BinaryPrimitives.ReadInt64BigEndian(head.AsSpan(12)), payload);
                Interlocked.Increment(ref server.requestCount);
                // Handle stands first so that it runs for each request; the null test only keeps a
                // second login from starting a second set of loops.
                if (await Handle(req, cts.Token) && pusher is null)
                {
                    pusher = PushLoop(cts.Token);
                    drill = CityEvents.FireDrill(this, cts.Token);
                    income = IncomeLoop(cts.Token);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or InvalidDataException or InvalidProtocolBufferException or ObjectDisposedException)
        {
            // a client that goes away or sends garbage just loses its connection
        }
        finally
        {
            // Leaving comes first, so new chat lines stop being routed here. A broadcast already
            // under way may still try to send, and it swallows the failure.
            server.Chat.Leave(this);
            cts.Cancel();
            // The empty continuation completes whether the task ended, failed or was cancelled, so
            // nothing is thrown out of this finally block. The waits come after Cancel, without
            // which the loops would go on ticking.
            if (pusher is not null)
                await pusher.ContinueWith(static _ => { }, TaskScheduler.Default);
            if (drill is not null)
                await drill.ContinueWith(static _ => { }, TaskScheduler.Default);
            if (income is not null)
                await income.ContinueWith(static _ => { }, TaskScheduler.Default);
        }
    }

    /// <summary>Longest account name a login accepts, in UTF-16 units.</summary>
    public const int MaxAccountLength = 64;

    /// <summary>Answers one request; true when it was a successful login (pushes start).</summary>
    private async Task<bool> Handle(GameRequest req, CancellationToken ct)
    {
        switch ((EventId)req.EventId)
        {
            case EventId.Login:
                // A payload that does not parse throws here, as in the other cases that parse one,
                // and RunAsync then closes the connection without an answer.
                var login = LoginRequest.Parser.ParseFrom(req.Payload);
                // every account becomes a stored player: a name that is no name is refused
                var ok = login.Account.Length is > 0 and <= MaxAccountLength && !login.Account.Any(char.IsControl);
                // the player is loaded (or created and stored) before the answer says so
                var (player, created) = ok ? server.Store.Update(login.Account, (p, isNew) => (p.Copy(), isNew)) : (null, false);
                // A refused login gets code 1, id 0 and an empty name. An accepted one gets an id
                // from 10000 to 99999: a hash that leaves remainder 1234 gives 11234. The store
                // goes by account name, not by this id.
                var answer = new LoginResponse
                {
                    Code = ok ? 0 : 1,
                    PlayerId = ok ? 10000 + StableHash(login.Account) % 90000 : 0,
                    Name = player?.Name ?? "",
                    ServerTime = server.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
                    PushIntervalMs = (int)server.PushInterval.TotalMilliseconds,
                    NewPlayer = created,
                };
                // The answer goes out before the chat is joined and before the pushes below, so a
                // client's first login sees its reply first.
                await Send(req.EventId, req.CallId, answer.ToByteArray(), req.Compressed, ct);
                if (player is not null)
                {
                    account = login.Account;
                    // Joining again under the same key replaces the earlier listener, so a second
                    // login does not double the lines. Live lines may arrive between the pushes
                    // that follow.
                    server.Chat.Join(this, bytes => Send((short)EventId.Chat, server.NextPushCallId(), bytes, false, ct));
                    await Send((short)EventId.CityInfo, server.NextPushCallId(), CityData.For(player, server.Clock.GetUtcNow()).ToByteArray(), false, ct);
                    await Push(EventId.PlayerState, PlayerStates.Of(player).ToByteArray(), ct);
                    await Push(EventId.MailList, MailBox.List(player).ToByteArray(), ct);
                    // the channel is never empty for a newcomer: the captains' last words come first
                    foreach (var line in server.Chat.Recent())
                        await Push(EventId.Chat, line.ToByteArray(), ct);
                }
                return ok;
            case EventId.Upgrade:
                var upgrade = CityEvents.Upgrade(server.Store, account, UpgradeRequest.Parser.ParseFrom(req.Payload));
                await Send(req.EventId, req.CallId, upgrade.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.PlayerState:
                var state = account is null ? new PlayerState { Code = 1 } : PlayerStates.Of(server.Store.Find(account));
                await Send(req.EventId, req.CallId, state.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.ShipMove:
                // Without a login this answers code 1; a position off the chart gets code 2 and
                // the unchanged state. X = 200 is stored, X = 201 is refused.
                var moved = PlayerStates.MoveShip(server.Store, account, ShipMove.Parser.ParseFrom(req.Payload));
                await Send(req.EventId, req.CallId, moved.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.MailList:
                // The parsed request is not used; parsing only makes a malformed payload end the
                // connection.
                MailListRequest.Parser.ParseFrom(req.Payload);
                var mails = account is null ? new MailList { Code = 1 } : MailBox.List(server.Store.Find(account));
                await Send(req.EventId, req.CallId, mails.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.MailRead:
                var read = MailBox.Read(server.Store, account, MailReadRequest.Parser.ParseFrom(req.Payload));
                await Send(req.EventId, req.CallId, read.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.Captains:
                // One reading of the clock serves both the time stamp and the captains' positions,
                // so the two agree.
                var now = server.Clock.GetUtcNow();
                var fleet = new CaptainsAtSea { ServerTime = now.ToUnixTimeMilliseconds() };
                fleet.Captains.AddRange(server.Chat.Fleet.At(now));
                await Send(req.EventId, req.CallId, fleet.ToByteArray(), req.Compressed, ct);
                return false;
            // There is no direct reply: the sender hears its own line through the chat listener it
            // joined at login. Before login the guard fails and the request falls to the default
            // case, which sends it back.
            case EventId.Chat when account is not null:
                await server.Chat.Say("Captain " + account, req.Payload);
                return false;
            case EventId.Echo:
                var echo = EchoRequest.Parser.ParseFrom(req.Payload);
                var reply = new EchoResponse { Text = echo.Text, Data = echo.Data, Count = ++echoes };
                await Send(req.EventId, req.CallId, reply.ToByteArray(), req.Compressed, ct);
                return false;
            case EventId.SeaInfo or EventId.SeaNpc:
                // Once logged in, the connection's own account is looked up, whatever name the
                // callback is given.
                var sea = server.Sea.Answer((EventId)req.EventId, req.Payload, who => server.Store.Find(account ?? who), server.Chat.Fleet.At(server.Clock.GetUtcNow()))!;
                // what a merchant pays goes into the purse before the answer tells of it
                var paid = (EventId)req.EventId == EventId.SeaNpc && account is not null ? SeaNpcAnswer.Parser.ParseFrom(sea).Coins : 0;
                // Only a positive payment to a logged-in player touches the store: 500 coins and a
                // payment of 30 store and push 530. If the write fails, the exception ends the
                // connection before the answer is sent.
                var purse = paid > 0 ? server.Store.Update(account!, p => { p.Coins += paid; return PlayerStates.Of(p); }) : null;
                await Send(req.EventId, req.CallId, sea, req.Compressed, ct);
                if (purse is not null)
                    await Push(EventId.PlayerState, purse.ToByteArray(), ct);
                return false;
            case EventId.RaceResult:
                var record = server.Races.Record(account, RaceResult.Parser.ParseFrom(req.Payload));
                await Send(req.EventId, req.CallId, record.ToByteArray(), req.Compressed, ct);
                return false;
            default:
                // anything else comes back as sent, so scripts can probe the framing
                await Send(req.EventId, req.CallId, req.Payload, req.Compressed, ct);
                return false;
        }
    }

    // string.GetHashCode differs per process; a player keeps one id across restarts of the server.
    private static uint StableHash(string text)
    {
        // FNV-1a, taken over UTF-16 units instead of bytes; the multiplication is meant to wrap at
        // 32 bits. Changing it would change the ids players get.
        uint h = 2166136261;
        foreach (var c in text)
            h = (h ^ c) * 16777619;
        return h;
    }

    private async Task PushLoop(CancellationToken ct)
    {
        try
        {
            using var timer = new PeriodicTimer(server.PushInterval);
            while (await timer.WaitForNextTickAsync(ct))
            {
                // Only this loop touches the counter, and it starts once per connection, so the
                // numbers run 1, 2, 3 without a restart, even after another login.
                var tick = new PushTick { Seq = ++pushSeq, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
                tick.Notices.Add("tick " + pushSeq);
                await Send((short)EventId.PushTick, server.NextPushCallId(), tick.ToByteArray(), false, ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    // each tick adds the city's income to the purse, stores it, then tells the client
    private async Task IncomeLoop(CancellationToken ct)
    {
        try
        {
            using var timer = new PeriodicTimer(server.IncomeInterval, server.Clock);
            while (await timer.WaitForNextTickAsync(ct))
            {
                // The name is copied to a local, so one tick works on one account even if a login
                // changes the field meanwhile.
                if (account is not { } who)
                    continue;
                // Adding and reading happen in one store update, so the pushed state already holds
                // the new coins. A failed store write is an IOException and ends this loop.
                var state = server.Store.Update(who, p =>
                {
                    p.Coins += CityEvents.TickIncome(p);
                    return PlayerStates.Of(p);
                });
                await Push(EventId.PlayerState, state.ToByteArray(), ct);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Pushes a server event with the server's own call id.</summary>
    internal Task Push(EventId eventId, byte[] payload, CancellationToken ct) =>
        Send((short)eventId, server.NextPushCallId(), payload, false, ct);

    private async Task Send(short eventId, int callId, byte[] payload, bool compress, CancellationToken ct)
    {
        var frame = GameFrame.Response(eventId, callId, payload, compress);
        // The wait stays outside the try: if it is cancelled the lock was not taken and must not
        // be released. The frame is built earlier, so compressing does not hold up other senders.
        await writeLock.WaitAsync(ct);
        try
        {
            await stream.WriteAsync(frame, ct);
        }
        finally
        {
            writeLock.Release();
        }
    }

    /// <summary>First buffer for a request payload; it doubles as bytes arrive, up to the declared length.</summary>
    internal const int FirstPayloadBuffer = 4096;

    // memory follows the bytes that came, not the length a header claims: an idle client that announced
    // 16 MiB costs a few KiB
    private async Task<byte[]?> ReadPayload(int length, CancellationToken ct)
    {
        var buffer = new byte[Math.Min(length, FirstPayloadBuffer)];
        var got = 0;
        while (got < length)
        {
            // Grows only when full. A length of 10000 goes through 4096, 8192 and 10000; the long
            // factor keeps the doubling from overflowing. The last size equals the length, so the
            // buffer is returned untrimmed.
            if (got == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(length, buffer.Length * 2L));
            var n = await stream.ReadAsync(buffer.AsMemory(got), ct);
            if (n == 0)
                return null;
            got += n;
        }
        return buffer;
    }

    /// <summary>
    /// One read may bring only part of the header, so it loops until the buffer is full. False
    /// means the client closed first, even partway through.
    /// </summary>
    private async Task<bool> ReadAll(byte[] buffer, CancellationToken ct)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(got), ct);
            if (n == 0)
                return false;
            got += n;
        }
        return true;
    }
}
