/*
 * Lets a signed-in player change their password and block or unblock other accounts. The password
 * route pairs a body check with its handler, while the two block routes share one handler and
 * differ by a flag. Password changes spend slots of the counter that login failures use, so wrong
 * tries run out here too. No state is kept in the class: accounts, blocks and tokens are reached
 * through the context's Social store.
 */
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Flipside.Backend.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Social;

/// <summary>What a player does to their own account: change the password, block and unblock others.</summary>
internal static class AccountEndpoints
{
    /// <summary>Adds the routes.</summary>
    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        app.Post(ApiRoutes.ChangePassword, b.ForAccount<ChangePasswordRequest>(ChangePasswordAsync, CheckChangePassword));
        app.Post(ApiRoutes.Block, b.ForAccount((_, ctx, identity, _) => BlockAsync(b, ctx, identity, ctx.Route("id"), block: true)));
        app.Delete(ApiRoutes.Block, b.ForAccount((_, ctx, identity, _) => BlockAsync(b, ctx, identity, ctx.Route("id"), block: false)));
    }

    private static void CheckChangePassword(ChangePasswordRequest req, Validation check)
    {
        // One character is enough here because the current password is only compared, not made;
        // the minimum length binds the new one.
        check.Require(req.Password is { Length: >= 1 and <= IdentityEndpoints.MaxPasswordLength }, "password", "The current password is required.");
        check.Require(req.NewPassword is { Length: >= IdentityEndpoints.MinPasswordLength and <= IdentityEndpoints.MaxPasswordLength }, "newPassword",
            $"The new password must be {IdentityEndpoints.MinPasswordLength} to {IdentityEndpoints.MaxPasswordLength} characters.");
    }

    // The current password is checked as a login checks it, under the same per-account limit.
    private static async Task<IResult> ChangePasswordAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, ChangePasswordRequest req)
    {
        // The prefix keeps these tries apart from login's "account:" keys in the same counter. The
        // slot is taken before the password is compared, so a wrong one leaves it spent.
        var key = "change:" + identity.UserId;
        var wait = b.LoginFailuresByAccount.TryAcquire(key);
        if (wait > 0)
            return Api.Fail(Errors.Throttled("Too many wrong passwords; try again later.", wait));
        var user = await b.Social.FindByIdAsync(identity.UserId, ctx.RequestAborted);
        // Not a 401: the caller's token is good, only the password typed is not.
        if (user is null || !user.Password.Matches(req.Password!))
            return Api.Fail(Errors.InvalidParams("The current password is not right.",
                new Dictionary<string, string[]> { ["password"] = ["The current password is not right."] }));
        // Drops the whole tally, not just this slot: after three wrong tries and this right one
        // the count goes from 4 to nothing, where Release would leave 3.
        b.LoginFailuresByAccount.Reset(key);
        // Stored before the other tokens are revoked; the other way round, a login with the old
        // password between the two steps would leave a token that outlives the change.
        await b.Social.SetPasswordAsync(identity.UserId, PasswordHash.Create(req.NewPassword!, b.Options.PasswordIterations), ctx.RequestAborted);
        // Whoever knew the old password is logged out everywhere else.
        await b.Social.RevokeOthersAsync(identity.UserId, identity.TokenHash, ctx.RequestAborted);
        return Api.Plain(new LogoutReply(true));
    }

    private static async Task<IResult> BlockAsync(BackendContext b, HttpContext ctx, SocialIdentity identity, string id, bool block)
    {
        if (id == identity.UserId)
            return Api.Fail(Errors.InvalidParams("You cannot block yourself.", new Dictionary<string, string[]> { ["id"] = ["That is your own id."] }));
        // The name serves only as proof that the account exists.
        if (await b.Social.NameOfAsync(id, ctx.RequestAborted) is null)
            return Api.Fail(Errors.NotFound($"There is no account '{id}'."));
        if (block)
            await b.Social.BlockAsync(identity.UserId, id, b.Now, ctx.RequestAborted);
        else
            await b.Social.UnblockAsync(identity.UserId, id, ctx.RequestAborted);
        // Reports the state asked for, not whether anything changed.
        return Api.Plain(new BlockReply(id, block));
    }
}
