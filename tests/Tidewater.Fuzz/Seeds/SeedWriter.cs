/*
 * Builds the fuzz targets' starting corpora in memory, then writes them as one folder per target.
 * Write loads the bundles named by a content build, and its local function Add collects seeds by
 * target and file name under a size cap. The helpers Message, Frame, Zip and Gzip wrap raw data in
 * the formats the targets read. Folders are replaced only after every seed has been built, so an
 * exception while building leaves the output directory as it was. The target keys used here must
 * match the names in FuzzTargets.All, which the last step compares.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Google.Protobuf;
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;
using Tidewater.Engine.Bundles;
using Tidewater.Fuzz.Targets;
using Tidewater.Host.Net;
using Tidewater.Host.Net.Mina;

namespace Tidewater.Fuzz.Seeds;

/// <summary>Writes every target's seed corpus from a content build (build/content after scripts/setup):
/// the real bundles and what they hold, and frames and messages encoded by the dev servers' own classes.
/// The same content build gives the same bytes.</summary>
internal static class SeedWriter
{
    /// <summary>
    /// 102,400 bytes, inclusive. A whole bundle above it is skipped with a message, while any other
    /// seed above it makes Add throw.
    /// </summary>
    private const int MaxSeed = 100 * 1024;

    /// <summary>
    /// Returns the process exit code: 1 when the content build is missing or a target ends up
    /// without seeds, otherwise 0.
    /// </summary>
    public static int Write(string contentDir, string outDir)
    {
        var assets = Path.Combine(contentDir, "StreamingAssets");
        if (!File.Exists(Path.Combine(assets, "files.txt")))
        {
            Console.Error.WriteLine("no content build at " + contentDir + " (run scripts/setup)");
            return 1;
        }
        // Only the text before the first | of each line is used, as a path relative to the assets
        // folder and as the key for lookups such as "ui/login". Lines with an empty name are
        // dropped, and a repeated name makes ToDictionary throw.
        var bundles = File.ReadAllLines(Path.Combine(assets, "files.txt"))
            .Select(l => l.Split('|')[0]).Where(n => n.Length > 0)
            .ToDictionary(n => n, n => File.ReadAllBytes(Path.Combine(assets, n)));

        // Target name, then seed file name, then content. Adding the same file name twice for a
        // target keeps the later bytes.
        var seeds = new Dictionary<string, Dictionary<string, byte[]>>();
        void Add(string target, string name, byte[] bytes)
        {
            if (bytes.Length > MaxSeed)
                throw new InvalidOperationException($"seed {target}/{name} is {bytes.Length} bytes");
            if (!seeds.TryGetValue(target, out var set))
                seeds[target] = set = [];
            set[name] = bytes;
        }

        // bundles as shipped (an art bundle past the fuzzers' input cap is left out: its documents below
        // still come in), and the documents inside them
        foreach (var (name, bytes) in bundles)
        {
            if (bytes.Length <= MaxSeed)
                Add("bundle", Slug(name), bytes);
            else
                Console.WriteLine($"bundle: {name} left out ({bytes.Length} bytes, over the {MaxSeed}-byte seed cap)");
        }
        // This second pass also opens the bundles that were too large to be seeds themselves,
        // because their manifests and templates can still fit under the cap.
        foreach (var (name, bytes) in bundles)
        {
            var b = AssetBundle.LoadFromMemory(bytes, name) ?? throw new InvalidOperationException(name + " is not a bundle");
            try
            {
                foreach (var a in b.Assets)
                {
                    if (a.AssetKind == AssetKind.Manifest)
                        Add("manifest", Slug(name) + ".json", b.ReadPayload(a.Name, a.AssetKind)!);
                    else if (a.AssetKind == AssetKind.ObjectTemplate)
                        Add("template", Slug(a.Name) + ".json", b.ReadPayload(a.Name, a.AssetKind)!);
                }
            }
            finally
            {
                // Runs even when Add rejects a payload, so no bundle stays loaded after a failure.
                b.Unload(true);
            }
        }

        // zip archives: two bundles as they are, and the update tree's script folder packed with folder entries
        Add("zip", "bundle-lua_update.zip", bundles["lua/lua_update"]);
        Add("zip", "bundle-ui_patcher.zip", bundles["ui/patcher"]);
        Add("zip", "update-lua.zip", Zip(Path.Combine(contentDir, "update"), "lua"));

        // protocol messages, as the dev game server encodes them
        var login = new LoginResponse { Code = 0, PlayerId = 10001, Name = "船长", ServerTime = 1735084800000, PushIntervalMs = 5000 }.ToByteArray();
        var echo = new EchoResponse { Text = "hello, tidewater", Data = ByteString.CopyFrom(bundles["lua/lua"]), Count = 3 }.ToByteArray();
        var tick = new PushTick { Seq = 7, ServerTime = 1735084805000, Notices = { "潮汐", "harbour open" } }.ToByteArray();
        var types = PbDecodeTarget.TypeNames();
        // The first byte of each pb-decode seed is the message type's position in TypeNames.
        // Changing the order of that list changes what existing seeds mean, so they must then be
        // written again.
        byte Pick(string type) => (byte)Array.IndexOf(types, type);
        Add("pb-decode", "login-response.bin", [Pick("tidewater.LoginResponse"), .. login]);
        Add("pb-decode", "echo-response.bin", [Pick("tidewater.EchoResponse"), .. echo]);
        Add("pb-decode", "push-tick.bin", [Pick("tidewater.PushTick"), .. tick]);
        Add("pb-decode", "login-request.bin", [Pick("tidewater.LoginRequest"), .. new LoginRequest { Account = "demo", Token = "t0k3n", Language = "zh-CN" }.ToByteArray()]);
        Add("pb-load", "tidewater.pb", PbDecodeTarget.DescriptorSet());

        Add("game-frames", "login.bin", GameFrame.Response((short)EventId.Login, 1, login, compress: false));
        Add("game-frames", "login-gzip.bin", GameFrame.Response((short)EventId.Login, 1, login, compress: true));
        // Four frames back to back, with and without compression, so one input makes the reader
        // find several frame boundaries and switch between payload kinds.
        Add("game-frames", "session.bin",
        [
            .. GameFrame.Response((short)EventId.Login, 1, login, compress: true),
            .. GameFrame.Response((short)EventId.Echo, 2, echo, compress: false),
            .. GameFrame.Response((short)EventId.PushTick, 0, tick, compress: true),
            .. GameFrame.Response((short)EventId.Echo, 3, echo, compress: true),
        ]);
        Add("game-frames", "bundle-gzip.bin", GameFrame.Response((short)EventId.Echo, 4, bundles["lua/lua_update"], compress: true));

        // gzip members of each block kind: stored (random bytes), the fixed code (the fast level) and dynamic codes
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("harbour gold timber the ship of ", 40)));
        var words = new[] { "harbour ", "gold ", "timber ", "ship ", "of ", "{\"id\":", "},", "captain", "fleet " };
        // The fixed seeds here and for the noise make Random repeat its sequence, which keeps the
        // corpus the same from run to run.
        var rng = new Random(6);
        var prose = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 150).Select(_ => words[rng.Next(words.Length)])));
        var noise = new byte[700];
        new Random(5).NextBytes(noise);
        Add("gzip", "text-fixed.gz", Gzip(text, CompressionLevel.Fastest));
        Add("gzip", "text-dynamic.gz", Gzip(prose, CompressionLevel.Optimal));
        Add("gzip", "noise-text-fixed.gz", Gzip([.. noise, .. text], CompressionLevel.Fastest));
        Add("gzip", "noise-stored.gz", Gzip(noise, CompressionLevel.Optimal));
        Add("gzip", "empty.gz", MinaClient.Gzip([]));

        // framework socket messages: a key, then fields written the way the scripts write them
        var hello = Message(b => { b.WriteShort(1); b.WriteString("hello"); b.WriteInt(42); });
        var files = Message(b => { b.WriteShort(2); b.WriteString(Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(assets, "files.txt")))); });
        var blob = Message(b => { b.WriteShort(3); b.WriteBytes(bundles["proto/proto"]); b.WriteDouble(0.5); b.WriteFloat(-2); b.WriteLong(-1); });
        Add("socket-frames", "hello.bin", Frame(hello));
        // The first message appears again at the end, after two longer ones, so a reader that
        // loses its place in between will not find it.
        Add("socket-frames", "session.bin", [.. Frame(hello), .. Frame(files), .. Frame(blob), .. Frame(hello)]);
        Add("socket-frames", "blob.bin", Frame(blob));

        // ByteBuffer reads: operation count, operations, then the bytes those reads expect
        Add("byte-buffer", "fields.bin", [7, 1, 6, 2, 5, 4, 3, 7, .. Message(b =>
        {
            b.WriteShort(2); b.WriteString("潮汐 tide"); b.WriteInt(-7); b.WriteDouble(3.25); b.WriteFloat(1.5f);
            b.WriteLong(long.MinValue); b.WriteBytes(login);
        })]);
        // Three string reads, matched by up to three lines of the file list.
        Add("byte-buffer", "strings.bin", [3, 6, 6, 6, .. Message(b =>
        {
            foreach (var line in File.ReadAllLines(Path.Combine(assets, "files.txt")).Take(3))
                b.WriteString(line);
        })]);
        // Two operations: 7 reads the byte block and 0 reads the single byte after it.
        Add("byte-buffer", "bytes.bin", [2, 7, 0, .. Message(b => { b.WriteBytes(bundles["ui/login"]); b.WriteByte(255); })]);

        // Range headers against the sizes of real files
        var sizes = bundles.Values.Select(b => b.Length).Distinct().Order().ToArray();
        string[] ranges = ["bytes=0-499", "bytes=500-", "bytes=-200", "bytes=0-0", "bytes=100-99999", "bytes=0-1,5-9", "items=0-1", "bytes=9999999-"];
        // Each seed is a file size, a newline and a range. The index steps by two and wraps: with
        // five sizes, the eight ranges use sizes 0, 2, 4, 1, 3, 0, 2, 4.
        for (var i = 0; i < ranges.Length; i++)
            Add("http-range", $"range-{i}.txt", Encoding.UTF8.GetBytes(sizes[i * 2 % sizes.Length] + "\n" + ranges[i]));

        foreach (var (target, set) in seeds)
        {
            var dir = Path.Combine(outDir, target);
            // The whole folder goes first, so seeds that are no longer produced do not linger.
            // Anything else stored in it is lost too.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            foreach (var (name, bytes) in set)
                File.WriteAllBytes(Path.Combine(dir, name), bytes);
            Console.WriteLine($"{target}: {set.Count} seeds, {set.Values.Sum(b => b.Length)} bytes");
        }
        // Checked after writing, so the seeds that do exist are on disk even when the result is 1.
        var missing = FuzzTargets.All.Select(t => t.Name).Where(n => !seeds.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine("no seeds for " + string.Join(", ", missing));
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Makes a flat file name, since Write creates no folders below the target's own: "ui/login"
    /// becomes "ui_login".
    /// </summary>
    private static string Slug(string name) => name.Replace('/', '_').Replace('@', '_');

    private static byte[] Message(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        var bytes = b.ToBytes();
        b.Close();
        return bytes;
    }

    /// <summary>
    /// Puts a two-byte little-endian length before the message. The length excludes the prefix
    /// itself, so a 3-byte message becomes 03 00 and its three bytes; the prefix can express at
    /// most 65,535.
    /// </summary>
    private static byte[] Frame(byte[] message)
    {
        var f = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)message.Length);
        message.CopyTo(f, 2);
        return f;
    }

    // folder entries first (the extractor wants them), fixed times so the archive is reproducible
    private static byte[] Zip(string root, string folder)
    {
        var ms = new MemoryStream();
        var stamp = new DateTimeOffset(2025, 1, 1, 0, 0, 0, TimeSpan.Zero);
        // The archive's central directory is written on disposal, so this block must end before
        // the stream is copied out.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var top = Path.Combine(root, folder);
            // Ordinal order puts a parent before its children, because a path sorts before any
            // longer path that starts with it. Names are relative to root, so the top folder
            // appears as "lua/", and the final slash marks a folder entry.
            foreach (var d in Directory.GetDirectories(top, "*", SearchOption.AllDirectories).Prepend(top).Order(StringComparer.Ordinal))
                zip.CreateEntry(Path.GetRelativePath(root, d).Replace('\\', '/') + "/").LastWriteTime = stamp;
            foreach (var f in Directory.GetFiles(top, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var e = zip.CreateEntry(Path.GetRelativePath(root, f).Replace('\\', '/'), CompressionLevel.Optimal);
                e.LastWriteTime = stamp;
                using var s = e.Open();
                s.Write(File.ReadAllBytes(f));
            }
        }
        return ms.ToArray();
    }

    private static byte[] Gzip(byte[] data, CompressionLevel level)
    {
        using var ms = new MemoryStream();
        // Disposing the compressor flushes the last block and the gzip trailer; copying the bytes
        // earlier would give a truncated member.
        using (var gz = new GZipStream(ms, level, leaveOpen: true))
            gz.Write(data);
        return ms.ToArray();
    }
}
