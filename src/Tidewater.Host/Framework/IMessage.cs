namespace Tidewater.Host.Framework;

/// <summary>A notification handed to a command or to the views subscribed to its name.</summary>
public interface IMessage
{
    string Name { get; }

    object? Body { get; set; }

    string? Type { get; set; }

    string ToString();
}
