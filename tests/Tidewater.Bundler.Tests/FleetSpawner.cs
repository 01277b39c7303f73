using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;

namespace Tidewater.Bundler.Tests;

/// <summary>A component holding a template, as effect loaders and spawners do.</summary>
public sealed class FleetSpawner : Behaviour
{
    public ObjectTemplate? ship;
}
