/*
 * Gives each test its own content folder on disk and runs the real ContentBuilder over it. The
 * constructor writes the given files, Write and WriteBytes add or replace files before a build,
 * and Build puts its result in a folder beside the content. Game supplies a sample set whose
 * entries refer to each other by bundle and asset name, so a change to one of them can break the
 * references in others.
 */
namespace Tidewater.Bundler.Tests;

/// <summary>A content folder written by a test, plus output folders, all deleted on dispose.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(IReadOnlyDictionary<string, string> files)
    {
        // The GUID keeps fixtures apart when tests run at the same time or an earlier folder was
        // left behind.
        Root = Path.Combine(Path.GetTempPath(), "tw-bundler-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        // Write resolves paths against Content, so both properties must be set before this loop.
        // With no files, no folder is created here.
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }

    public string Content { get; }

    public string Output(string name = "out") => Path.Combine(Root, name);

    /// <summary>
    /// The path is relative to the content folder, and missing folders are created. An existing
    /// file is overwritten, which lets a test swap a good description for a faulty one.
    /// </summary>
    public void Write(string path, string text)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WriteBytes(string path, byte[] bytes)
    {
        var full = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>
    /// The output name picks a folder under Root and outside Content, so built files aren't read
    /// back as sources. Different names keep the results of two builds apart.
    /// </summary>
    public BuildReport Build(string output = "out") => ContentBuilder.Build(new BundlerOptions(Content, Output(output)));

    public void Dispose()
    {
        // A locked file or a folder that was never created raises an IOException, and neither
        // should fail a test that has passed. Other exceptions, such as denied access, still
        // surface.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A small game: shared art, a car template using it, a fleet template using the car, scripts, a UI package, resources.</summary>
    public static Dictionary<string, string> Game() => new()
    {
        ["bundles.json"] = """
            { "bundles": [
                { "name": "art/shared", "folder": "art" },
                { "name": "model/car", "folder": "model" },
                { "name": "model/fleet", "folder": "fleet" } ] }
            """,
        ["art/Ships.atlas.json"] = """
            { "width": 32, "height": 16, "pixelsPerUnit": 16, "sprites": [
                { "name": "Hull", "rect": [0, 0, 16, 8], "fill": "#ff0000" },
                { "name": "Sail", "rect": [16, 8, 16, 8], "pivot": [0, 1], "fill": "#0000ff" } ] }
            """,
        ["art/Paint.mat.json"] = """{ "shader": "Sprites/Default", "mainTexture": { "$asset": "Ships", "$kind": "Texture" } }""",
        ["art/notes/readme.txt"] = "shared art",
        ["model/Car.template.json"] = """
            { "name": "Car", "components": [
                { "type": "SpriteRenderer", "fields": { "sprite": { "$asset": "art/shared@Ships$Hull", "$kind": "Sprite" } } } ],
              "children": [ { "name": "Mast", "components": [
                { "type": "SpriteRenderer", "fields": { "sprite": { "$asset": "art/shared@Sail", "$kind": "Sprite" } } } ] } ] }
            """,
        ["fleet/Fleet.template.json"] = """
            { "name": "Fleet", "components": [ { "type": "FleetSpawner", "fields": { "ship": { "$asset": "model/car@Car", "$kind": "ObjectTemplate" } } } ] }
            """,
        ["lua/Main.lua"] = "function Main() return 'main' end\n",
        ["lua/Update/Patcher.lua"] = "print('patched ' .. (1 + 2))\n",
        ["lua_base/cjson/util.lua"] = "return { ok = true }\n",
        ["ui/Hud/package.xml"] = "<packageDescription name=\"Hud\"/>",
        ["ui/Hud/res/icon.atlas.json"] = """{ "width": 8, "height": 8, "sprites": [ { "name": "icon", "rect": [0, 0, 8, 8], "fill": "#00ff00" } ] }""",
        ["resources/brush/Unlit_PaintBrush.mat.json"] = """{ "shader": "Sprites/Default", "properties": { "_Size": 0.25 } }""",
    };
}
