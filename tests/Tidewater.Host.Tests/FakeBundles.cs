/*
 * Records load and unload requests and answers loads from the Assets table, either at once or when
 * Deliver is called.
 */
using Tidewater.Engine.Bundles;
using Tidewater.Engine.SceneGraph;
using Tidewater.Host.Resources;

namespace Tidewater.Host.Tests;

/// <summary>Stands in for the resource manager: answers loads from a table, at once or when released.</summary>
internal sealed class FakeBundles : IBundleAssetLoader
{
    private readonly List<Action> _pending = new();

    public Dictionary<(string Bundle, string Asset), EngineObject> Assets { get; } = new();

    public List<(string Bundle, string[] Assets, AssetKind Kind)> Loads { get; } = new();

    public List<(string Bundle, bool Thorough)> Unloads { get; } = new();

    /// <summary>When set, loads wait for <see cref="Deliver"/>.</summary>
    public bool Deferred { get; set; }

    public void LoadAsset(string abName, string[] assetNames, AssetKind kind, Action<EngineObject[]?> done)
    {
        Loads.Add((abName, assetNames, kind));
        // Unknown names are skipped, so the answer can be shorter than the request, and it is null
        // when nothing matches. The lookup happens now, even if delivery is deferred.
        var found = assetNames.Where(n => Assets.ContainsKey((abName, n))).Select(n => Assets[(abName, n)]).ToArray();
        void Answer() => done(found.Length == 0 ? null : found);
        if (Deferred)
            _pending.Add(Answer);
        else
            Answer();
    }

    public void UnloadAssetBundle(string abName, bool isThorough) => Unloads.Add((abName, isThorough));

    public void Deliver()
    {
        // Copying and clearing first means that a load requested inside a callback waits for the
        // next Deliver.
        var now = _pending.ToArray();
        _pending.Clear();
        foreach (var a in now)
            a();
    }
}
