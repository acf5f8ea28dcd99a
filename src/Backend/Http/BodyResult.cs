namespace Flipside.Backend.Http;

/// <summary>A request body read as <typeparamref name="T"/>, or the error to answer with.</summary>
/// <typeparam name="T">The request type.</typeparam>
/// <param name="Value">The body, when it could be read.</param>
/// <param name="Error">Why it could not, otherwise.</param>
internal readonly record struct BodyResult<T>(T? Value, ApiError? Error) where T : class;
