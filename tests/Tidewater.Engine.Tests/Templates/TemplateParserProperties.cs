/*
 * Feeds generated text to the parser and lets the property fail on any exception other than
 * TemplateFormatException. Successful parses are accepted without a look at the result.
 */
using CsCheck;
using Tidewater.Engine.Templates;

namespace Tidewater.Engine.Tests.Templates;

/// <summary>Arbitrary template text fails only as <see cref="TemplateFormatException"/>.</summary>
public sealed class TemplateParserProperties
{
    /// <summary>
    /// Valid as it stands, so a few edits leave most of the structure intact and reach deeper than
    /// random text would.
    /// </summary>
    private const string Sample = """
        { "name": "Car", "tag": "Player", "layer": 8, "active": true,
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [1, 1, 1] },
          "components": [ { "type": "Mover", "enabled": true, "fields": { "speed": 3.5, "wheel": { "$obj": "Wheel", "$comp": "Transform" } } } ],
          "children": [ { "name": "Wheel", "children": [ { "name": "Hub" } ] } ] }
        """;

    [Fact]
    public void Arbitrary_or_damaged_templates_fail_only_as_format_errors()
    {
        // One to four edits, each overwriting one position, mostly with JSON punctuation or
        // digits. The length never changes.
        var damaged = Gen.Select(Gen.Int[0, Sample.Length - 1], Gen.Char["{}[]\":,-.0123456789 $abcnt"]).Array[1, 4]
            .Select(edits =>
            {
                var chars = Sample.ToCharArray();
                foreach (var (at, c) in edits) chars[at] = c;
                return new string(chars);
            });
        // Mixes random strings, prefixes from nothing up to the whole sample, edited samples, and
        // arrays nested up to 300 deep.
        var text = Gen.OneOf(Gen.String, Gen.Int[0, Sample.Length].Select(n => Sample[..n]), damaged,
            Gen.Int[1, 300].Select(depth => new string('[', depth) + new string(']', depth)));
        text.Sample(s =>
        {
            try
            {
                TemplateParser.Parse(s, "root");
            }
            catch (TemplateFormatException)
            {
                // the documented failure
            }
        }, iter: 500);
    }
}
