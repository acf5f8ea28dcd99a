using Flipside.Game.Platform;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>The player's friend code, read with the profile at login; empty until then.</summary>
    public string FriendCode { get; private set; } = "";

    /// <summary>
    /// Adds a friend by account name or friend code: what looks like a code is tried as one
    /// first, then as a name. <paramref name="done"/> hears whether it went through and what to tell the player.
    /// </summary>
    public void AddFriend(string typed, Action<bool, string>? done = null)
    {
        string query = typed.Trim();
        if (query.Length == 0)
        {
            done?.Invoke(false, "Type an account name or a friend code");
            return;
        }
        void Found(GraphResult found)
        {
            if (!string.IsNullOrEmpty(found.Error))
            {
                done?.Invoke(false, Refused(query, found));
                return;
            }
            AskFriend(found.GetText("id") ?? "", found.GetText("name") ?? query, done);
        }
        if (LooksLikeCode(query))
            FB.FindPlayer(query, byCode: true, r =>
            {
                // Ten letters and digits may also be somebody's name.
                if (!string.IsNullOrEmpty(r.Error) && r.GetText("code") == "404") FB.FindPlayer(query, byCode: false, Found);
                else Found(r);
            });
        else
            FB.FindPlayer(query, byCode: false, Found);
    }

    /// <summary>
    /// Sets the name others see (empty: the account name); the account name still logs in and
    /// finds the player. <paramref name="done"/> hears whether it went through and what to tell the player.
    /// </summary>
    public void SetDisplayName(string typed, Action<bool, string>? done = null)
    {
        FB.SetDisplayName(typed.Trim(), r =>
        {
            if (!string.IsNullOrEmpty(r.Error))
            {
                done?.Invoke(false, r.GetText("errorMessage") ?? r.Error);
                return;
            }
            if (r.GetText("name") is { Length: > 0 } name) FacebookUserName = name;
            Engine.Log.Info($"Social: shown as {FacebookUserName}");
            done?.Invoke(true, $"Others see you as {FacebookUserName}");
        });
    }

    /// <summary>Accepts an open request (by asking back).</summary>
    public void AcceptFriend(string userId, string name, Action<bool, string>? done = null) => AskFriend(userId, name, done);

    private void AskFriend(string userId, string name, Action<bool, string>? done)
    {
        FB.AskFriend(userId, r =>
        {
            if (!string.IsNullOrEmpty(r.Error))
            {
                done?.Invoke(false, Refused(name, r));
                return;
            }
            bool friends = r.ResultDictionary.TryGetValue("friends", out var f) && f is true;
            string line = friends ? $"Friends: {name} accepted" : $"Friends: request sent to {name}";
            Engine.Log.Info(line);
            done?.Invoke(true, friends ? $"You and {name} are friends" : $"Request sent to {name}");
        });
    }

    /// <summary>Declines an open request.</summary>
    public void DeclineFriend(string userId, string name, Action<bool, string>? done = null) =>
        FB.DeclineFriend(userId, r =>
        {
            if (!string.IsNullOrEmpty(r.Error))
            {
                done?.Invoke(false, Refused(name, r));
                return;
            }
            Engine.Log.Info($"Friends: request from {name} declined");
            done?.Invoke(true, $"Request from {name} declined");
        });

    /// <summary>Ends a friendship, or takes back a request sent.</summary>
    public void RemoveFriend(string userId, string name, Action<bool, string>? done = null) =>
        FB.RemoveFriend(userId, r =>
        {
            if (!string.IsNullOrEmpty(r.Error))
            {
                done?.Invoke(false, Refused(name, r));
                return;
            }
            bool ended = r.ResultDictionary.TryGetValue("ended", out var e) && e is true;
            Engine.Log.Info(ended ? $"Friends: removed {name}" : $"Friends: request to {name} cancelled");
            done?.Invoke(true, ended ? $"Removed {name}" : $"Request to {name} cancelled");
        });

    // The server's own words when it gave some, else what went wrong on the way.
    private string Refused(string name, GraphResult r)
    {
        string message = r.GetText("errorMessage") ?? r.Error ?? "";
        Engine.Log.Info($"Friends: {name} refused: {message}");
        return message;
    }

    /// <summary>Ten letters and digits, in one group or two of five: what a friend code looks like.</summary>
    internal static bool LooksLikeCode(string text)
    {
        int n = 0;
        foreach (char c in text)
        {
            if (c is '-' or ' ') continue;
            if (!char.IsAsciiLetterOrDigit(c)) return false;
            n++;
        }
        return n == 10;
    }
}
