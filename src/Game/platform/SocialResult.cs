namespace Flipside.Game.Platform;

/// <summary>
/// A reply of the social service: an error text, a cancelled flag and a result dictionary
/// (text keys to values: text, numbers, booleans, nested dictionaries and lists).
/// </summary>
public abstract class SocialResult
{
    protected SocialResult(string? error, bool cancelled, IReadOnlyDictionary<string, object?>? result)
    {
        Error = error;
        Cancelled = cancelled;
        ResultDictionary = result ?? new Dictionary<string, object?>();
    }

    /// <summary>Empty or null when the call succeeded.</summary>
    public string? Error { get; }

    public bool Cancelled { get; }

    public IReadOnlyDictionary<string, object?> ResultDictionary { get; }

    /// <summary>A text entry of the result dictionary, or null.</summary>
    public string? GetText(string key) =>
        ResultDictionary.TryGetValue(key, out var v) && v is not null ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) : null;
}
