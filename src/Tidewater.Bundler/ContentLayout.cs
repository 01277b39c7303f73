using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tidewater.Bundler;

/// <summary>
/// content/bundles.json: which folder becomes which bundle. Every folder path is relative to the content root.
/// <code>
/// { "bundles": [ { "name": "model/npc/npc", "folder": "art/npc" } ],
///   "lua": "lua", "luaBase": "lua_base", "ui": "ui", "resources": "resources" }
/// </code>
/// "lua" scripts go to "lua/lua" + their directory, "luaBase" scripts to "lua/lua_base" + theirs; each folder under
/// "ui" is a UI package ("ui/&lt;name&gt;" plus "ui/&lt;name&gt;_res" from its "res" folder); "resources" is the built-in folder.
/// </summary>
public sealed class ContentLayout
{
    public const string FileName = "bundles.json";

    [JsonPropertyName("bundles")] public List<BundleSource> Bundles { get; set; } = new();
    [JsonPropertyName("lua")] public string Lua { get; set; } = "lua";
    [JsonPropertyName("luaBase")] public string LuaBase { get; set; } = "lua_base";
    [JsonPropertyName("ui")] public string Ui { get; set; } = "ui";
    [JsonPropertyName("resources")] public string Resources { get; set; } = "resources";

    public static ContentLayout Load(string contentDirectory, BuildProblems problems)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path))
        {
            problems.Add(FileName, "missing (it lists the content folders and their bundles)");
            return new ContentLayout();
        }
        try
        {
            var layout = JsonSerializer.Deserialize<ContentLayout>(File.ReadAllText(path), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            });
            if (layout is null) { problems.Add(FileName, "empty"); return new ContentLayout(); }
            layout.Bundles ??= new();
            foreach (var b in layout.Bundles)
            {
                if (string.IsNullOrWhiteSpace(b.Name) || string.IsNullOrWhiteSpace(b.Folder))
                    problems.Add(FileName, "every bundle needs \"name\" and \"folder\"");
            }
            return layout;
        }
        catch (JsonException e)
        {
            problems.Add(FileName, e.Message);
            return new ContentLayout();
        }
    }
}

/// <summary>One declared bundle: its name and its source folder.</summary>
public sealed class BundleSource
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("folder")] public string Folder { get; set; } = "";
}
