namespace Tidewater.DevServer.Game;

/// <summary>A player as the first login of an account finds it: a starting purse, the harbour city with shop
/// levels that follow from the account name, and the welcome mail.</summary>
internal static class NewPlayer
{
    public const long StartingCoins = 500;

    public static PlayerRecord For(string account, DateTimeOffset now)
    {
        var seed = CityData.Seed(account);
        var r = new PlayerRecord { Account = account, Name = "Captain " + account, Coins = StartingCoins };
        for (var i = 0; i < CityData.Buildings.Count; i++)
        {
            var b = CityData.Buildings[i];
            r.Levels[b.Id] = b.Kind == "shop" ? 1 + (int)((seed >> (i * 2)) % 8) : 1 + (int)(seed % 3);
        }
        r.Send("Harbour master", "Your berth", "Your berth fee is paid until the next spring tide.", now);
        r.Send("Ship yard", "The brig's new mast", "The brig's new mast is ready; come by the yard to see her.", now);
        r.Send("Lighthouse keeper", "Fog tonight", "Fog expected tonight. The lamp will turn every ten seconds.", now);
        return r;
    }
}
