using System.Text;
using Tidewater.Engine.SceneGraph;
using Tidewater.Engine.Templates;

namespace Tidewater.Fuzz.Targets;

/// <summary>Object-template JSON read by <see cref="ObjectTemplate.Parse"/> and instantiated into a scene
/// object tree. Documented failures: <see cref="TemplateFormatException"/> from the parser, a null instance
/// (with a log line) from instantiation.</summary>
internal sealed class TemplateTarget : IFuzzTarget
{
    public string Name => "template";

    public void Run(ReadOnlySpan<byte> data)
    {
        ObjectTemplate template;
        try
        {
            template = ObjectTemplate.Parse(Encoding.UTF8.GetString(data), "fuzz");
        }
        catch (TemplateFormatException)
        {
            return;
        }
        var instance = template.Instantiate();
        if (instance is not null)
            EngineObject.DestroyImmediate(instance);
        EngineObject.DestroyImmediate(template);
    }
}
