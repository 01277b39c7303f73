/*
 * Turns stored mail into protocol lists and marks single mails read, reporting through the list's
 * code: 1 without a player or login, 2 for a mail that is not there.
 */
using Tidewater.DevServer.Protocol;

namespace Tidewater.DevServer.Game;

/// <summary>A player's mail as the protocol carries it, newest first, and marking one read (kept in the player store).</summary>
internal static class MailBox
{
    public static MailList List(PlayerRecord? player)
    {
        if (player is null)
            return new MailList { Code = 1 };
        var list = new MailList { Unread = player.Mails.Count(m => !m.Read) };
        // Mails are stored oldest first, so walking backwards lists ids 1, 2, 3 as 3, 2, 1.
        for (var i = player.Mails.Count - 1; i >= 0; i--)
        {
            var m = player.Mails[i];
            list.Mails.Add(new Mail { Id = m.Id, Sender = m.Sender, Subject = m.Subject, Body = m.Body, Read = m.Read, Sent = m.Sent });
        }
        return list;
    }

    public static MailList Read(PlayerStore store, string? account, MailReadRequest request)
    {
        if (string.IsNullOrEmpty(account))
            return new MailList { Code = 1 };
        // Checked before Update, which would create a missing player.
        if (store.Find(account) is not { } before || before.Mails.All(m => m.Id != request.Id))
        {
            var list = List(store.Find(account));
            list.Code = 2;
            return list;
        }
        return store.Update(account, p =>
        {
            p.Mails.First(m => m.Id == request.Id).Read = true;
            return List(p);
        });
    }
}
