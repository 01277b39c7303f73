/*
 * Plans one bundle asset per content file, choosing the handler by the file name's suffix. Import
 * is the way in: it tries the compound suffixes first, then the plain extension, and the handlers
 * validate or generate the payload and wrap it through Plain. Templates, materials and controllers
 * also have the assets they refer to recorded against the planned asset. A handler reports bad
 * content either by recording a problem and returning null or by throwing, which Import turns into
 * a recorded problem. No state is kept between files.
 */
using System.Text;
using System.Text.Json;
using StbImageSharp;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Templates;

namespace Tidewater.Bundler;

/// <summary>
/// Turns content files into planned assets by extension:
/// .png/.jpg texture (sprites from a "&lt;name&gt;.sprites.json" beside it, else one sprite over the whole image),
/// .atlas.json generated texture with sprites, .template.json object template, .mat.json material,
/// .controller.json animator controller, .wav/.ogg audio clip, .txt/.json/.xml/.bytes/.csv/.yaml/.fnt/.html/.pb text.
/// </summary>
public static class AssetImporter
{
    /// <summary>
    /// Matched against the last extension in lower case, and only after every compound suffix has
    /// failed, since ".json" is listed here too.
    /// </summary>
    private static readonly string[] s_textExtensions = [".txt", ".json", ".xml", ".bytes", ".csv", ".yaml", ".fnt", ".html", ".htm", ".pb", ".proto"];
    /// <summary>
    /// The only top-level keys a material may have, compared with exact case; any other key rejects
    /// the file, so a misspelt one is not silently ignored.
    /// </summary>
    private static readonly HashSet<string> s_materialKeys = ["shader", "renderQueue", "color", "mainTexture", "properties"];

    /// <summary>
    /// Lets hand-written content carry comments and trailing commas. These settings apply to
    /// parsing only: materials and controllers are stored as their original bytes, comments
    /// included.
    /// </summary>
    public static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The planned asset of <paramref name="file"/>, or null for a sidecar file or a problem (recorded).</summary>
    public static PlannedAsset? Import(SourceFile file, BuildProblems problems)
    {
        // With no slash LastIndexOf gives -1, so the slice starts at 0 and the whole path is the
        // file name. "model/cabin/brig.model.json" gives the name "brig.model.json" and, below,
        // the directory "model/cabin/" with its slash kept.
        string fileName = file.BundlePath[(file.BundlePath.LastIndexOf('/') + 1)..];
        // Used for matching only; asset names are cut from fileName and keep their case.
        string lower = fileName.ToLowerInvariant();
        string dir = file.BundlePath[..(file.BundlePath.LastIndexOf('/') + 1)];
        try
        {
            // The compound suffixes must be tested before the extension switch: they all end in
            // ".json", so the switch would pack these files as plain text.
            if (lower.EndsWith(".sprites.json", StringComparison.Ordinal)) return CheckSidecar(file, problems);
            if (Strip(lower, fileName, ".template.json") is { } tName) return Template(file, tName, problems);
            if (Strip(lower, fileName, ".mat.json") is { } mName) return Material(file, mName, problems);
            if (Strip(lower, fileName, ".controller.json") is { } cName) return Json(file, cName, AssetKind.AnimatorController, problems);
            if (Strip(lower, fileName, ".atlas.json") is { } aName) return Atlas(file, aName, dir);
            // The bundle path keeps its ".sound.json" ending although the payload is rendered
            // audio; the "format" entry is what says it is wav.
            if (Strip(lower, fileName, ".sound.json") is { } sName) return Plain(file, file.BundlePath, sName, AssetKind.AudioClip, SoundSynthesiser.Render(File.ReadAllBytes(file.FullPath)), meta: Meta(("format", "wav")));
            if (Strip(lower, fileName, ".cityart.json") is { } caName) return CityArt(file, caName, dir);
            if (Strip(lower, fileName, ".seaart.json") is { } saName) return SeaArt(file, saName, dir);
            if (Strip(lower, fileName, ".raceart.json") is { } raName) return RaceArt(file, raName, dir);
            if (Strip(lower, fileName, ".cabinart.json") is { } cbName) return GeneratedArt(file, cbName, dir, CabinArtGenerator.Generate, "cabin art");
            if (Strip(lower, fileName, ".emoji.json") is { } eName) return EmojiSheet(file, eName, dir);
            // The generated template takes the same parsing and reference checks as a hand-written
            // one, and is planned under a ".template.json" path.
            if (Strip(lower, fileName, ".model.json") is { } moName) return Template(file, moName, problems, ModelGenerator.Generate(File.ReadAllText(file.FullPath), moName), dir + moName + ".template.json");
            if (Strip(lower, fileName, ".movie.json") is { } mvName) return Plain(file, dir + mvName + ".bytes", mvName, AssetKind.TextAsset, IntroClipGenerator.Generate(File.ReadAllText(file.FullPath)), meta: Meta(("format", "webm")));
            // Only the part after the last dot counts here, so "notes.old.txt" is a ".txt" file
            // named "notes.old".
            string ext = Path.GetExtension(lower);
            string name = BundleWriter.StripExtension(fileName);
            return ext switch
            {
                ".png" or ".jpg" or ".jpeg" => Texture(file, name, problems),
                ".wav" or ".ogg" => Audio(file, name, ext, problems),
                _ when s_textExtensions.Contains(ext) => Plain(file, file.BundlePath, name, AssetKind.TextAsset, File.ReadAllBytes(file.FullPath)),
                _ => Problem(problems, file, $"unsupported asset file (extension \"{ext}\")"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or JsonException or InvalidOperationException)
        {
            // File access errors and malformed content become one problem for this file and no
            // asset. Exception types outside the filter pass on to the caller, so a handler that
            // can raise others has to convert them first, as GeneratedArt does.
            return Problem(problems, file, e.Message);
        }
    }

    /// <summary>
    /// Tests the lower-case name but cuts the original, so "Hull.Mat.json" with ".mat.json" gives
    /// "Hull". A name that is nothing but the suffix gives null and falls through to the later
    /// cases.
    /// </summary>
    private static string? Strip(string lower, string fileName, string suffix) =>
        lower.EndsWith(suffix, StringComparison.Ordinal) && lower.Length > suffix.Length ? fileName[..^suffix.Length] : null;

    /// <summary>
    /// The path is passed separately from the source because generated assets are planned under
    /// another name than the file they come from.
    /// </summary>
    private static PlannedAsset Plain(SourceFile file, string path, string name, AssetKind kind, byte[] payload,
        List<SubAssetEntry>? subs = null, SortedDictionary<string, JsonElement>? meta = null) =>
        new() { Source = file, Path = path, Name = name, Kind = kind, Payload = payload, SubAssets = subs, Meta = meta };

    /// <summary>
    /// Always returns null, so a handler can record the reason and leave in one return statement.
    /// </summary>
    private static PlannedAsset? Problem(BuildProblems problems, SourceFile file, string reason)
    {
        problems.Add(file.ContentPath, reason);
        return null;
    }

    /// <summary>
    /// With generated bytes the file is not read again, and the path then names the template those
    /// bytes stand for; without them, both come from the file itself.
    /// </summary>
    private static PlannedAsset? Template(SourceFile file, string name, BuildProblems problems, byte[]? generated = null, string? path = null)
    {
        var bytes = generated ?? File.ReadAllBytes(file.FullPath);
        TemplateNode root;
        List<TemplateReference> refs;
        try
        {
            root = TemplateParser.Parse(Encoding.UTF8.GetString(bytes), name);
            refs = TemplateReferences.Collect(root);
        }
        catch (TemplateFormatException e) { return Problem(problems, file, e.Message); }
        // Broken object references are recorded without stopping, so one build lists them all, and
        // the asset is still returned.
        foreach (var p in TemplateReferences.CheckObjectReferences(root)) problems.Add(file.ContentPath, p);
        var asset = Plain(file, path ?? file.BundlePath, name, AssetKind.ObjectTemplate, bytes);
        // References that name no asset are skipped; the others are recorded with their expected
        // kind and the place they occur.
        foreach (var r in refs)
            if (r.Asset is not null) JsonAssetReferences.Add(r.Asset, r.AssetKind, r.Where, asset, problems);
        return asset;
    }

    private static PlannedAsset? Material(SourceFile file, string name, BuildProblems problems)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        using var doc = JsonDocument.Parse(bytes, JsonOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) return Problem(problems, file, "a material is a JSON object");
        // Stops at the first unknown key, so a file with several is reported one key at a time.
        foreach (var p in root.EnumerateObject())
            if (!s_materialKeys.Contains(p.Name)) return Problem(problems, file, $"unknown material key \"{p.Name}\"");
        // The kind is tested before GetString, which throws on a number or an object; an empty
        // name counts as missing.
        if (!root.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String || shader.GetString()!.Length == 0)
            return Problem(problems, file, "a material needs \"shader\" (the shader's name)");
        var asset = Plain(file, file.BundlePath, name, AssetKind.Material, bytes);
        // The scan reads elements owned by the parsed document, so it has to run before that is
        // disposed at the end of the method.
        JsonAssetReferences.Scan(root, name, asset, problems);
        return asset;
    }

    /// <summary>
    /// Requires an object at the root. For a controller the reader's result is thrown away: the
    /// call is there for the exceptions it raises on bad content.
    /// </summary>
    private static PlannedAsset? Json(SourceFile file, string name, AssetKind kind, BuildProblems problems)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        using var doc = JsonDocument.Parse(bytes, JsonOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return Problem(problems, file, "must be a JSON object");
        // Checked by the animation system's own reader, so a controller that builds also loads.
        if (kind == AssetKind.AnimatorController) Tidewater.Engine.Animation.AnimatorController.FromJson(Encoding.UTF8.GetString(bytes));
        var asset = Plain(file, file.BundlePath, name, kind, bytes);
        JsonAssetReferences.Scan(doc.RootElement, name, asset, problems);
        return asset;
    }

    private static PlannedAsset? Audio(SourceFile file, string name, string ext, BuildProblems problems)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        // Looks only at the signature, not at the audio data. A wav file needs "RIFF" at byte 0
        // and "WAVE" at byte 8, hence at least 12 bytes; bytes 4 to 7 hold a size and are not
        // compared. An ogg file needs just "OggS".
        bool ok = ext == ".wav"
            ? bytes.Length >= 12 && Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF" && Encoding.ASCII.GetString(bytes, 8, 4) == "WAVE"
            : bytes.Length >= 4 && Encoding.ASCII.GetString(bytes, 0, 4) == "OggS";
        if (!ok) return Problem(problems, file, $"not a {ext[1..]} file");
        return Plain(file, file.BundlePath, name, AssetKind.AudioClip, bytes, meta: Meta(("format", ext[1..])));
    }

    private static PlannedAsset? Texture(SourceFile file, string name, BuildProblems problems)
    {
        var bytes = File.ReadAllBytes(file.FullPath);
        ImageInfo? info;
        // Reads the image's dimensions without decoding its pixels; the payload stays the file's
        // own bytes.
        using (var ms = new MemoryStream(bytes)) info = ImageInfo.FromStream(ms);
        if (info is not { } i || i.Width <= 0 || i.Height <= 0) return Problem(problems, file, "not a readable PNG or JPEG image");
        // The sprite table is found by the image's name: "flags.png" looks for
        // "flags.sprites.json" in the same directory.
        var sidecar = Path.Combine(Path.GetDirectoryName(file.FullPath)!, name + ".sprites.json");
        List<SubAssetEntry> sprites;
        var meta = Meta(("width", i.Width), ("height", i.Height));
        if (File.Exists(sidecar))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(sidecar), JsonOptions);
            sprites = ReadSprites(doc.RootElement, i.Width, i.Height, name);
            // The values are cloned because they go into the asset's metadata and must outlive the
            // document, which is disposed at the end of this block.
            foreach (var key in new[] { "filter", "wrap" })
                if (doc.RootElement.TryGetProperty(key, out var v)) meta[key] = v.Clone();
        }
        else
        {
            // Without a table the texture gets one sprite of its own name: full size, pivot in the
            // centre, 100 pixels per unit.
            sprites = [new SubAssetEntry { Name = name, Rect = [0, 0, i.Width, i.Height], Pivot = [0.5f, 0.5f], PixelsPerUnit = 100f }];
        }
        return Plain(file, file.BundlePath, name, AssetKind.Texture, bytes, sprites, meta);
    }

    private static PlannedAsset Atlas(SourceFile file, string name, string dir)
    {
        // The planned path ends in ".png" because the payload is the drawn image, not the
        // description it was drawn from.
        var (png, sprites, w, h) = AtlasGenerator.Generate(File.ReadAllText(file.FullPath));
        return Plain(file, dir + name + ".png", name, AssetKind.Texture, png, sprites, Meta(("width", w), ("height", h)));
    }

    private static PlannedAsset EmojiSheet(SourceFile file, string name, string dir)
    {
        var (png, sprites, w, h) = EmojiSheetGenerator.Generate(File.ReadAllText(file.FullPath));
        return Plain(file, dir + name + ".png", name, AssetKind.Texture, png, sprites, Meta(("width", w), ("height", h)));
    }

    private static PlannedAsset CityArt(SourceFile file, string name, string dir) => GeneratedArt(file, name, dir, CityArtGenerator.Generate, "city art");

    private static PlannedAsset SeaArt(SourceFile file, string name, string dir) => GeneratedArt(file, name, dir, SeaArtGenerator.Generate, "sea art");

    private static PlannedAsset RaceArt(SourceFile file, string name, string dir) => GeneratedArt(file, name, dir, RacingArtGenerator.Generate, "racing art");

    /// <summary>A texture drawn from a JSON description by one of the art generators, with its sprites.</summary>
    private static PlannedAsset GeneratedArt(SourceFile file, string name, string dir,
        Func<string, (byte[] Png, List<SubAssetEntry> Sprites, int Width, int Height)> generate, string what)
    {
        (byte[] png, List<SubAssetEntry> sprites, int w, int h) art;
        // A missing JSON property or a bad argument raises types that Import does not catch. They
        // are rethrown as FormatException, prefixed with the kind of art, so they end as a
        // recorded problem instead of leaving Import.
        try
        {
            art = generate(File.ReadAllText(file.FullPath));
        }
        catch (Exception e) when (e is KeyNotFoundException or ArgumentException)
        {
            throw new FormatException(what + ": " + e.Message);
        }
        var (png, sprites, w, h) = art;
        return Plain(file, dir + name + ".png", name, AssetKind.Texture, png, sprites, Meta(("width", w), ("height", h)));
    }

    /// <summary>
    /// Yields no asset in either case, since Texture reads the table when it imports the image. The
    /// check catches a table whose image is absent, which would otherwise go unnoticed.
    /// </summary>
    private static PlannedAsset? CheckSidecar(SourceFile file, BuildProblems problems)
    {
        string stem = file.FullPath[..^".sprites.json".Length];
        if (!File.Exists(stem + ".png") && !File.Exists(stem + ".jpg") && !File.Exists(stem + ".jpeg"))
            problems.Add(file.ContentPath, "sprite table without its image");
        return null;
    }

    /// <summary>
    /// Throws at the first invalid entry, so a texture never gets a partly read sprite list; Import
    /// records the message against the image, not the table.
    /// </summary>
    private static List<SubAssetEntry> ReadSprites(JsonElement root, int width, int height, string texture)
    {
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array) throw new FormatException($"{texture}.sprites.json: \"sprites\" must be an array");
        var result = new List<SubAssetEntry>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var s in list.EnumerateArray())
        {
            var entry = JsonSerializer.Deserialize<SubAssetEntry>(s.GetRawText(), BundleFormat.Json) ?? throw new FormatException("empty sprite");
            // The table's value fills in only where the sprite has none of its own. With a table
            // value of 50, a sprite without the key gets 50, while one that states 100 keeps 100.
            if (entry.PixelsPerUnit == 100f && !s.TryGetProperty("pixelsPerUnit", out _)) entry.PixelsPerUnit = ppu;
            // Names are compared without regard to case, so "Flag" and "flag" clash.
            if (entry.Name.Length == 0 || !names.Add(entry.Name)) throw new FormatException($"sprite names must be present and unique ({entry.Name})");
            var r = entry.Rect;
            // Edges may touch the border: in a 64 pixel wide image x 32 with width 32 fits, x 33
            // does not.
            if (r.Length != 4 || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > width || r[1] + r[3] > height)
                throw new FormatException($"sprite {entry.Name}: rect must be [x, y, width, height] inside the {width}x{height} image");
            if (entry.Pivot.Length != 2) throw new FormatException($"sprite {entry.Name}: pivot must be [x, y]");
            result.Add(entry);
        }
        return result;
    }

    /// <summary>
    /// Ordinal sorting makes the key order independent of the order the items are added in. Values
    /// are serialised to elements that belong to no open document.
    /// </summary>
    private static SortedDictionary<string, JsonElement> Meta(params (string Key, object Value)[] items)
    {
        var meta = new SortedDictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var (k, v) in items) meta[k] = JsonSerializer.SerializeToElement(v);
        return meta;
    }
}
