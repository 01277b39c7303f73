namespace Tidewater.DevServer.Game;

/// <summary>One mail in a player's box.</summary>
public sealed record StoredMail
{
    public int Id { get; init; }

    public string Sender { get; init; } = "";

    public string Subject { get; init; } = "";

    public string Body { get; init; } = "";

    public bool Read { get; set; }

    /// <summary>Milliseconds since 1970, UTC.</summary>
    public long Sent { get; init; }
}
