using System.Globalization;
using Flipside.Backend.Game;
using Flipside.Contracts;

namespace Flipside.Backend.Boards;

/// <summary>
/// The notices one server's commits send the others on PostgreSQL (NOTIFY on <see cref="Channel"/>,
/// delivered at commit): fields joined by the unit separator, the free text last.
/// (Statistic values are not among them: servers follow their change numbers, see
/// <see cref="Storage.Database.ChangeLockSql"/>.) <c>n</c> a display name, <c>r</c> a player's tickets revoked,
/// <c>v</c> a verified value (sent by the verifiers, see <see cref="StoreNotices"/>); <c>e</c>, <c>p</c>
/// and <c>q</c> news for a live channel, an account's presence and a run begun or ended (see <see cref="Live.LiveNews"/>).
/// </summary>
internal static class ChangeNotice
{
    /// <summary>The channel every server listens on.</summary>
    public const string Channel = StoreNotices.Channel;

    private const char Separator = '\u001f';

    /// <summary>Applies one notice; a notice of an unknown kind or shape is ignored.</summary>
    public static void Apply(string payload, Leaderboards boards, TicketCache tickets, Live.LiveNews news)
    {
        var f = payload.Split(Separator);
        if (news.Apply(f))
            return;
        switch (f[0])
        {
            case "n" when f.Length == 4:
                boards.ApplyName(f[1], Name(f[3]), Long(f[2]));
                break;
            case "v" when f.Length == 6:
                boards.ApplyVerified(f[1], f[2], f[3], (int)Long(f[4]), Long(f[5]));
                break;
            case "r" when f.Length == 2:
                tickets.ForgetPlayer(f[1]);
                break;
        }
    }

    // Names travel as '+' and the name, or '-' for none.
    private static string? Name(string field) => field.StartsWith('+') ? field[1..] : null;

    private static long Long(string field) => long.Parse(field, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
