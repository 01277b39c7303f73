/*
 * Takes JSON template text from parsing through instantiation to the state of the finished
 * components. One large Car template feeds the tests of field filling, reference remapping and
 * bundle loading, while small inline templates cover logged problems, format errors and static
 * reference checks. The JSON keys have to match the fields of CarBody and Wheel, so the text and
 * those types change together. Bundles are registered process-wide, so each test's bundles are
 * unloaded when it ends.
 */
using System.Numerics;
using Tidewater.Engine.Bundles;
using Tidewater.Engine.Geometry;
using Tidewater.Engine.Logging;
using Tidewater.Engine.Loop;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;
using Tidewater.Engine.Tests.Bundles;

namespace Tidewater.Engine.Tests.Templates;

public sealed class ObjectTemplateTests : IDisposable
{
    private readonly EngineLoop _loop = new();

    /// <summary>
    /// xUnit builds a new instance for each test case and calls this after it. The true argument
    /// also destroys the objects loaded from the bundles, as it does for the template in the
    /// Unload(true) test.
    /// </summary>
    public void Dispose() => AssetBundle.UnloadAllAssetBundles(true);

    /// <summary>
    /// Each "$obj" path starts at the template's root and joins node names with '/'. Value types
    /// appear in different notations on purpose: "offset" is an array, "size" an object with x and
    /// y, "paint" a hex string. "serial" is the only key here that lands in a private field.
    /// </summary>
    private const string Car = """
        {
          "name": "Car", "tag": "Player", "layer": 9,
          "transform": { "position": [1, 2, 3], "rotation": [0, 0, 90], "scale": [2, 2, 2] },
          "components": [
            { "type": "CarBody", "fields": {
                "doors": 4, "speed": 2.5, "model": "Tide", "electric": true, "colour": "gold",
                "offset": [1, 2, 3], "size": { "x": 4, "y": 5 }, "tilt": [0, 0, 0, 1], "paint": "#FF000080",
                "bounds": [0, 0, 10, 20], "gears": [1, 2, 3], "tags": ["fast", "red"],
                "seat": { "label": "driver", "row": 1 },
                "frontWheel": { "$obj": "Axle/Front" },
                "exhaust": { "$obj": "Axle", "$comp": "Transform" },
                "self": { "$obj": "" },
                "wheels": [ { "$obj": "Axle/Front", "$comp": "Wheel" }, { "$obj": "Axle/Back" } ],
                "badge": { "$asset": "art/ui@Icons$Moon", "$kind": "Sprite" },
                "serial": 77 } }
          ],
          "children": [
            { "name": "Axle", "children": [
                { "name": "Front", "components": [ { "type": "Wheel", "fields": { "radius": 0.5 } } ] },
                { "name": "Back", "active": false, "components": [ { "type": "Wheel", "enabled": false, "fields": { "radius": 0.7 } } ] } ] }
          ]
        }
        """;

    [Fact]
    public void Fills_every_kind_of_field_before_Awake()
    {
        // Loaded before Instantiate so that the "$asset" reference of "badge" has a bundle to
        // resolve in, and kept so that the sprite can be compared by identity below.
        var art = AssetBundle.LoadFromMemory(TestBundles.ArtBundle())!;
        var template = ObjectTemplate.Parse(Car, "Car");

        var car = template.Instantiate()!;

        // The instance takes the root node's name with "(Clone)" appended.
        Assert.Equal("Car(Clone)", car.Name);
        Assert.Equal("Player", car.Tag);
        Assert.Equal(9, car.Layer);
        Assert.Equal(new Vector3(1, 2, 3), car.Transform.LocalPosition);
        // "rotation" is given as Euler angles in degrees. The comparison allows for rounding, to
        // three decimals.
        Assert.Equal(90f, car.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), car.Transform.LocalScale);
        var body = car.GetComponent<CarBody>()!;
        // The enum is written "gold" in the JSON and still matches CarColour.Gold, so letter case
        // does not matter.
        Assert.Equal((4, 2.5f, "Tide", true, CarColour.Gold), (body.doors, body.speed, body.model, body.electric, body.colour));
        // Quaternion arrays run x, y, z, w: [0, 0, 0, 1] is the identity only with w last.
        Assert.Equal((new Vector3(1, 2, 3), new Vector2(4, 5), Quaternion.Identity), (body.offset, body.size, body.tilt));
        // The last hex pair is alpha: 0x80 is 128, giving 128 / 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), body.paint);
        Assert.Equal(new Rect(0, 0, 10, 20), body.bounds);
        Assert.Equal([1, 2, 3], body.gears);
        Assert.Equal(["fast", "red"], body.tags);
        Assert.Equal(("driver", 1), (body.seat!.label, body.seat.row));
        // The field starts at -1, so 77 proves that the private field was really written.
        Assert.Equal(77, body.Serial);
        Assert.Same(art.LoadAsset("Moon", AssetKind.Sprite), body.badge);

        var front = car.Transform.Find("Axle/Front")!.SceneObject.GetComponent<Wheel>()!;
        var back = car.Transform.Find("Axle/Back")!.SceneObject;
        // This reference has no "$comp", so the type of the field selects the Wheel on that node.
        // In the same way, "self" yields the SceneObject because its field has that type.
        Assert.Same(front, body.frontWheel);
        Assert.Same(car.Transform.Find("Axle"), body.exhaust);
        Assert.Same(car, body.self);
        // The first entry names its component and the second leaves it to the list's element type.
        // The second wheel sits disabled on an inactive object and is still found.
        Assert.Equal([front, back.GetComponent<Wheel>()!], body.wheels);
        Assert.False(back.ActiveSelf);
        Assert.False(back.GetComponent<Wheel>()!.Enabled);
        Assert.True(body.awoken);
        // Awake of the root's component must come after the filling of its children. If the link
        // were missing, the recorded radius would be -1; if the wheel were linked but not yet
        // filled, it would be 0.
        Assert.Same(front, body.wheelSeenInAwake);
        Assert.Equal(0.5f, body.radiusSeenInAwake);
    }

    [Fact]
    public void Each_instance_refers_to_its_own_objects_and_copies_remap_again()
    {
        var template = ObjectTemplate.Parse(Car, "Car");
        var parent = new SceneObject("garage");

        var first = template.Instantiate(parent.Transform)!;
        var second = template.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity)!;
        // This copies a live instance, not the template, so the references held by the first car
        // must be redirected to the objects of the copy.
        var copy = SceneObject.Instantiate(first);

        Assert.Same(parent.Transform, first.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), second.Transform.Position);
        // Looking up the expected targets under each car's own transform shows that no reference
        // leads to another instance.
        foreach (var car in new[] { first, second, copy })
        {
            var body = car.GetComponent<CarBody>()!;
            Assert.Same(car.Transform.Find("Axle/Front")!.SceneObject.GetComponent<Wheel>(), body.frontWheel);
            Assert.Same(car, body.self);
        }
        Assert.NotSame(first.GetComponent<CarBody>()!.frontWheel, second.GetComponent<CarBody>()!.frontWheel);
    }

    [Fact]
    public void Loads_from_a_bundle_and_resolves_assets_of_its_dependencies()
    {
        // The result is not kept: loading registers the bundle, and that is enough for the
        // template's "$asset" reference to find it.
        AssetBundle.LoadFromMemory(TestBundles.ArtBundle());
        var bundle = AssetBundle.LoadFromMemory(TestBundles.Single("model/car", "Car.template.json", AssetKind.ObjectTemplate, Car, "Car"))!;

        var template = bundle.LoadAsset<ObjectTemplate>("car", AssetKind.ObjectTemplate)!;
        var car = template.Instantiate()!;

        Assert.Equal("Car", template.Name);
        Assert.Equal("Moon", car.GetComponent<CarBody>()!.badge!.Name);
        // Unloading with true destroys the template as well. Instantiate on a destroyed template
        // returns null instead of throwing, so the car has to be built before this point.
        bundle.Unload(true);
        Assert.False(template.IsAlive);
        Assert.Null(template.Instantiate());
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_logged_and_the_rest_is_built()
    {
        // Attached before parsing, so messages are captured whether Parse or Instantiate logs
        // them.
        using var log = CapturingLogSink.Attach();
        // Each entry holds a different mistake: an unregistered component type, text for a number,
        // an undeclared field, a fraction for an int, and a path that leads to no node.
        var template = ObjectTemplate.Parse("""
            { "name": "Odd", "components": [
                { "type": "NoSuchComponent" },
                { "type": "Wheel", "fields": { "radius": "big", "spokes": 12 } },
                { "type": "CarBody", "fields": { "doors": 2.5, "model": "ok", "frontWheel": { "$obj": "Nowhere" } } } ] }
            """, "Odd");

        var odd = template.Instantiate()!;

        Assert.NotNull(odd.GetComponent<Wheel>());
        // "model" comes after the bad "doors" value and is still filled, so one bad field does not
        // end the filling of its component.
        Assert.Equal("ok", odd.GetComponent<CarBody>()!.model);
        // A rejected value leaves the field at its default: 2.5 is neither rounded nor truncated
        // to 2.
        Assert.Equal(0, odd.GetComponent<CarBody>()!.doors);
        // A missing type costs a whole component and is logged as an error; a bad field costs one
        // value and is a warning.
        Assert.True(log.Contains(LogLevel.Error, "NoSuchComponent"));
        Assert.True(log.Contains(LogLevel.Warning, "spokes"));
        Assert.True(log.Contains(LogLevel.Warning, "\"big\" is not a Single"));
        Assert.True(log.Contains(LogLevel.Warning, "2.5 is not a whole number"));
        Assert.True(log.Contains(LogLevel.Warning, "no object at \"Nowhere\""));
    }

    /// <summary>
    /// Each case breaks one structural rule and expects a fragment of the message. Layers must fit
    /// 0 to 31, so 40 fails, and a name may not contain '/' because reference paths use it as
    /// separator.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "a node must be an object")]
    [InlineData("{ \"nmae\": \"x\" }", "unknown key \"nmae\"")]
    [InlineData("{ \"layer\": 40 }", "0 to 31")]
    [InlineData("{ \"components\": [ { \"fields\": {} } ] }", "needs \"type\"")]
    [InlineData("{ \"children\": [ { \"name\": \"a/b\" } ] }", "without '/'")]
    [InlineData("{ \"transform\": { \"position\": [1] } }", "position")]
    [InlineData("{ ", "not valid JSON")]
    public void Schema_errors_name_the_place(string json, string expected)
    {
        // Mistakes of structure throw while parsing, unlike unknown types and bad field values,
        // which are logged while the rest is built.
        var e = Assert.Throws<TemplateFormatException>(() => TemplateParser.Parse(json, "t"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Object_reference_checks_find_missing_nodes_and_components()
    {
        // "a" is valid, "b" names a missing node, and "c" finds Axle, which has no components. "d"
        // refers to an asset and is no concern of the object check.
        var root = TemplateParser.Parse("""
            { "components": [ { "type": "CarBody", "fields": {
                "a": { "$obj": "Axle" }, "b": { "$obj": "Gone" }, "c": { "$obj": "Axle", "$comp": "Wheel" },
                "d": { "$asset": "art/ui@Icons", "$kind": "Texture" } } } ],
              "children": [ { "name": "Axle" } ] }
            """, "t");

        var problems = TemplateReferences.CheckObjectReferences(root);

        // Exactly two, which also shows that "a" and "d" raise no problem.
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.Contains("no object at \"Gone\""));
        Assert.Contains(problems, p => p.Contains("has no component Wheel"));
        Assert.Single(TemplateReferences.Collect(root), r => r.Asset == "art/ui@Icons" && r.AssetKind == "Texture");
    }
}
