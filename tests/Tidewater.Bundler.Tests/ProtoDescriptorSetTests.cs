/*
 * Adds .proto files to the sample game, builds it, and checks that both output trees hold a bundle
 * with one descriptor set covering all the definitions. A definition that doesn't compile must
 * fail the build with a problem that names both the file and protoc.
 */
using System.Text;
using Tidewater.Engine.Bundles;

namespace Tidewater.Bundler.Tests;

public class ProtoDescriptorSetTests
{
    private static Dictionary<string, string> WithProto(string name, string proto)
    {
        // Game returns a new dictionary on each call, so adding an entry here doesn't leak into
        // other tests.
        var files = ContentFixture.Game();
        files["proto/" + name] = proto;
        return files;
    }

    [Fact]
    public void Message_definitions_become_one_descriptor_set_with_imports_in_the_proto_bundle_of_both_trees()
    {
        // Kind is declared only in ids.proto, so ping.proto compiles only if the import is
        // resolved against the proto folder.
        var files = WithProto("ping.proto", """
            syntax = "proto3";
            package harbour;
            import "ids.proto";
            message Ping { string text = 1; Kind kind = 2; }
            """);
        files["proto/ids.proto"] = """
            syntax = "proto3";
            package harbour;
            enum Kind { NONE = 0; LOUD = 7; }
            """;
        using var fixture = new ContentFixture(files);
        var report = fixture.Build();

        Assert.Contains(ProtoDescriptorSet.BundleName, report.BundleNames);
        foreach (var tree in new[] { report.StreamingAssetsDirectory, report.UpdateDirectory })
        {
            var bundle = AssetBundle.LoadFromFile(Path.Combine(tree, ProtoDescriptorSet.BundleName));
            Assert.NotNull(bundle);
            var set = bundle!.LoadAsset<TextAsset>(ProtoDescriptorSet.AssetFile, AssetKind.TextAsset);
            Assert.NotNull(set);
            // A serialized descriptor set stores its names as plain UTF-8, so they can be searched
            // for in the decoded text even though the bytes between them aren't text.
            var text = Encoding.UTF8.GetString(set!.Bytes);
            // Both files (named relative to the proto folder), the message and the imported enum.
            foreach (var part in new[] { "ping.proto", "ids.proto", "harbour", "Ping", "Kind", "LOUD" })
                Assert.Contains(part, text);
            // The temp folder's path differs on each run, so finding it here would mean the output
            // depends on where the content lies.
            Assert.DoesNotContain(fixture.Content, text);
            // The next pass loads a bundle of the same name from the other tree, so this one is
            // released first.
            bundle.Unload(true);
        }
    }

    [Fact]
    public void A_definition_that_does_not_compile_fails_the_build_naming_the_file()
    {
        // The type strin doesn't exist, which makes the file fail in the compiler although its
        // syntax is well formed.
        using var fixture = new ContentFixture(WithProto("broken.proto", "syntax = \"proto3\";\nmessage Broken { strin text = 1; }\n"));
        var e = Assert.Throws<BuildFailedException>(() => fixture.Build());
        Assert.Contains(e.Problems.Items, p => p.Contains("broken.proto", StringComparison.Ordinal) && p.Contains("protoc", StringComparison.Ordinal));
    }
}
