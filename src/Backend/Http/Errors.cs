namespace Flipside.Backend.Http;

/// <summary>The errors the back end answers with, by name and number.</summary>
internal static class Errors
{
    /// <summary>A field is missing or out of its bounds.</summary>
    public static ApiError InvalidParams(string message, IReadOnlyDictionary<string, string[]>? details = null) =>
        new(400, "BadRequest", "InvalidParams", 1000, message, details);

    /// <summary>The body is not JSON of the expected shape.</summary>
    public static ApiError InvalidRequest(string message) => new(400, "BadRequest", "InvalidRequest", 1001, message, null);

    /// <summary>The body is larger than the limit.</summary>
    public static ApiError BodyTooLarge(int limit) =>
        new(400, "BadRequest", "RequestBodyTooLarge", 1002, $"The request body is larger than {limit} bytes.", null);

    /// <summary>The title id names no title.</summary>
    public static ApiError InvalidTitleId(string id) => new(400, "BadRequest", "InvalidTitleId", 1003, $"There is no title '{id}'.", null);

    /// <summary>Login without CreateAccount for a social user that has no player yet.</summary>
    public static ApiError AccountNotFound() =>
        new(400, "BadRequest", "AccountNotFound", 1004, "No player is linked to this account; log in with CreateAccount set to create one.", null);

    /// <summary>No credential was sent.</summary>
    public static ApiError NotAuthenticated(string what) => new(401, "Unauthorized", "NotAuthenticated", 1100, $"This call needs {what}.", null);

    /// <summary>The credential is unknown, forged, revoked, expired or of another title.</summary>
    public static ApiError InvalidCredential(string what) => new(401, "Unauthorized", "NotAuthorized", 1101, $"The {what} is not valid.", null);

    /// <summary>Account name or password is wrong.</summary>
    public static ApiError InvalidLogin() => new(401, "Unauthorized", "InvalidLogin", 1102, "The account name or password is wrong.", null);

    /// <summary>The token lacks a permission the call needs.</summary>
    public static ApiError PermissionMissing(string permission) =>
        new(403, "Forbidden", "PermissionMissing", 1200, $"The access token lacks the '{permission}' permission.", null);

    /// <summary>The thing asked for does not exist.</summary>
    public static ApiError NotFound(string message) => new(404, "NotFound", "NotFound", 1300, message, null);

    /// <summary>The account name is taken.</summary>
    public static ApiError NameTaken() => new(409, "Conflict", "NameNotAvailable", 1400, "That account name is taken.", null);

    /// <summary>The friend request or friendship exists already.</summary>
    public static ApiError Duplicate(string message) => new(409, "Conflict", "DuplicateRequest", 1401, message, null);

    /// <summary>One of the two accounts blocks the other.</summary>
    public static ApiError Blocked(string message) => new(403, "Forbidden", "Blocked", 1403, message, null);

    /// <summary>A friends list is as long as it may be.</summary>
    public static ApiError FriendLimit(string message) => new(409, "Conflict", "FriendLimitReached", 1402, message, null);

    /// <summary>Too many calls; try again after <paramref name="seconds"/>.</summary>
    public static ApiError Throttled(string message, int seconds) =>
        new(429, "TooManyRequests", "APIRequestsThrottled", 1500, message, null) { RetryAfterSeconds = seconds };

    /// <summary>Too much work in line; try again after <paramref name="seconds"/>.</summary>
    public static ApiError Busy(string message, int seconds) =>
        new(503, "ServiceUnavailable", "ServiceBusy", 1901, message, null) { RetryAfterSeconds = seconds };

    /// <summary>A failure of the back end itself.</summary>
    public static ApiError Internal() => new(500, "InternalServerError", "InternalError", 1900, "The back end failed to answer.", null);

    /// <summary>A status code set by the framework (no route, wrong method) turned into the shape.</summary>
    public static ApiError ForStatus(int status) => status switch
    {
        404 => NotFound("No such route."),
        405 => new(405, "MethodNotAllowed", "MethodNotAllowed", 1301, "This route does not take that method.", null),
        413 => new(413, "PayloadTooLarge", "RequestBodyTooLarge", 1002, "The request body is too large.", null),
        >= 500 => Internal() with { Code = status },
        _ => new(status, "BadRequest", "InvalidRequest", 1001, "The request could not be read.", null),
    };
}
