namespace Tidewater.Engine.Templates;

/// <summary>A template that does not follow the template schema; the message names the place in the tree.</summary>
public sealed class TemplateFormatException(string message) : Exception(message);
