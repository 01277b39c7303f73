using System.Collections.Concurrent;
using Google.Protobuf;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>The harbour chat of the dev game server: a line a logged-in client sends goes to every logged-in
/// client, and the scripted captains of <see cref="CaptainFleet"/> talk on their schedule in the build's languages
/// (lines of the translation stand-in's phrase table, so the chat's Translate button has answers).</summary>
public sealed class HarbourChat(TimeProvider? clock = null, CaptainFleet? fleet = null)
{
    /// <summary>Longest line relayed, in UTF-16 units; longer lines are cut there.</summary>
    public const int MaxLineLength = 500;

    private readonly ConcurrentDictionary<object, Func<byte[], Task>> listeners = new();
    private int demoLine;

    /// <summary>How often the server looks at the captains' schedule for lines that fell due.</summary>
    public TimeSpan DemoInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The captains who talk.</summary>
    public CaptainFleet Fleet { get; } = fleet ?? CaptainFleet.Harbour;

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    /// <summary>Lines relayed so far.</summary>
    public int Relayed => Volatile.Read(ref relayed);

    private int relayed;

    /// <summary>Lets <paramref name="who"/> hear every line, each one's encoded bytes through <paramref name="send"/>.</summary>
    public void Join(object who, Func<byte[], Task> send) => listeners[who] = send;

    /// <summary>Stops relaying to <paramref name="who"/>.</summary>
    public void Leave(object who) => listeners.TryRemove(who, out _);

    /// <summary>Relays a client's line under its captain's name; a payload that is no chat line is dropped.</summary>
    public Task Say(string captain, byte[] payload)
    {
        ChatLine line;
        try
        {
            line = ChatLine.Parser.ParseFrom(payload);
        }
        catch (InvalidProtocolBufferException)
        {
            return Task.CompletedTask;
        }
        var text = line.Text.Trim();
        if (text.Length == 0)
            return Task.CompletedTask;
        if (text.Length > MaxLineLength)
            text = text[..MaxLineLength];
        return Broadcast(new ChatLine { Captain = captain, Language = line.Language, Text = text });
    }

    /// <summary>The next captain's line, captains in turn: each one's language, phrases from the phrase table.</summary>
    public ChatLine NextDemoLine()
    {
        var n = Interlocked.Increment(ref demoLine) - 1;
        return Fleet.LineOf(n % Fleet.Captains.Count, n / Fleet.Captains.Count, clock.GetUtcNow());
    }

    /// <summary>How far back a newcomer to the channel hears what the captains said.</summary>
    public static readonly TimeSpan HistoryWindow = TimeSpan.FromMinutes(1);

    /// <summary>Lines a newcomer hears on joining, at most.</summary>
    public const int HistoryLines = 3;

    /// <summary>
    /// The captains' last lines before now (at most <see cref="HistoryLines"/> of the last <see cref="HistoryWindow"/>),
    /// each stamped with the time it fell due: what a captain who just came in finds on the channel.
    /// </summary>
    public IReadOnlyList<ChatLine> Recent()
    {
        var now = clock.GetUtcNow();
        var due = Fleet.LinesBetween(now - HistoryWindow, now);
        var recent = new List<ChatLine>(HistoryLines);
        foreach (var (at, line) in due.Skip(Math.Max(0, due.Count - HistoryLines)))
        {
            line.ServerTime = at.ToUnixTimeMilliseconds();
            recent.Add(line);
        }
        return recent;
    }

    /// <summary>Sends everyone the captains' lines as they fall due on the server's clock, until <paramref name="ct"/> ends.</summary>
    internal async Task DemoLoop(CancellationToken ct)
    {
        try
        {
            using var timer = new PeriodicTimer(DemoInterval, clock);
            var last = clock.GetUtcNow();
            while (await timer.WaitForNextTickAsync(ct))
            {
                var now = clock.GetUtcNow();
                var due = Fleet.LinesBetween(last, now);
                last = now;
                if (listeners.IsEmpty)
                    continue;
                foreach (var (_, line) in due)
                    await Broadcast(line);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Broadcast(ChatLine line)
    {
        line.ServerTime = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var bytes = line.ToByteArray();
        Interlocked.Increment(ref relayed);
        foreach (var send in listeners.Values)
        {
            try
            {
                await send(bytes);
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // a listener that went away leaves when its connection ends
            }
        }
    }
}
