namespace Flipside.Backend.Http;

/// <summary>Collects per-field problems of one request and turns them into a 400.</summary>
internal sealed class Validation
{
    private readonly Dictionary<string, List<string>> _problems = new(StringComparer.Ordinal);

    /// <summary>True when no problem was found.</summary>
    public bool Ok => _problems.Count == 0;

    /// <summary>Records a problem with <paramref name="field"/>.</summary>
    public void Add(string field, string problem)
    {
        if (!_problems.TryGetValue(field, out var list))
            _problems[field] = list = [];
        list.Add(problem);
    }

    /// <summary>Records a problem when <paramref name="condition"/> fails.</summary>
    public void Require(bool condition, string field, string problem)
    {
        if (!condition)
            Add(field, problem);
    }

    /// <summary>The 400 naming every field and its problems.</summary>
    public ApiError ToError() =>
        Errors.InvalidParams(
            "Invalid input parameters: " + string.Join(", ", _problems.Keys),
            _problems.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal));
}
