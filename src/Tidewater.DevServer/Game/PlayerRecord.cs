namespace Tidewater.DevServer.Game;

/// <summary>What the player store keeps of one account. Changed only inside <see cref="PlayerStore.Update{T}"/>.</summary>
public sealed class PlayerRecord
{
    public string Account { get; set; } = "";

    public string Name { get; set; } = "";

    public long Coins { get; set; }

    /// <summary>Building id to level.</summary>
    public Dictionary<string, int> Levels { get; set; } = new(StringComparer.Ordinal);

    public bool HasShip { get; set; }

    public int ShipX { get; set; }

    public int ShipY { get; set; }

    public int BestRaceMs { get; set; }

    public int Races { get; set; }

    public List<StoredMail> Mails { get; set; } = [];

    public int NextMailId { get; set; } = 1;

    /// <summary>Mails kept per player; the oldest go when more arrive.</summary>
    public const int MaxMails = 50;

    /// <summary>Adds a mail, newest last; its id is the player's next.</summary>
    public StoredMail Send(string sender, string subject, string body, DateTimeOffset now)
    {
        var m = new StoredMail { Id = NextMailId++, Sender = sender, Subject = subject, Body = body, Sent = now.ToUnixTimeMilliseconds() };
        Mails.Add(m);
        if (Mails.Count > MaxMails)
            Mails.RemoveRange(0, Mails.Count - MaxMails);
        return m;
    }

    public PlayerRecord Copy() => new()
    {
        Account = Account, Name = Name, Coins = Coins, Levels = new Dictionary<string, int>(Levels, StringComparer.Ordinal),
        HasShip = HasShip, ShipX = ShipX, ShipY = ShipY, BestRaceMs = BestRaceMs, Races = Races,
        Mails = [.. Mails.Select(m => m with { })], NextMailId = NextMailId,
    };
}
