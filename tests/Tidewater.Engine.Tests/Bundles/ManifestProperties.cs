/*
 * Generates manifests without cycles, serialises them and compares what AssetBundleManifest.Parse
 * returns with the source data. Recursive dependency lists are checked against a separate graph
 * walk, and a second property feeds Parse text that is mostly broken.
 */
using System.Text.Json;
using CsCheck;
using Tidewater.Engine.Bundles;

namespace Tidewater.Engine.Tests.Bundles;

/// <summary>Any manifest the bundler could write reads back with its order, dependencies and hashes, and every
/// recursive dependency list is complete and ordered; arbitrary text fails only as <see cref="FormatException"/>.</summary>
public sealed class ManifestProperties
{
    // bundle i may depend on bundles before it, as a build without cycles does
    private static readonly Gen<ManifestData> GenManifest = Gen.Int[1, 12].SelectMany(n =>
        Gen.Int[0, 11].Array[0, 4].Array[n].Select(deps => new ManifestData
        {
            Bundles = Enumerable.Range(0, n).Select(i => new ManifestBundle
            {
                Name = "b" + i,
                Hash = "h" + i,
                Dependencies = deps[i].Where(d => d < i).Distinct().Select(d => "b" + d).ToList(),
            }).ToList(),
        }));

    [Fact]
    public void Written_manifests_read_back_with_complete_ordered_dependency_lists()
    {
        GenManifest.Sample(data =>
        {
            var m = AssetBundleManifest.Parse(JsonSerializer.Serialize(data));
            Assert.Equal(data.Bundles.Select(b => b.Name), m.GetAllAssetBundles());
            var direct = data.Bundles.ToDictionary(b => b.Name, b => b.Dependencies);
            foreach (var b in data.Bundles)
            {
                Assert.Equal(b.Dependencies, m.GetDirectDependencies(b.Name));
                Assert.Equal(b.Hash, m.GetAssetBundleHash(b.Name));
                var all = m.GetAllDependencies(b.Name);
                // Walks the direct dependencies to build the expected set. Add returns false for a
                // bundle already seen, so a shared dependency is expanded once.
                var reachable = new HashSet<string>();
                var stack = new Stack<string>(b.Dependencies);
                while (stack.TryPop(out var d))
                    if (reachable.Add(d))
                        foreach (var x in direct[d]) stack.Push(x);
                // Sorting both sides compares content without order; a duplicate in the array
                // would make the lengths differ.
                Assert.Equal(reachable.Order(), all.Order());
                // IndexOf gives -1 for a missing bundle, which would pass this test, so it relies
                // on the set comparison before it.
                for (var i = 0; i < all.Length; i++)
                    Assert.All(direct[all[i]], need => Assert.True(Array.IndexOf(all, need) < i, $"{need} comes after {all[i]}"));
            }
        }, iter: 300);
    }

    [Fact]
    public void Arbitrary_text_fails_only_as_a_format_error()
    {
        // Three sources reach different depths of the parser: any string, strings made of JSON
        // punctuation and manifest letters, and a valid manifest cut at a random point. A cut at
        // the full length leaves it valid, so success is accepted too.
        var text = Gen.OneOf(
            Gen.String,
            Gen.String[Gen.Char["{}[]\":,bundlesnamehashdependencies 0123"], 0, 80],
            GenManifest.Select(d => JsonSerializer.Serialize(d)).SelectMany(s => Gen.Int[0, s.Length].Select(n => s[..n])));
        text.Sample(s =>
        {
            try
            {
                // Any other exception escapes the lambda and fails the sample.
                AssetBundleManifest.Parse(s);
            }
            catch (FormatException)
            {
                // the documented failure
            }
        }, iter: 500);
    }
}
