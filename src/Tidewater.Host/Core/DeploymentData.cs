/*
 * Turns a JSON document into a fixed table of channel configurations indexed by channel number,
 * and answers lookups by number or by name. The first use of the shared instance reads the
 * embedded resource and passes its text to the parser, which builds each entry through two small
 * helpers and checks the table as a whole. The instance is constructed only after every slot is
 * filled and every name is unique, so lookups need no checks for missing entries. Slot 0 holds the
 * default; publisher n owns slot 2n-1 for release and 2n for test, the numbering
 * AppConst.ChannelFromPlatformId also relies on.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidewater.Host.Core;

/// <summary>
/// The per-publisher deployment values (channel names, language lists, default languages, service
/// addresses), read once from the data file "deployment.json" built into this assembly.
/// </summary>
public sealed class DeploymentData
{
    /// <summary>Channel numbers 0 to 44.</summary>
    public const int ChannelCount = 45;

    /// <summary>Publisher configurations 1 to 22.</summary>
    public const int PublisherCount = 22;

    /// <summary>Every language code a build may list.</summary>
    public static readonly IReadOnlySet<string> LanguageCodes =
        new HashSet<string>(StringComparer.Ordinal) { "en", "cn", "tw", "arb", "tr", "de", "fr", "es", "ru", "ja", "kor", "th", "vie" };

    private const string ResourceName = "Tidewater.Host.Core.deployment.json";

    /// <summary>
    /// Stays null when loading throws, so the next access tries the load again.
    /// </summary>
    private static DeploymentData? s_current;

    /// <summary>
    /// The index is the channel number, so the order must not change.
    /// </summary>
    private readonly ChannelConfig[] _channels;

    private DeploymentData(ChannelConfig[] channels) => _channels = channels;

    /// <summary>The built-in deployment data, read on first use.</summary>
    public static DeploymentData Current => s_current ??= LoadBuiltIn();

    /// <summary>The configuration of channel <paramref name="config"/> (channel 0 for a number outside 0 to 44).</summary>
    public ChannelConfig For(SDKConfig config) =>
        config.Value is >= 0 and < ChannelCount ? _channels[config.Value] : _channels[0];

    /// <summary>The channel's name.</summary>
    public string NameOf(SDKConfig config) => For(config).Name;

    /// <summary>The channel whose name is <paramref name="name"/>, or null.</summary>
    public SDKConfig? Find(string name)
    {
        // The comparison is exact and case-sensitive; Parse rejects repeated names, so at most one
        // channel can match.
        for (int i = 0; i < _channels.Length; i++)
            if (_channels[i].Name == name)
                return new SDKConfig(i);
        return null;
    }

    /// <summary>Reads and checks deployment data; a malformed document is an <see cref="InvalidDataException"/>.</summary>
    public static DeploymentData Parse(string json)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("deployment data is not JSON: " + e.Message, e);
        }

        // A JSON literal null parses to a null node without an exception, and this test rejects it
        // too.
        if (root is not JsonObject doc)
            throw new InvalidDataException("deployment data must be a JSON object");

        // A slot that is still null marks a publisher not read yet; the duplicate and completeness
        // checks below depend on that.
        var channels = new ChannelConfig?[ChannelCount];
        var def = doc["default"] as JsonObject ?? throw new InvalidDataException("deployment data lacks \"default\"");
        channels[0] = Read(def, Text(def, "name"), test: false);

        var publishers = doc["publishers"] as JsonArray ?? throw new InvalidDataException("deployment data lacks \"publishers\"");
        foreach (var node in publishers)
        {
            if (node is not JsonObject p)
                throw new InvalidDataException("a publisher entry must be an object");
            // A missing, non-numeric or fractional number becomes -1, which the range check then
            // rejects.
            int n = p["publisher"] is JsonValue v && v.TryGetValue(out int number) ? number : -1;
            if (n is < 1 or > PublisherCount)
                throw new InvalidDataException("publisher numbers run from 1 to " + PublisherCount + ", got " + p["publisher"]);
            // Testing the release slot is enough, because both slots of a publisher are filled
            // together.
            if (channels[2 * n - 1] is not null)
                throw new InvalidDataException("publisher " + n + " is listed twice");
            // Publisher 3 fills slots 5 and 6, and publisher 22 fills 43 and 44, the last slot.
            channels[2 * n - 1] = Read(p, Text(p, "releaseName"), test: false);
            channels[2 * n] = Read(p, Text(p, "testName"), test: true);
        }

        // Maps a slot back to its publisher by integer division: slot 5 gives (5 + 1) / 2 = 3.
        for (int i = 1; i < ChannelCount; i++)
            if (channels[i] is null)
                throw new InvalidDataException("publisher " + ((i + 1) / 2) + " is missing");

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in channels)
            if (!names.Add(c!.Name))
                throw new InvalidDataException("channel name \"" + c.Name + "\" is used twice");

        return new DeploymentData(channels!);
    }

    private static ChannelConfig Read(JsonObject entry, string name, bool test)
    {
        var languages = Text(entry, "supportLanguage");
        // Codes are not trimmed, so "en, cn" fails on " cn"; AppConst splits the same text on bare
        // commas and compares the pieces exactly.
        foreach (var code in languages.Split(','))
            if (!LanguageCodes.Contains(code))
                throw new InvalidDataException("channel " + name + " lists the unknown language \"" + code + "\"");
        var defaultLanguage = Text(entry, "defaultLanguage");
        if (!LanguageCodes.Contains(defaultLanguage))
            throw new InvalidDataException("channel " + name + " starts in the unknown language \"" + defaultLanguage + "\"");

        var release = entry["release"] as JsonObject ?? throw new InvalidDataException("channel " + name + " lacks \"release\" addresses");
        // The "test" object is optional: when it is absent, every address falls back to "release",
        // which is required for test channels as well.
        var testValues = test ? entry["test"] as JsonObject : null;

        // A test channel uses the test instance of a service where there is one, else the release service.
        string Address(string key) => testValues?[key] is JsonValue tv && tv.TryGetValue(out string? t) ? t : Text(release, key);

        return new ChannelConfig(
            name,
            languages,
            defaultLanguage,
            Address("updateUrl"),
            Address("accountServer"),
            Address("accountBackServer"),
            Address("uplaodUrl"),
            Address("paymentAndroid"),
            Address("paymentIos"));
    }

    /// <summary>
    /// A missing key, a JSON null and a non-string value all throw; an empty text is accepted.
    /// </summary>
    private static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : throw new InvalidDataException("deployment entry lacks the text \"" + key + "\"");

    private static DeploymentData LoadBuiltIn()
    {
        // The lookup returns null for an unknown resource name, so a wrong name or a file that was
        // not embedded surfaces here.
        using var stream = typeof(DeploymentData).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException("the deployment data " + ResourceName + " is not built into " + typeof(DeploymentData).Assembly.GetName().Name);
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
