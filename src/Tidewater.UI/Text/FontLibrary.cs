using SkiaSharp;
using Tidewater.Engine.Logging;

namespace Tidewater.UI.Text;

/// <summary>
/// The typefaces text is drawn with: Debian's font packages found by path under /usr/share/fonts (Noto
/// for Latin, Cyrillic, Greek, Vietnamese, Arabic, Hebrew, Thai and CJK; DejaVu as the last resort),
/// plus fonts registered by name (package fonts). Each character takes the first face of the chain
/// that has a glyph for it, so mixed-script strings draw without tofu.
/// </summary>
public static class FontLibrary
{
    private static readonly string[] s_roots = ["/usr/share/fonts", "/usr/local/share/fonts"];
    private static readonly Dictionary<string, SKTypeface> s_registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_files;
    private static List<SKTypeface>? s_chain, s_boldChain;
    private static string s_cjkLanguage = "zh-Hans";

    /// <summary>
    /// Which CJK face draws shared Han characters: "ja", "ko", "zh-Hans" or "zh-Hant" (the build language
    /// decides, since the same code point is drawn differently in each).
    /// </summary>
    public static string cjkLanguage
    {
        get => s_cjkLanguage;
        set
        {
            lock (s_lock)
            {
                s_cjkLanguage = value;
                s_chain = s_boldChain = null;
            }
        }
    }

    /// <summary>True when at least one font file was found.</summary>
    public static bool hasFonts => Chain(false).Count > 0;

    /// <summary>Makes a font file (or bytes) available under <paramref name="name"/>; false when it cannot be read.</summary>
    public static bool RegisterFont(string name, byte[] data)
    {
        try
        {
            var face = SKTypeface.FromData(SKData.CreateCopy(data));
            if (face is null) return false;
            lock (s_lock) s_registered[name] = face;
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"font \"{name}\" could not be read: {ex.Message}");
            return false;
        }
    }

    public static bool RegisterFontFile(string name, string path) =>
        File.Exists(path) && RegisterFont(name, File.ReadAllBytes(path));

    /// <summary>The registered face of that name, or null.</summary>
    public static SKTypeface? GetRegistered(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock) return s_registered.GetValueOrDefault(name);
    }

    /// <summary>The face for one code point: the preferred face when it has the glyph, else the chain's first that does.</summary>
    public static SKTypeface FaceFor(int codePoint, SKTypeface? preferred, bool bold)
    {
        if (preferred is not null && preferred.ContainsGlyph(codePoint)) return preferred;
        var chain = Chain(bold);
        foreach (var f in chain)
            if (f.ContainsGlyph(codePoint)) return f;
        var matched = SKFontManager.Default.MatchCharacter(codePoint);
        return matched ?? preferred ?? (chain.Count > 0 ? chain[0] : SKTypeface.Default);
    }

    /// <summary>The primary face (Latin and friends).</summary>
    public static SKTypeface Primary(bool bold)
    {
        var chain = Chain(bold);
        return chain.Count > 0 ? chain[0] : SKTypeface.Default;
    }

    /// <summary>The fallback chain in order.</summary>
    public static IReadOnlyList<SKTypeface> Chain(bool bold)
    {
        lock (s_lock)
        {
            if (bold) return s_boldChain ??= BuildChain(true);
            return s_chain ??= BuildChain(false);
        }
    }

    /// <summary>Full path of an installed font file by file name, or null.</summary>
    public static string? FindFile(string fileName)
    {
        lock (s_lock)
        {
            s_files ??= Scan();
            return s_files.GetValueOrDefault(fileName);
        }
    }

    private static List<SKTypeface> BuildChain(bool bold)
    {
        string w = bold ? "Bold" : "Regular";
        int cjkIndex = s_cjkLanguage switch { "ja" => 0, "ko" or "kor" => 1, "zh-Hant" or "tw" => 3, _ => 2 };
        var chain = new List<SKTypeface>();
        void Add(string file, int index = 0)
        {
            var path = FindFile(file);
            if (path is null) return;
            var face = SKTypeface.FromFile(path, index);
            if (face is not null) chain.Add(face);
        }
        // Turkish and Russian builds need their letters in the primary face, or whole words switch faces.
        string primary = $"NotoSans-{w}.ttf";
        Add(primary);
        if (chain.Count > 0 && (TextFlags.canTurkis && !Covers(chain[0], "ğİışŞ") || TextFlags.canRussian && !Covers(chain[0], "ЖжЯя")))
            chain.RemoveAt(0);
        Add($"NotoSansArabic-{w}.ttf");
        Add($"NotoNaskhArabic-{w}.ttf");
        Add($"NotoSansHebrew-{w}.ttf");
        Add($"NotoSansThai-{w}.ttf");
        Add($"NotoLoopedThai-{w}.ttf");
        Add($"NotoSansCJK-{w}.ttc", cjkIndex);
        // Colour emoji before DejaVu, whose few black-and-white emoji would otherwise win.
        Add("NotoColorEmoji.ttf");
        // DejaVu is the last resort (symbols); earlier it would win Arabic from the Noto faces.
        Add(bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        if (bold && chain.Count == 0) return BuildChain(false);
        if (chain.Count == 0) Log.Warning("no fonts found under /usr/share/fonts; install fonts-noto-core, fonts-noto-cjk and fonts-dejavu-core");
        return chain;
    }

    private static bool Covers(SKTypeface face, string letters)
    {
        foreach (var ch in letters)
            if (!face.ContainsGlyph(ch)) return false;
        return true;
    }

    private static Dictionary<string, string> Scan()
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var root in s_roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.*", SearchOption.AllDirectories))
                {
                    var ext = Path.GetExtension(f).ToLowerInvariant();
                    if (ext is ".ttf" or ".ttc" or ".otf") files.TryAdd(Path.GetFileName(f), f);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"font folder {root} could not be read: {ex.Message}");
            }
        }
        return files;
    }
}
