/*
 * Turns an HTTP body into a typed object without buffering more than one byte over the limit, and
 * builds the error answers the endpoints share. ReadAsync returns a pair in which one side is
 * null, so a caller tests Error first and may then use Value. Its own refusals go through
 * Problems.BadRequest, while a cancelled or failed read throws to the caller.
 */
using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Archery.Server.Services;

/// <summary>Reads a request's JSON body, at most <see cref="MaxBytes"/>, refusing anything else with a problem answer.</summary>
public static class RequestBodies
{
    public const int MaxBytes = 4096;

    public static async Task<(T? Value, IResult? Error)> ReadAsync<T>(HttpRequest request, JsonTypeInfo<T> type) where T : class
    {
        // A chunked request has no ContentLength, so this comparison is false and the loop below
        // enforces the limit.
        if (request.ContentLength > MaxBytes) return (null, Problems.BadRequest("the request body is over 4 KiB"));
        var buffer = ArrayPool<byte>.Shared.Rent(MaxBytes + 1);
        try
        {
            int n = 0;
            // The spare byte tells a full body from an oversized one: 4096 bytes end with a read
            // of 0, while 4097 make n exceed MaxBytes. The pool may rent a longer array, so the
            // slice is measured from MaxBytes.
            while (n <= MaxBytes)
            {
                int got = await request.Body.ReadAsync(buffer.AsMemory(n, MaxBytes + 1 - n), request.HttpContext.RequestAborted);
                if (got == 0) break;
                n += got;
            }
            if (n > MaxBytes) return (null, Problems.BadRequest("the request body is over 4 KiB"));
            if (n == 0) return (null, Problems.BadRequest("a JSON body is needed"));
            try
            {
                var value = JsonSerializer.Deserialize(buffer.AsSpan(0, n), type);
                return value == null ? (null, Problems.BadRequest("a JSON object is needed")) : (value, null);
            }
            catch (JsonException e)
            {
                // The root path is "$" and is left out; a score sent as a string adds " (at
                // $.score)".
                return (null, Problems.BadRequest("the body is not the JSON expected" + (e.Path is { Length: > 1 } p ? " (at " + p + ")" : "")));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}

/// <summary>The services' error answers, as problem-details JSON.</summary>
public static class Problems
{
    public static IResult BadRequest(string detail) => Results.Problem(detail, statusCode: 400, title: "Bad request");
    public static IResult Unauthorized(string detail) => Results.Problem(detail, statusCode: 401, title: "Not signed in");
    public static IResult NotFound(string detail) => Results.Problem(detail, statusCode: 404, title: "Not found");
    public static IResult StoreUnavailable() => Results.Problem("the services' store cannot be reached; try again in a moment", statusCode: 503, title: "Service unavailable");
    public static IResult TooMany() => Results.Problem("too many requests; try again in a moment", statusCode: 429, title: "Too many requests");
}
