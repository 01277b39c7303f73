/*
 * Turns the header and each kind of record entry into bytes and back, with PayloadWriter on the
 * way out and PayloadReader on the way in. The bytes do not describe themselves: the kind travels
 * separately, and each encoding branch must match its decoding branch in field order, width and
 * cap. Encoding reports a value over its cap as an ArgumentException, before the entry is
 * returned; decoding reports bad bytes as a RecordFormatException. A changed field therefore has
 * to be changed on both sides together. No state is kept between calls.
 */
using System.Numerics;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Web;

namespace Tidewater.Host.Replay;

/// <summary>The bytes of each kind of entry, both ways. Decoding checks every cap and every field, so a file that
/// decodes whole can be replayed without a further check.</summary>
internal static class RecordCodec
{
    /// <summary>
    /// Field order and the caps 64 and 1024 are repeated in DecodeHeader. With three empty
    /// addresses and the face "window" the result is 47 bytes: 24 for the numbers, 16 for four text
    /// lengths, 6 for the face and 1 for the reachability.
    /// </summary>
    public static byte[] EncodeHeader(RecordHeader h)
    {
        var w = new PayloadWriter();
        w.Long(h.StartUnixMilliseconds);
        w.Int(h.Seed);
        w.Int(h.Channel);
        w.Int(h.ScreenWidth);
        w.Int(h.ScreenHeight);
        w.Text(Capped(h.Face, 64, "the face"));
        w.Text(Capped(h.UpdateUrl, 1024, "the update address"));
        w.Text(Capped(h.GameServer, 1024, "the game server"));
        w.Text(Capped(h.SocketServer, 1024, "the socket server"));
        w.Byte(h.Reachability);
        return w.ToArray();
    }

    public static RecordHeader DecodeHeader(ReadOnlySpan<byte> bytes)
    {
        var r = new PayloadReader(bytes, "the header");
        // C# evaluates arguments from left to right, so the order of the record's constructor
        // parameters is also the order in which the bytes are read.
        var h = new RecordHeader(r.Long(), r.Int(), r.Int(), r.Int(), r.Int(), r.Text(64, "the face"),
            r.Text(1024, "the update address"), r.Text(1024, "the game server"), r.Text(1024, "the socket server"), r.Byte());
        r.End();
        if (h.Reachability > 2) throw new RecordFormatException($"the header: reachability {h.Reachability}");
        // An empty address passes unchecked here and in the next two lines; only one with text in
        // it has to parse.
        if (h.GameServer.Length > 0 && !Hosting.HostEndpoint.TryParse(h.GameServer, out _, out var ge)) throw new RecordFormatException("the header: game server: " + ge);
        if (h.SocketServer.Length > 0 && !Hosting.HostEndpoint.TryParse(h.SocketServer, out _, out var se)) throw new RecordFormatException("the header: socket server: " + se);
        if (h.UpdateUrl.Length > 0 && !Hosting.ServiceAddresses.IsValidUpdateUrl(h.UpdateUrl, out var ue)) throw new RecordFormatException("the header: update address: " + ue);
        if (h.Channel < 0 || h.Channel > Hosting.ChannelIds.MaxChannel) throw new RecordFormatException($"the header: channel {h.Channel} does not exist");
        if (h.ScreenWidth is < 1 or > 16384 || h.ScreenHeight is < 1 or > 16384) throw new RecordFormatException($"the header: a screen of {h.ScreenWidth}x{h.ScreenHeight}");
        if (h.Face is not ("headless" or "window")) throw new RecordFormatException($"the header: unknown face \"{h.Face}\"");
        return h;
    }

    /// <exception cref="ArgumentException">A value over its cap (the file could not be read back).</exception>
    public static byte[] Encode(RecordKind kind, object value)
    {
        var w = new PayloadWriter();
        // Matches the kind and the runtime type together, so a value passed with the wrong kind
        // reaches the default branch instead of being written in a layout the reader would
        // misread.
        switch (kind, value)
        {
            // With no keys, text or contacts a frame takes 51 bytes; each held key adds 2 and each
            // contact 12.
            case (RecordKind.Frame, FrameInput f):
                w.Double(f.Dt);
                w.Byte(f.Buttons);
                w.Float(f.Mouse.X); w.Float(f.Mouse.Y);
                w.Float(f.Scroll.X); w.Float(f.Scroll.Y);
                CheckCount(f.HeldKeys.Length, RecordFormat.MaxHeldKeys, "held keys");
                w.Count(f.HeldKeys.Length);
                foreach (var k in f.HeldKeys) w.UShort(k);
                w.Text(Capped(f.Text, RecordFormat.MaxTypedTextLength, "typed text"));
                CheckCount(f.Contacts.Length, RecordFormat.MaxContacts, "contacts");
                w.Count(f.Contacts.Length);
                foreach (var (id, p) in f.Contacts) { w.Int(id); w.Float(p.X); w.Float(p.Y); }
                w.Bool(f.CancelMissing);
                w.Int(f.ScreenWidth);
                w.Int(f.ScreenHeight);
                w.Float(f.Dpi);
                w.Bool(f.Focused);
                break;
            case (RecordKind.Delivered, ResultTicket t):
                w.Long(t.Work);
                w.Int(t.Part);
                break;
            case (RecordKind.WebAnswer, WebAnswerEntry a):
                w.Long(a.Work);
                w.Text(Capped(a.Url, RecordFormat.MaxTextLength, "a URL"));
                w.Int(a.Answer.ResponseCode);
                // The cap is tested before the count is written, here and for the other lists,
                // because the reader rejects the whole entry when a count is over it.
                CheckCount(a.Answer.Headers.Count, RecordFormat.MaxHeaders, "headers");
                w.Count(a.Answer.Headers.Count);
                foreach (var (name, v) in a.Answer.Headers) { w.Text(Capped(name, RecordFormat.MaxTextLength, "a header")); w.Text(Capped(v, RecordFormat.MaxTextLength, "a header")); }
                w.Long(a.Answer.ContentLength);
                w.Byte((byte)a.Answer.Result);
                w.Text(Capped(a.Answer.Error, RecordFormat.MaxTextLength, "an error"));
                CheckCount(a.Answer.Body.Length, RecordFormat.MaxBodyLength, "a body");
                w.Bytes(a.Answer.Body);
                break;
            case (RecordKind.WorkerReport, WorkerReportEntry r):
                w.Long(r.Work);
                w.Int(r.Part);
                w.Text(Capped(r.Key, RecordFormat.MaxTextLength, "a report key"));
                w.OptionalText(r.Param is null ? null : Capped(r.Param, RecordFormat.MaxTextLength, "a report value"));
                // A flag of its own tells a report without a body from one whose body is empty;
                // Decode reads the bytes only when it is set.
                w.Bool(r.Body is not null);
                if (r.Body is not null) { CheckCount(r.Body.Length, RecordFormat.MaxBodyLength, "a file"); w.Bytes(r.Body); }
                break;
            case (RecordKind.GameEvent, GameEventEntry g):
                w.Byte(g.Step);
                w.Bool(g.IsStatus);
                w.Bool(g.Success);
                w.Short(g.EventId);
                w.Int(g.CallId);
                CheckCount(g.Payload.Length, RecordFormat.MaxPayloadLength, "a payload");
                w.Bytes(g.Payload);
                break;
            case (RecordKind.SocketEvent, SocketEventEntry s):
                w.Int(s.Key);
                w.Bool(s.Writable);
                w.Int(s.Offset);
                CheckCount(s.Bytes.Length, RecordFormat.MaxPayloadLength, "a message");
                w.Bytes(s.Bytes);
                break;
            case (RecordKind.Observation, ObservationEntry o):
                w.Byte((byte)o.What);
                w.Long(o.Value);
                break;
            // Both kinds share one layout, so the bytes alone cannot tell them apart; only the
            // kind does.
            case (RecordKind.GameSent or RecordKind.SocketSent, SentEntry s):
                w.Short(s.EventId);
                w.Int(s.CallId);
                CheckCount(s.Payload.Length, RecordFormat.MaxPayloadLength, "a payload");
                w.Bytes(s.Payload);
                break;
            case (RecordKind.Connect, ConnectEntry c):
                w.Bool(c.Socket);
                w.Text(Capped(c.Host, RecordFormat.MaxTextLength, "a host"));
                w.Int(c.Port);
                break;
            default:
                throw new ArgumentException($"no entry of kind {kind} holds a {value.GetType().Name}");
        }
        return w.ToArray();
    }

    /// <summary>
    /// The result's runtime type follows from the kind, in the same pairs Encode accepts. The
    /// argument order of each constructor call below is the read order, so swapping arguments
    /// changes the format.
    /// </summary>
    public static object Decode(RecordKind kind, ReadOnlySpan<byte> bytes, string where)
    {
        var r = new PayloadReader(bytes, where);
        object value = kind switch
        {
            RecordKind.Frame => DecodeFrame(ref r),
            RecordKind.Delivered => new ResultTicket(r.Long(), r.Int()),
            RecordKind.WebAnswer => DecodeWebAnswer(ref r, where),
            RecordKind.WorkerReport => new WorkerReportEntry(r.Long(), r.Int(), r.Text(RecordFormat.MaxTextLength, "a report key"),
                r.OptionalText(RecordFormat.MaxTextLength, "a report value"), r.Bool() ? r.Bytes(RecordFormat.MaxBodyLength, "a file") : null),
            RecordKind.GameEvent => new GameEventEntry(r.Byte(), r.Bool(), r.Bool(), r.Short(), r.Int(), r.Bytes(RecordFormat.MaxPayloadLength, "a payload")),
            RecordKind.SocketEvent => DecodeSocketEvent(ref r, where),
            RecordKind.Observation => DecodeObservation(ref r, where),
            RecordKind.GameSent or RecordKind.SocketSent => new SentEntry(r.Short(), r.Int(), r.Bytes(RecordFormat.MaxPayloadLength, "a payload")),
            RecordKind.Connect => DecodeConnect(ref r, where),
            _ => throw new RecordFormatException($"{where}: unknown entry kind {(byte)kind}"),
        };
        // Leftover bytes mean that writer and reader disagree on the layout: a Delivered entry is
        // 8 + 4 bytes, so one of 13 fails here with one byte too many.
        r.End();
        return value;
    }

    /// <summary>
    /// Takes the reader by ref so that Decode's own copy moves along; otherwise its End check would
    /// see the whole frame as unread.
    /// </summary>
    private static FrameInput DecodeFrame(ref PayloadReader r)
    {
        double dt = r.Double();
        // NaN and infinity were already refused by Double, so two comparisons cover the range; 0
        // and 10 seconds both pass.
        if (dt < 0 || dt > 10) throw new RecordFormatException("a frame lasting " + dt + " s");
        byte buttons = r.Byte();
        var mouse = new Vector2(r.Float(), r.Float());
        var scroll = new Vector2(r.Float(), r.Float());
        // Count applies its cap before the array is allocated, so a corrupt length cannot ask for
        // a huge one.
        var keys = new ushort[r.Count(RecordFormat.MaxHeldKeys, "held keys")];
        for (int i = 0; i < keys.Length; i++) keys[i] = r.UShort();
        string text = r.Text(RecordFormat.MaxTypedTextLength, "typed text");
        var contacts = new (int, Vector2)[r.Count(RecordFormat.MaxContacts, "contacts")];
        for (int i = 0; i < contacts.Length; i++) contacts[i] = (r.Int(), new Vector2(r.Float(), r.Float()));
        bool cancel = r.Bool();
        int width = r.Int(), height = r.Int();
        float dpi = r.Float();
        if (width is < 1 or > 16384 || height is < 1 or > 16384 || dpi is <= 0 or > 10000)
            throw new RecordFormatException($"a frame on a screen of {width}x{height} at {dpi} dpi");
        // The focus flag is read inside this call and is the last byte of the frame; no other read
        // may follow it.
        return new FrameInput(dt, buttons, mouse, scroll, keys, text, contacts, cancel, width, height, dpi, r.Bool());
    }

    private static WebAnswerEntry DecodeWebAnswer(ref PayloadReader r, string where)
    {
        long work = r.Long();
        string url = r.Text(RecordFormat.MaxTextLength, "a URL");
        int code = r.Int();
        int n = r.Count(RecordFormat.MaxHeaders, "headers");
        var headers = new Dictionary<string, string>(n, StringComparer.OrdinalIgnoreCase);
        // The name in the brackets is read before the value on the right, as they were written.
        // Names differing only in case share one entry and the later value wins: "Accept" = a,
        // then "accept" = b, leaves b.
        for (int i = 0; i < n; i++) headers[r.Text(RecordFormat.MaxTextLength, "a header")] = r.Text(RecordFormat.MaxTextLength, "a header");
        long length = r.Long();
        byte result = r.Byte();
        if (!Enum.IsDefined((WebRequestResult)result)) throw new RecordFormatException($"{where}: unknown web result {result}");
        string error = r.Text(RecordFormat.MaxTextLength, "an error");
        var body = r.Bytes(RecordFormat.MaxBodyLength, "a body");
        // The constructor takes the body before the result and the error, while the bytes hold it
        // last; that is why the fields are read into locals first.
        return new WebAnswerEntry(work, url, new WebAnswer(code, headers, length, body, (WebRequestResult)result, error));
    }

    private static SocketEventEntry DecodeSocketEvent(ref PayloadReader r, string where)
    {
        var e = new SocketEventEntry(r.Int(), r.Bool(), r.Int(), r.Bytes(RecordFormat.MaxPayloadLength, "a message"));
        // An offset equal to the length is allowed and means nothing is left to read: with 10
        // bytes, 10 passes and 11 throws.
        if (e.Offset < 0 || e.Offset > e.Bytes.Length) throw new RecordFormatException($"{where}: a read offset of {e.Offset} in {e.Bytes.Length} bytes");
        return e;
    }

    private static ObservationEntry DecodeObservation(ref PayloadReader r, string where)
    {
        byte what = r.Byte();
        // Only numbers named in ObservedValue pass, now 1 and 2, so a new observed value must be
        // added to the enum before a record holding it can be decoded.
        if (!Enum.IsDefined((ObservedValue)what)) throw new RecordFormatException($"{where}: unknown observed value {what}");
        return new ObservationEntry((ObservedValue)what, r.Long());
    }

    private static ConnectEntry DecodeConnect(ref PayloadReader r, string where)
    {
        var c = new ConnectEntry(r.Bool(), r.Text(RecordFormat.MaxTextLength, "a host"), r.Int());
        if (c.Port is < 0 or > 65535) throw new RecordFormatException($"{where}: port {c.Port}");
        return c;
    }

    /// <summary>
    /// Measures UTF-8 bytes, not characters, because the reader's cap applies to the byte count: 40
    /// letters "é" make 80 bytes and exceed a cap of 64. Too long a text is refused, not shortened.
    /// </summary>
    private static string Capped(string s, int cap, string what) =>
        System.Text.Encoding.UTF8.GetByteCount(s) <= cap ? s : throw new ArgumentException($"{what} is longer than the {cap} bytes a record keeps");

    private static void CheckCount(int n, int cap, string what)
    {
        if (n > cap) throw new ArgumentException($"{n} {what} are more than the {cap} a record keeps");
    }
}
