/*
 * Carries a notification to its receivers: the shorter constructors chain to the three-argument
 * one, which stores what it gets unchecked, so a receiver such as SocketCommand tests the body's
 * type before using it.
 */
namespace Tidewater.Host.Framework;

/// <summary>A named notification with an optional body and type.</summary>
public class Message : IMessage
{
    public string m_name;
    public string? m_type;
    public object? m_body;

    public Message(string name)
        : this(name, null, null)
    {
    }

    public Message(string name, object? body)
        : this(name, body, null)
    {
    }

    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    public virtual string Name => m_name;

    public virtual object? Body
    {
        get => m_body;
        set => m_body = value;
    }

    public virtual string? Type
    {
        get => m_type;
        set => m_type = value;
    }

    /// <summary>
    /// A null body prints as "null", while a null type leaves nothing after "Type:".
    /// </summary>
    public override string ToString() =>
        "Notification Name: " + Name + "\nBody:" + (Body is null ? "null" : Body.ToString()) + "\nType:" + Type;
}
