/*
 * Creates accounts, logs players in and out, finds players, and manages friend requests. A login
 * takes a slot in two failure counters before the password is hashed, gives them back on success
 * and then issues a token; the other routes, apart from account creation, run under the identity
 * such a token stands for. Friend handlers leave the decision to the Social store, turn its
 * outcome into a reply, and send news only when something changed. Body checks run apart from the
 * handlers, which lean on them for non-null fields.
 */
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Social;

/// <summary>Account creation, login, logout and friend requests.</summary>
internal static class IdentityEndpoints
{
    /// <summary>Account names are 1 to this many text elements.</summary>
    public const int MaxNameLength = NameRules.MaxLength;

    /// <summary>Passwords are this many characters at least.</summary>
    public const int MinPasswordLength = 6;

    /// <summary>Passwords are this many characters at most.</summary>
    public const int MaxPasswordLength = 128;

    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        // Taken before the slow hash, and kept: every account made counts.
        app.Post(ApiRoutes.CreateAccount, b.ForAnyone<CreateAccountRequest>(CreateAccountAsync, CheckCreateAccount,
            new Limit(b.AccountCreations, "Too many new accounts from this address; try again later.")));
        // No Limit is passed here, because LoginAsync does its own counting and must be able to
        // give slots back.
        app.Post(ApiRoutes.Login, b.ForAnyone<LoginRequest>(LoginAsync, CheckLogin));
        app.Post(ApiRoutes.Logout, b.ForAccount(LogoutAsync));
        // Names and friend codes are what a guesser tries: counted with the other reads, per address.
        app.Get(ApiRoutes.Players, b.ForAccount(FindPlayerAsync, b.Reads));
        app.Get(ApiRoutes.FriendRequests, b.ForAccount(RequestsAsync));
        app.Post(ApiRoutes.AskFriend, b.ForAccount((_, ctx, identity, _) => AskFriendAsync(b, ctx, identity, ctx.Route("id")),
            new Limit(b.FriendRequests, "Too many friend requests; try again later.")));
        app.Post(ApiRoutes.DeclineFriend, b.ForAccount((_, ctx, identity, _) => DeclineAsync(b, ctx, identity, ctx.Route("id"))));
        // Shares its route with asking and covers both cases: withdrawing an open request and
        // ending a friendship.
        app.Delete(ApiRoutes.AskFriend, b.ForAccount((_, ctx, identity, _) => RemoveFriendAsync(b, ctx, identity, ctx.Route("id"))));
    }

    private static void CheckCreateAccount(CreateAccountRequest req, Validation check)
    {
        // Normalize returns null for a name it refuses and puts the reason in nameProblem, which
        // becomes the error text. A missing name reaches it as null.
        check.Require(NameRules.Normalize(req.Name?.Trim(), out var nameProblem) is not null, "name", nameProblem);
        check.Require(req.Password is { Length: >= MinPasswordLength and <= MaxPasswordLength }, "password",
            $"The password must be {MinPasswordLength} to {MaxPasswordLength} characters.");
    }

    private static async Task<IResult> CreateAccountAsync(BackendContext b, HttpContext ctx, Anyone caller, CreateAccountRequest req)
    {
        // Same call on the same input as in CheckCreateAccount, so the name that passed there
        // comes out non-null here.
        var name = NameRules.Normalize(req.Name?.Trim(), out _);
        var hash = PasswordHash.Create(req.Password!, b.Options.PasswordIterations);
        // The store alone decides whether the name is free, and null means it is taken. Asking
        // beforehand would leave a gap in which two callers could both be told yes.
        var id = await b.Social.CreateUserAsync(name!, hash, b.Now, ctx.RequestAborted);
        if (id is null)
            return Api.Fail(Errors.NameTaken());
        b.Log.AccountCreated(id);
        return Api.Plain(new CreateAccountReply(id));
    }

    private static void CheckLogin(LoginRequest req, Validation check)
    {
        // Only the length is checked here: a name that could not be made matches no account.
        check.Require(!string.IsNullOrWhiteSpace(req.Name) && req.Name.Length <= 4 * MaxNameLength, "name", $"The name must be 1 to {MaxNameLength} characters.");
        // Unlike at creation, one character is enough: a short password goes on to the comparison
        // and counts as a failed login.
        check.Require(req.Password is { Length: > 0 and <= MaxPasswordLength }, "password", $"The password must be 1 to {MaxPasswordLength} characters.");
        var asked = req.Permissions ?? [];
        // Each unknown permission adds its own error, so the reply lists them together.
        foreach (var p in asked.Where(p => !Permissions.Known.Contains(p)))
            check.Add("permissions", $"Unknown permission '{p}'.");
        // "&&" binds tighter than "||": a missing appId passes, and one that is given must meet
        // both the length and the printable rule.
        check.Require(req.AppId is null || req.AppId.Length <= 64 && RequestInfo.Printable(req.AppId), "appId", "The appId must be at most 64 printable characters.");
    }

    // Failed logins are counted, not calls: a success gives its slots back, so they are taken here.
    private static async Task<IResult> LoginAsync(BackendContext b, HttpContext ctx, Anyone caller, LoginRequest req)
    {
        // Runs in a fixed order: take slots, find the account, compare, give slots back, issue the
        // token. A wrong password returns before the slots are given back, and that is how it gets
        // counted.
        var asked = req.Permissions ?? [];
        var addressKey = "address:" + b.ClientAddress(ctx);
        // An account's failures are counted per address: a stranger's guesses lock the stranger
        // out of the account, never its owner logging in from elsewhere.
        var accountKey = "account:" + SocialStore.NameKey(req.Name!) + " " + addressKey;
        // Each attempt takes its slot before the slow hash, so a burst checks no more
        // passwords than the limit allows; a success gives its slot back.
        var wait = b.LoginFailuresByAccount.TryAcquire(accountKey);
        // The address is tried only once the account slot is held. If the address is over its
        // limit, the account slot goes back, so a login refused for its address adds nothing to
        // either count.
        if (wait == 0)
        {
            wait = b.LoginFailuresByAddress.TryAcquire(addressKey);
            if (wait > 0)
                b.LoginFailuresByAccount.Release(accountKey);
        }
        // Returns before any lookup or hashing, so a throttled caller costs little and learns
        // nothing about the password.
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many failed logins; try again later.", wait));

        var user = await b.Social.FindByNameAsync(req.Name!, ctx.RequestAborted);
        bool matches;
        if (user is not null)
            matches = user.Password.Matches(req.Password!);
        else
        {
            // Hash anyway, so the reply time does not tell which names exist.
            _ = PasswordHash.Create(req.Password!, b.Options.PasswordIterations);
            matches = false;
        }
        // An unknown name and a wrong password get the same answer, and both slots stay spent.
        if (user is null || !matches)
        {
            b.Log.LoginFailed(req.Name);
            return Api.Fail(Errors.InvalidLogin());
        }

        // The account key is forgotten, earlier failures included, but the address gets back only
        // this try's slot. With three failures from an address, a good login takes its count from
        // 4 to 3; clearing it would let a caller wipe out guesses at other accounts by logging in
        // to their own.
        b.LoginFailuresByAccount.Reset(accountKey);
        b.LoginFailuresByAddress.Release(addressKey);
        // Only now is the plain password known to be right, so this is the point where a stronger
        // hash can be made from it. A count equal to or above the setting is left alone.
        if (user.Password.Iterations < b.Options.PasswordIterations)
        {
            // Made with an older, cheaper setting: redone now that the password is known.
            await b.Social.SetPasswordAsync(user.Id, PasswordHash.Create(req.Password!, b.Options.PasswordIterations), ctx.RequestAborted);
            b.Log.PasswordHashRaised(user.Id, user.Password.Iterations, b.Options.PasswordIterations);
        }
        // Filtering the known list, not the asked one, drops repeats and fixes the order.
        // PublicProfile is let through unasked, so a login that names no permissions can still get
        // it.
        var granted = Permissions.Known.Where(p => p == Permissions.PublicProfile || asked.Contains(p)).ToList();
        var expires = b.Options.Clock.GetUtcNow() + b.Options.AccessTokenLifetime;
        // A login without an appId stores an empty one; handlers that need a title take that as a
        // sign to look elsewhere, such as the first configured title. The expiry stored is the
        // same instant that the reply names.
        var token = await b.Social.IssueTokenAsync(user.Id, granted, req.AppId ?? "", b.Now, expires.ToUnixTimeMilliseconds(), ctx.RequestAborted);
        b.Log.AccountLoggedIn(user.Id);
        return Api.Plain(new LoginReply(token, user.Id, expires.ToString("O"), granted, req.AppId ?? ""));
    }

    private static async Task<IResult> LogoutAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        // Ends the token this call came with and no other, so the player's other logins go on.
        await b.Social.RevokeAsync(identity.TokenHash, ctx.RequestAborted);
        return Api.Plain(new LogoutReply(true));
    }

    private static async Task<IResult> FindPlayerAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        var name = ctx.Request.Query[ApiRoutes.PlayerNameParameter].ToString();
        var code = ctx.Request.Query[ApiRoutes.PlayerCodeParameter].ToString();
        // The two equal tests mean both or neither was given, and both are refused. The code may
        // run to 32 characters although it has ten symbols, which leaves room for the dashes and
        // spaces that FriendCode.IdOf skips.
        if ((name.Length == 0) == (code.Length == 0) || name.Length > 4 * MaxNameLength || code.Length > 32)
            return Api.Fail(Errors.InvalidParams("Invalid input parameters: name, code",
                new Dictionary<string, string[]> { ["name"] = ["Give either a name or a code."], ["code"] = ["Give either a name or a code."] }));
        (string Id, string Name)? found = null;
        // A name is looked up directly. A code is first decoded to an id by arithmetic alone, so
        // the account must still be looked up: a well-formed code may belong to nobody.
        if (name.Length > 0)
        {
            // Found by the account name, shown by the name the player chose.
            if (await b.Social.FindByNameAsync(name, ctx.RequestAborted) is { } user)
                found = (user.Id, await b.Social.NameOfAsync(user.Id, ctx.RequestAborted) ?? user.Name);
        }
        else if (FriendCode.IdOf(code) is { } id && await b.Social.NameOfAsync(id, ctx.RequestAborted) is { } owner)
            found = (id, owner);
        // A mistyped code and a valid one without an account end here alike.
        if (found is not { } p)
            return Api.Fail(Errors.NotFound(name.Length > 0 ? $"There is no player named '{name}'." : $"No player has the friend code '{code}'."));
        return Api.Plain(new PlayerReply(p.Id, p.Name, FriendCode.Of(p.Id)));
    }

    private static async Task<IResult> RequestsAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, NoBody none)
    {
        var (incoming, outgoing) = await b.Social.RequestsAsync(identity.UserId, ctx.RequestAborted);
        return Api.Plain(new FriendRequestsReply(
            incoming.Select(u => new GraphProfile(u.Id, u.Name)).ToList(),
            outgoing.Select(u => new GraphProfile(u.Id, u.Name)).ToList()));
    }

    private static async Task<IResult> AskFriendAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id)
    {
        if (id == identity.UserId)
            return Api.Fail(Errors.InvalidParams("You cannot befriend yourself.", new Dictionary<string, string[]> { ["id"] = ["That is your own id."] }));
        // Fetched first as proof that the account exists, then reused in the refusals below.
        var name = await b.Social.NameOfAsync(id, ctx.RequestAborted);
        if (name is null)
            return Api.Fail(Errors.NotFound($"There is no account '{id}'."));
        // Must come before the request is stored. The message does not say which of the two blocks
        // the other.
        if (await b.Social.EitherBlocksAsync(identity.UserId, id, ctx.RequestAborted))
            return Api.Fail(Errors.Blocked($"You and {name} cannot be friends: one of you blocks the other."));
        // The store checks the limit and any request already open the other way, and reports the
        // result as a FriendAsk; asking someone who has asked you makes you friends at once.
        var outcome = await b.Social.AskFriendAsync(identity.UserId, id, b.Options.MaxFriends, b.Now, ctx.RequestAborted);
        // Refusals send no news. The kind follows the outcome: a request for Asked, an acceptance
        // for Accepted.
        if (outcome is FriendAsk.Asked or FriendAsk.Accepted)
            await b.News.Background(b.News.FriendshipAsync(outcome == FriendAsk.Asked ? LiveKinds.FriendRequest : LiveKinds.FriendAccepted,
                identity.UserId, id, ctx.RequestAborted));
        // A new friendship sends this second piece of news as well, tied to the token's title or
        // else the first configured one.
        if (outcome is FriendAsk.Accepted)
            await b.News.Background(b.News.NewFriendsAsync(identity.UserId, id, identity.AppId.Length > 0 ? identity.AppId : b.Options.Titles[0].Id, ctx.RequestAborted));
        // Asked and Accepted share the last arm, where the flag tells them apart. A refusal added
        // to FriendAsk needs an arm of its own, or it would be answered as a success.
        return outcome switch
        {
            FriendAsk.AlreadyAsked => Api.Fail(Errors.Duplicate($"You have asked {name} already.")),
            FriendAsk.AlreadyFriends => Api.Fail(Errors.Duplicate($"You and {name} are friends already.")),
            FriendAsk.AskerFull => Api.Fail(Errors.FriendLimit($"You have {b.Options.MaxFriends} friends and requests already.")),
            FriendAsk.OtherFull => Api.Fail(Errors.FriendLimit($"{name} has {b.Options.MaxFriends} friends already.")),
            _ => Api.Plain(new FriendRequestReply(id, outcome == FriendAsk.Accepted)),
        };
    }

    private static async Task<IResult> DeclineAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id)
    {
        // False means there was no open request from that player, which is answered as not found.
        if (!await b.Social.DeclineAsync(identity.UserId, id, ctx.RequestAborted))
            return Api.Fail(Errors.NotFound($"There is no open request from '{id}'."));
        return Api.Plain(new DeclineReply(id, true));
    }

    private static async Task<IResult> RemoveFriendAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id)
    {
        // Null means there was nothing to remove, true that a friendship ended, false that only a
        // request was withdrawn.
        var wasFriends = await b.Social.RemoveAsync(identity.UserId, id, ctx.RequestAborted);
        if (wasFriends is null)
            return Api.Fail(Errors.NotFound($"You have neither asked nor befriended '{id}'."));
        // Sent for a withdrawn request as well as for an ended friendship, as both pass the null
        // test.
        await b.News.Background(b.News.FriendshipAsync(LiveKinds.FriendRemoved, identity.UserId, id, ctx.RequestAborted));
        return Api.Plain(new RemoveFriendReply(id, false, wasFriends.Value));
    }
}
