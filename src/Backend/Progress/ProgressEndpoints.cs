/*
 * Maps the routes of an account's progress and translates between HTTP and the progress store. Map
 * registers each handler through ForPlayer; the four routes that change something also get a check
 * of the request's shape and one shared limit. A handler then tests what the check left open, such
 * as whether the item exists or the server allows the action, and calls the store with the
 * session's player and title. It answers with the progress the store returns, or with an error
 * made by Refused or Unknown. The class holds no state of its own: the rules on paying and owning
 * are kept inside the store's transactions.
 */
using Flipside.Backend.Game;
using Flipside.Backend.Hosting;
using Flipside.Backend.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Flipside.Backend.Progress;

/// <summary>The routes of the account's progress: read it, buy, select, bring a computer's along, the hidden grant.</summary>
internal static class ProgressEndpoints
{
    /// <summary>The refusals players see, as the shop's toasts say them.</summary>
    public const string NotEnoughDiamonds = "not enough diamonds", AlreadyOwned = "already owned", UnknownItem = "unknown item";

    public static void Map(IEndpointRouteBuilder app, BackendContext b)
    {
        // The four changing routes are handed this same Limit, while reading the inventory has
        // none.
        var limit = new Limit(b.ProgressChanges, "Too many changes of progress; try again later.");
        app.Post(ApiRoutes.GetUserInventory, b.ForPlayer<GetUserInventoryRequest>(InventoryAsync));
        app.Post(ApiRoutes.PurchaseItem, b.ForPlayer<PurchaseItemRequest>(PurchaseAsync, CheckPurchase, limit));
        app.Post(ApiRoutes.SelectItem, b.ForPlayer<SelectItemRequest>(SelectAsync, CheckSelect, limit));
        app.Post(ApiRoutes.ImportProgress, b.ForPlayer<ImportProgressRequest>(ImportAsync, CheckImport, limit));
        app.Post(ApiRoutes.GrantDiamonds, b.ForPlayer<GrantDiamondsRequest>(GrantAsync, CheckGrant, limit));
    }

    /// <summary>
    /// Null passes because the id is optional; without one, the store cannot recognise a repeated
    /// request. An empty string fails on its length, and "buy 7" fails on its space where "buy_7"
    /// passes.
    /// </summary>
    private static bool IsChangeId(string? id) => id is null || id is { Length: >= 1 and <= 64 } && id.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>
    /// Looks at the shape only. Whether the item exists and is for sale is settled in
    /// PurchaseAsync, which relies on this check for a non-null ItemId.
    /// </summary>
    private static void CheckPurchase(PurchaseItemRequest req, Validation check)
    {
        check.Require(req.ItemId is { Length: >= 1 and <= 64 }, "ItemId", "The ItemId is required.");
        check.Require(IsChangeId(req.PurchaseId), "PurchaseId", "A PurchaseId is 1 to 64 letters, digits, '-' or '_'.");
    }

    private static void CheckSelect(SelectItemRequest req, Validation check) =>
        check.Require(req.ItemId is { Length: >= 1 and <= 64 }, "ItemId", "The ItemId is required.");

    /// <summary>
    /// The store keeps grant ids and purchase ids together per player, so an id already used for a
    /// purchase counts as seen here too.
    /// </summary>
    private static void CheckGrant(GrantDiamondsRequest req, Validation check) =>
        check.Require(IsChangeId(req.GrantId), "GrantId", "A GrantId is 1 to 64 letters, digits, '-' or '_'.");

    /// <summary>Most of anything a computer may bring along: what 2³¹ − 1 holds, as the save's integers do.</summary>
    public const long MaxImported = int.MaxValue;

    private static void CheckImport(ImportProgressRequest req, Validation check)
    {
        // An omitted value passes and ImportAsync takes it as 0. Of the given ones, 2147483647
        // passes while -1 and 2147483648 do not.
        foreach (var (name, value) in new[] { ("Diamonds", req.Diamonds), ("Lives", req.Lives), ("Potions", req.Potions), ("Shields", req.Shields), ("BestDistance", req.BestDistance) })
            check.Require(value is null or (>= 0 and <= MaxImported), name, $"{name} is 0 to {MaxImported}.");
        // Ten leaves room for five characters and five backdrops, the free ones included. The null
        // test must come before the lookup, which throws on a null key. Consumables are refused
        // because they are counts, not looks.
        check.Require(req.Owned is null || req.Owned.Count <= 10 && req.Owned.All(id => id is not null && Catalogue.Items.TryGetValue(id, out var i) && i.IsLook), "Owned", "Owned lists characters and backdrops by id.");
        // A selection is not compared with Owned here. The store does that and falls back to the
        // free look: the third character with an empty Owned list is imported as the first.
        check.Require(req.Character is null || ShopItemIds.Characters.Contains(req.Character), "Character", "The Character is a character's id.");
        check.Require(req.Backdrop is null || ShopItemIds.Backdrops.Contains(req.Backdrop), "Backdrop", "The Backdrop is a backdrop's id.");
    }

    /// <summary>
    /// The last arm answers for NotEmpty, but also for None and any refusal added later, so callers
    /// test for None first and a new refusal needs its own arm.
    /// </summary>
    private static ApiError Refused(ProgressRefusal refusal) => refusal switch
    {
        ProgressRefusal.NotEnoughDiamonds => new(409, "Conflict", "NotEnoughDiamonds", 1410, NotEnoughDiamonds, null),
        ProgressRefusal.AlreadyOwned => new(409, "Conflict", "AlreadyOwned", 1411, AlreadyOwned, null),
        ProgressRefusal.NotOwned => new(409, "Conflict", "NotOwned", 1412, "not owned", null),
        _ => new(409, "Conflict", "ProgressNotEmpty", 1413, "the account holds progress already", null),
    };

    private static ApiError Unknown() =>
        new(400, "BadRequest", "UnknownItem", 1005, UnknownItem, new Dictionary<string, string[]> { ["ItemId"] = [UnknownItem] });

    private static async Task<IResult> InventoryAsync(BackendContext b, HttpContext ctx, PlayerSession s, GetUserInventoryRequest _)
    {
        // This read also writes: it makes the progress row if there is none and marks the returned
        // notes as told, so the next call does not repeat them.
        var (progress, notes) = await b.Progress.InventoryAsync(s.PlayerId, s.TitleId, ctx.RequestAborted);
        var pending = await b.Progress.PendingRunsAsync(s.PlayerId, ctx.RequestAborted);
        return Api.Data(new GetUserInventoryResult(progress, b.Options.AllowImports, b.Options.AllowGrants, notes, pending));
    }

    private static async Task<IResult> PurchaseAsync(BackendContext b, HttpContext ctx, PlayerSession s, PurchaseItemRequest req)
    {
        // The price test keeps out the free character and backdrop, which are in the catalogue at
        // price 0 and are answered as unknown items.
        if (!Catalogue.Items.TryGetValue(req.ItemId!, out var item) || item.Price <= 0)
            return Api.Fail(Unknown());
        // A PurchaseId seen before charges nothing and returns the first outcome, so a repeated
        // refusal is answered with the same error again.
        var (progress, refusal, repeated) = await b.Progress.PurchaseAsync(s.PlayerId, s.TitleId, item, req.PurchaseId, b.Now, ctx.RequestAborted);
        return refusal == ProgressRefusal.None ? Api.Data(new PurchaseItemResult(progress, repeated)) : Api.Fail(Refused(refusal));
    }

    private static async Task<IResult> SelectAsync(BackendContext b, HttpContext ctx, PlayerSession s, SelectItemRequest req)
    {
        // Free looks are allowed here, unlike in a purchase; life, potion and shield are not, as
        // they have no selection.
        if (!Catalogue.Items.TryGetValue(req.ItemId!, out var item) || !item.IsLook)
            return Api.Fail(Unknown());
        var (progress, refusal) = await b.Progress.SelectAsync(s.PlayerId, s.TitleId, item, b.Now, ctx.RequestAborted);
        return refusal == ProgressRefusal.None ? Api.Data(new SelectItemResult(progress)) : Api.Fail(Refused(refusal));
    }

    private static async Task<IResult> ImportAsync(BackendContext b, HttpContext ctx, PlayerSession s, ImportProgressRequest req)
    {
        if (!b.Options.AllowImports)
            return Api.Fail(new(403, "Forbidden", "ImportsNotAllowed", 1201, "This server does not take progress from a computer.", null));
        // Omitted fields become zero, an empty list or the free look. The final 0 fills the
        // version, which the store ignores because it counts versions itself.
        var values = new UserProgress(req.Diamonds ?? 0, req.Lives ?? 0, req.Potions ?? 0, req.Shields ?? 0, req.Owned ?? [],
            req.Character ?? ShopItemIds.Characters[0], req.Backdrop ?? ShopItemIds.Backdrops[0], req.BestDistance ?? 0, 0);
        // Succeeds only while the account's version is 0, so any earlier change, including a first
        // import, leads to a refusal.
        var (progress, refusal) = await b.Progress.ImportAsync(s.PlayerId, s.TitleId, values, b.Now, ctx.RequestAborted);
        return refusal == ProgressRefusal.None ? Api.Data(new ImportProgressResult(progress)) : Api.Fail(Refused(refusal));
    }

    private static async Task<IResult> GrantAsync(BackendContext b, HttpContext ctx, PlayerSession s, GrantDiamondsRequest req)
    {
        if (!b.Options.AllowGrants)
            return Api.Fail(new(403, "Forbidden", "GrantsNotAllowed", 1202, "This server does not grant diamonds.", null));
        // There is no refusal to handle: the store adds the fixed 25000 diamonds, or nothing when
        // the GrantId was seen before, and repeated tells the game which it was.
        var (progress, repeated) = await b.Progress.GrantAsync(s.PlayerId, s.TitleId, req.GrantId, b.Now, ctx.RequestAborted);
        return Api.Data(new GrantDiamondsResult(progress, repeated));
    }
}
