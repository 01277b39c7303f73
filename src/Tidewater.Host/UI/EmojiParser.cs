using System.Globalization;
using System.Text;
using Tidewater.UI;
using Tidewater.UI.Package;
using Tidewater.UI.Text;

namespace Tidewater.Host.UI;

/// <summary>
/// Chat emoji both ways: typed emoji become "[:1f600]" tags that travel through the game server, and those tags
/// become inline pictures of the UI package "emoji" when the shared parser reads them.
/// </summary>
public sealed class EmojiParser : BracketTagParser
{
    /// <summary>The package holding one picture per code point, named by the code in lower-case hex.</summary>
    public const string EmojiPackage = "emoji";

    private const uint FirstTag = 0x1F170;
    private const uint LastTag = 0x1F6C5;

    private static EmojiParser? s_inst;

    private readonly Dictionary<uint, Emoji> _emojies = new();

    /// <summary>The code points that have a picture, found when the parser was created.</summary>
    public readonly List<uint> TAGS = new();

    private EmojiParser()
    {
        for (uint c = FirstTag; c <= LastTag; c++)
            if (UIPackage.GetItemByName(EmojiPackage, Hex(c)) is not null)
                TAGS.Add(c);
        foreach (var c in TAGS)
            handlers[":" + Hex(c)] = OnTag_Emoji;
    }

    /// <summary>The shared parser; it reads the "emoji" package when first used, so add the package before.</summary>
    public static EmojiParser inst => s_inst ??= new EmojiParser();

    /// <summary>"&lt;img src='ui://emoji/…'/&gt;" for a tag name ":code".</summary>
    public string OnTag_Emoji(string tagName, bool end, string attr)
    {
        string name = tagName.Length > 0 ? tagName[1..].ToLowerInvariant() : "";
        return "<img src='" + UIPackage.GetItemURL(EmojiPackage, name) + "'/>";
    }

    /// <summary>
    /// Adds the codes from <paramref name="startNum"/> to <paramref name="endNum"/> that have a picture to the
    /// emoji table and returns the table, for a text field's or input's <c>emojies</c>.
    /// </summary>
    public Dictionary<uint, Emoji> AddEmojiStr(uint startNum, uint endNum)
    {
        for (ulong code = startNum; code <= endNum; code++)
        {
            uint c = (uint)code;
            if (_emojies.ContainsKey(c))
                continue;
            var url = UIPackage.GetItemURL(EmojiPackage, Hex(c));
            if (url is not null)
                _emojies[c] = new Emoji(url);
        }
        return _emojies;
    }

    /// <summary>The text of the code point written in hex by <paramref name="name"/>; an error for bad hex or a code outside Unicode.</summary>
    public string EmojiStrToUtf32(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 8 ||
            !uint.TryParse(name, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint code))
        {
            Tidewater.Engine.Logging.Log.Warning("EmojiStrToUtf32: not a hexadecimal code point: " + name);
            throw new ArgumentException("EmojiStrToUtf32: not a hexadecimal code point: " + name, nameof(name));
        }
        if (code > 0x10FFFF || (code >= 0xD800 && code <= 0xDFFF))
        {
            Tidewater.Engine.Logging.Log.Warning("EmojiStrToUtf32: outside Unicode: " + name);
            throw new ArgumentOutOfRangeException(nameof(name), "EmojiStrToUtf32: outside Unicode: " + name);
        }
        return char.ConvertFromUtf32((int)code);
    }

    /// <summary>The input's text with every emoji of its table written as a "[:code]" tag.</summary>
    public string EncodeToEmojUbb(TextInput? input)
    {
        if (input is null)
            return "";
        string text = input.text ?? "";
        var table = input.emojies;
        if (table is null)
            return text;
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char u = text[i];
            uint key = u;
            bool pair = false;
            if (char.IsHighSurrogate(u) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                key = 0x10000 + ((uint)(u & 0x3FF) << 10) | ((uint)text[i + 1] & 0x3FF);
                pair = true;
            }
            if (table.ContainsKey(key))
            {
                sb.Append("[:").Append(Hex(key)).Append(']');
                if (pair)
                    i++;
            }
            else
            {
                sb.Append(u);
            }
        }
        return sb.ToString();
    }

    private static string Hex(uint c) => c.ToString("x", CultureInfo.InvariantCulture);

    /// <summary>Forgets the shared parser (process start; the next use reads the package again).</summary>
    internal static void ResetToProcessStart() => s_inst = null;
}
