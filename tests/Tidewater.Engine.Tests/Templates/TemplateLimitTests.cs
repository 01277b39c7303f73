/*
 * Checks the two limits that keep oversized templates out of the parser: node nesting and text
 * length. Both must surface as TemplateFormatException, even for input far past the cap.
 */
using System.Text;
using Tidewater.Engine.Templates;

namespace Tidewater.Engine.Tests.Templates;

public sealed class TemplateLimitTests
{
    /// <summary>
    /// Wraps a leaf in the given number of parents, so depth 2 gives three nodes and Depth returns
    /// 2, the count of steps from root to leaf.
    /// </summary>
    private static string Nested(int depth)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{\"name\": \"n").Append(i).Append("\", \"children\": [");
        sb.Append("{\"name\": \"leaf\"}");
        for (int i = 0; i < depth; i++) sb.Append("]}");
        return sb.ToString();
    }

    private static int Depth(TemplateNode n) => n.Children.Count == 0 ? 0 : 1 + n.Children.Max(Depth);

    [Theory]
    [InlineData(TemplateParser.MaxNodeDepth, true)]
    [InlineData(TemplateParser.MaxNodeDepth + 1, false)]
    [InlineData(10_000, false)]
    public void Nodes_nest_up_to_the_cap_and_deeper_is_a_format_error(int depth, bool accepted)
    {
        var json = Nested(depth);
        if (accepted)
        {
            Assert.Equal(depth, Depth(TemplateParser.Parse(json, "deep")));
            return;
        }
        var e = Assert.Throws<TemplateFormatException>(() => TemplateParser.Parse(json, "deep"));
        // Either word is accepted, since the wording may depend on which check stops the text
        // first.
        Assert.Matches("deeper|depth", e.Message);
    }

    [Fact]
    public void Text_above_the_size_cap_is_refused_before_parsing()
    {
        // Trailing spaces are legal in JSON, so only the length can be the reason for refusal.
        var json = "{\"name\": \"big\"}" + new string(' ', TemplateParser.MaxJsonChars);
        var e = Assert.Throws<TemplateFormatException>(() => TemplateParser.Parse(json, "big"));
        Assert.Contains("cap", e.Message);
    }
}
