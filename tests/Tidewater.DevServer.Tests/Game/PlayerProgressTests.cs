/*
 * Plays through a player's progress against a real `DevGameServer` on loopback: upgrades, races,
 * mail, ship moves, income and trade. `Seed` writes a player to the store before the server
 * starts, `Server` opens the same directory, and `GameClient` sends the requests. Results are
 * checked in the answers, in the pushed messages and in the store, often through a second
 * `PlayerStore` opened on the directory. Each test has its own temporary directory, so players
 * never carry over from one test to the next.
 */
using Tidewater.DevServer.Game;
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Tests.Game;

/// <summary>The player's progress over loopback: kept in the store the server was given, so a new server on the same directory finds it.</summary>
public sealed class PlayerProgressTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tidewater-progress-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// With the defaults, pushes come every 30 s and income every hour, so no tick changes the
    /// purse while a test compares exact coins. Only the income test passes a shorter time.
    /// </summary>
    private DevGameServer Server(TimeSpan? income = null) =>
        DevGameServer.Start(0, TimeSpan.FromSeconds(30), PlayerStore.Open(dir), income ?? TimeSpan.FromHours(1));

    /// <summary>
    /// Call this before the server opens the directory. The store is disposed on return, so the
    /// server reads the seeded player from disk.
    /// </summary>
    private void Seed(string account, long coins, int shop1Level)
    {
        using var store = PlayerStore.Open(dir);
        store.Update(account, p =>
        {
            p.Coins = coins;
            return p.Levels["Shop1"] = shop1Level;
        });
    }

    /// <summary>
    /// The next storey costs 100 times the present level, so level 4 costs 400: a purse of 500
    /// keeps 100, one of exactly 400 is emptied, and 399 is one coin short. Level 8 is the top,
    /// whatever the purse holds. A refusal leaves both coins and level as they were.
    /// </summary>
    public static TheoryData<long, int, string, int, long, int, string> Upgrades() => new()
    {
        // coins, Shop1's level, shop asked for, code, coins after, Shop1's level after, reason
        { 500, 4, "Shop1", 0, 100, 5, "" },
        { 400, 4, "Shop1", 0, 0, 5, "" },
        { 399, 4, "Shop1", 3, 399, 4, "not enough coins: the next storey of the Chandlery costs 400, the purse holds 399" },
        { 0, 1, "Shop1", 3, 0, 1, "not enough coins: the next storey of the Chandlery costs 100, the purse holds 0" },
        { 10_000, 8, "Shop1", 2, 10_000, 8, "Chandlery is at the top level" },
        { 10_000, 3, "Market", 1, 10_000, 3, "no shop \"Market\" in this city" },
        { 10_000, 3, "Lighthouse", 1, 10_000, 3, "no shop \"Lighthouse\" in this city" },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void An_upgrade_is_paid_from_the_purse_and_refused_plainly_when_it_cannot_be(long coins, int level, string shop, int code, long coinsAfter, int levelAfter, string reason)
    {
        Seed("ann", coins, level);
        using var server = Server();
        using var client = new GameClient(server.Port);
        client.Login("ann");

        var answer = client.Ask(EventId.Upgrade, new UpgradeRequest { Id = shop }, UpgradeResponse.Parser);

        Assert.Equal((code, coinsAfter, reason), (answer.Code, answer.Coins, answer.Reason));
        if (code is 0 or 3)
        {
            // The cost is that of the level before the upgrade, also after a success: going from 4
            // to 5 reports 400, not 500. The other refusals are not checked for a cost or
            // building.
            Assert.Equal(100 * level, answer.Cost);
            Assert.Equal(levelAfter, answer.Building.Level);
        }
        // what the answer said is what the store holds
        using var reader = PlayerStore.Open(dir);
        // This reader was opened while the server is still running, so the change must have
        // reached the disk by the time the answer came.
        var stored = reader.Find("ann")!;
        Assert.Equal((coinsAfter, levelAfter), (stored.Coins, stored.Levels["Shop1"]));
    }

    /// <summary>
    /// The names are empty, contain a control character, or are 65 characters long.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("line\nbreak")]
    [InlineData("\u0000")]
    [InlineData("a-name-of-sixty-five-characters-is-one-too-long-for-the-store-ok!")]
    public void A_login_without_a_usable_name_is_refused_and_stores_nobody(string account)
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        // Uses `Ask` directly, because `Login` insists on code 0 and would then wait for a city
        // that never comes.
        var answer = client.Ask(EventId.Login, new LoginRequest { Account = account }, LoginResponse.Parser);
        Assert.Equal(1, answer.Code);
        Assert.Equal(0, server.Store.Count);
        Assert.Empty(client.Pushed(EventId.CityInfo));
    }

    [Fact]
    public void An_upgrade_before_a_login_is_refused()
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        var answer = client.Ask(EventId.Upgrade, new UpgradeRequest { Id = "Shop1" }, UpgradeResponse.Parser);
        Assert.Equal(4, answer.Code);
        // A refused request must not create a player as a side effect.
        Assert.Equal(0, server.Store.Count);
    }

    [Fact]
    public void A_new_server_on_the_same_directory_finds_levels_coins_ship_race_and_mail_as_they_were()
    {
        // From 1000 coins at level 2, one upgrade costs 200, which is why 800 coins and level 3
        // are expected after the restart.
        Seed("ann", 1000, 2);
        int best;
        // Client and server are both disposed at the end of this block, the client first, before
        // the second server opens the directory.
        using (var server = Server())
        using (var client = new GameClient(server.Port))
        {
            var (login, city) = client.Login("ann");
            Assert.False(login.NewPlayer);
            Assert.Equal(1000, city.Coins);
            Assert.Equal(0, client.Ask(EventId.Upgrade, new UpgradeRequest { Id = "Shop1" }, UpgradeResponse.Parser).Code);
            Assert.Equal(0, client.Ask(EventId.ShipMove, new ShipMove { X = -20, Y = 14 }, PlayerState.Parser).Code);
            var race = client.Ask(EventId.RaceResult, new RaceResult { TimeMs = 21_000, Finished = true, Rank = 1, Distance = 800 }, RaceRecord.Parser);
            best = race.BestMs;
            var mails = client.Ask(EventId.MailList, new MailListRequest(), MailList.Parser);
            // Finishing the race adds a mail at the head of the list, before the welcome mails.
            Assert.Equal("Race committee", mails.Mails[0].Sender);
            // `[^1]` is the last mail in the list; marking it read gives the second server
            // something to remember.
            Assert.Equal(0, client.Ask(EventId.MailRead, new MailReadRequest { Id = mails.Mails[^1].Id }, MailList.Parser).Code);
        }

        using var again = Server();
        using var next = new GameClient(again.Port);
        var (answer, kept) = next.Login("ann");
        Assert.False(answer.NewPlayer);
        Assert.Equal(3, kept.Buildings.Single(b => b.Id == "Shop1").Level);
        Assert.Equal(800, kept.Coins);
        var state = next.Ask(EventId.PlayerState, new PlayerStateRequest(), PlayerState.Parser);
        Assert.Equal((true, -20, 14, 21_000, 1, 800L), (state.HasShip, state.ShipX, state.ShipY, state.BestRaceMs, state.Races, state.Coins));
        Assert.Equal(21_000, best);
        var sea = next.Ask(EventId.SeaInfo, new SeaInfoRequest { Account = "ann" }, SeaInfo.Parser);
        Assert.Equal((true, -20, 14), (sea.HasShip, sea.ShipX, sea.ShipY));
        var list = next.Ask(EventId.MailList, new MailListRequest(), MailList.Parser);
        // Three welcome mails and the one from the race make 4; one of them was read, so 3 are
        // unread.
        Assert.Equal(4, list.Mails.Count);
        Assert.Equal(3, list.Unread);
        Assert.True(list.Mails[^1].Read);
    }

    [Fact]
    public void The_first_login_creates_the_player_with_a_starting_purse_and_the_welcome_mail()
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        var (answer, city) = client.Login("newcomer");
        Assert.True(answer.NewPlayer);
        Assert.Equal("Captain newcomer", answer.Name);
        Assert.Equal(500, city.Coins);
        Assert.Equal(12, city.Buildings.Count);
        // Shops at level 8 are left out because they have no next storey to price.
        Assert.All(city.Buildings.Where(b => b.Kind == "shop" && b.Level < 8), b => Assert.Equal(100 * b.Level, b.UpgradeCost));
        // `Single` also checks that the login pushes the mail list exactly once.
        var mails = MailList.Parser.ParseFrom(client.Pushed(EventId.MailList).Single());
        Assert.Equal((3, 3), (mails.Mails.Count, mails.Unread));
        Assert.Equal(["Lighthouse keeper", "Ship yard", "Harbour master"], mails.Mails.Select(m => m.Sender));
        using var reader = PlayerStore.Open(dir);
        Assert.Equal(500, reader.Find("newcomer")!.Coins);
    }

    [Fact]
    public void Income_ticks_add_the_citys_income_to_the_purse_and_push_it()
    {
        Seed("ann", 0, 1);
        using var server = Server(income: TimeSpan.FromMilliseconds(40));
        using var client = new GameClient(server.Port);
        client.Login("ann");
        // Four states are the one sent after the login and at least three income ticks, enough to
        // compare neighbours.
        Assert.True(client.Until(() => client.Pushed(EventId.PlayerState).Count() >= 4));

        var states = client.Pushed(EventId.PlayerState).Select(b => PlayerState.Parser.ParseFrom(b)).ToList();
        var perTick = states[0].Income;
        Assert.True(perTick > 0);
        Assert.Equal(0, states[0].Coins);
        // Each pushed purse must be exactly one income above the one before, so a skipped or
        // doubled tick would show.
        Assert.All(states.Zip(states.Skip(1)), p => Assert.Equal(p.First.Coins + perTick, p.Second.Coins));
        // Further ticks may have been paid since the last state was read, so the store can be
        // ahead of it but never behind.
        Assert.True(server.Store.Find("ann")!.Coins >= states[^1].Coins);
    }

    /// <summary>
    /// 201 and -201 are tried on one axis at a time. `int.MinValue` is there because it has no
    /// positive counterpart: a range check using `Math.Abs` would throw on it.
    /// </summary>
    public static TheoryData<int, int> OffTheChart() => new() { { 201, 0 }, { 0, -201 }, { int.MinValue, 0 }, { int.MaxValue, int.MaxValue } };

    [Theory]
    [MemberData(nameof(OffTheChart))]
    public void A_ship_position_off_the_chart_is_refused_and_the_kept_one_stays(int x, int y)
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        client.Login("ann");
        client.Ask(EventId.ShipMove, new ShipMove { X = 5, Y = 6 }, PlayerState.Parser);
        var answer = client.Ask(EventId.ShipMove, new ShipMove { X = x, Y = y }, PlayerState.Parser);
        // The refusal carries the position still kept, 5 and 6, not the one asked for.
        Assert.Equal((2, 5, 6), (answer.Code, answer.ShipX, answer.ShipY));
        Assert.Equal((5, 6), (server.Store.Find("ann")!.ShipX, server.Store.Find("ann")!.ShipY));
    }

    [Fact]
    public void Mail_is_refused_before_a_login_and_an_unknown_mail_changes_nothing()
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        // Without a login these four requests answer with code 1, whereas an upgrade answers with
        // 4; none of them may create a player.
        Assert.Equal(1, client.Ask(EventId.MailList, new MailListRequest(), MailList.Parser).Code);
        Assert.Equal(1, client.Ask(EventId.MailRead, new MailReadRequest { Id = 1 }, MailList.Parser).Code);
        Assert.Equal(1, client.Ask(EventId.PlayerState, new PlayerStateRequest(), PlayerState.Parser).Code);
        Assert.Equal(1, client.Ask(EventId.ShipMove, new ShipMove { X = 1, Y = 1 }, PlayerState.Parser).Code);
        Assert.Equal(0, server.Store.Count);

        client.Login("ann");
        var unknown = client.Ask(EventId.MailRead, new MailReadRequest { Id = 99 }, MailList.Parser);
        // An unknown id gives code 2, yet the answer still brings the full list with all three
        // mails unread.
        Assert.Equal((2, 3, 3), (unknown.Code, unknown.Mails.Count, unknown.Unread));
        var read = client.Ask(EventId.MailRead, new MailReadRequest { Id = 2 }, MailList.Parser);
        Assert.Equal((0, 2), (read.Code, read.Unread));
        // Mail 2 stands in the middle of the list, and only its flag may change.
        Assert.Equal([false, true, false], read.Mails.Select(m => m.Read));
        // reading it again is no change and no error
        Assert.Equal((0, 2), (client.Ask(EventId.MailRead, new MailReadRequest { Id = 2 }, MailList.Parser) is var r ? (r.Code, r.Unread) : default));
    }

    [Fact]
    public void The_captains_at_sea_are_answered_alone_and_on_the_chart()
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        // No login comes first: the captains belong to the sea, not to a player.
        var fleet = client.Ask(EventId.Captains, new CaptainsRequest(), CaptainsAtSea.Parser);
        Assert.Equal(CaptainFleet.Harbour.Captains.Select(c => c.Name), fleet.Captains.Select(c => c.Name));
        Assert.True(fleet.ServerTime > 0);
        var sea = client.Ask(EventId.SeaInfo, new SeaInfoRequest { Account = "ann" }, SeaInfo.Parser);
        Assert.Equal(fleet.Captains.Count, sea.Captains.Count);
        // Nobody called "ann" has logged in here, so the sea is answered without a ship of hers.
        Assert.False(sea.HasShip);
    }

    [Fact]
    public void A_merchant_buying_the_cargo_pays_into_the_purse()
    {
        using var server = Server();
        using var client = new GameClient(server.Port);
        client.Login("ann");
        var meet = client.Ask(EventId.SeaNpc, new SeaNpcRequest { Account = "ann", NpcId = "merchant-1", Stopped = true }, SeaNpcAnswer.Parser);
        // The 40 coins for the cargo go on top of the starting purse of 500, which makes 540.
        Assert.Equal(40, meet.Coins);
        Assert.Equal(540, server.Store.Find("ann")!.Coins);
        // The new purse is also pushed as a message separate from the answer, so the test has to
        // wait for it.
        Assert.True(client.Until(() => client.Pushed(EventId.PlayerState).Any(b => PlayerState.Parser.ParseFrom(b).Coins == 540)));
    }
}
