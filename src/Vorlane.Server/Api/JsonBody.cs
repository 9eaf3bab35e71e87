using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace vorlane.server;

/// <summary>
/// Reads a JSON request body under a byte cap, whatever the transport: the declared length is checked first and
/// the bytes are counted as they arrive, so a chunked body cannot slip past the cap either.
/// </summary>
public static class JsonBody
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web) { MaxDepth = 8 };

    /// <summary>The body as <typeparamref name="T"/>, or null with <paramref name="problem"/> set to the answer to give.</summary>
    public static async Task<(T? value, IResult? problem)> ReadAsync<T>(HttpRequest request, int maxBytes, CancellationToken ct) where T : class
    {
        if (request.ContentLength is { } declared && declared > maxBytes)
            return (null, Problems.TooLarge($"the body is at most {maxBytes} bytes"));
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes;
        if (request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return (null, Results.Problem(statusCode: 415, title: "The body must be application/json"));
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int n;
            while ((n = await request.Body.ReadAsync(chunk, ct)) > 0)
            {
                if (buffer.Length + n > maxBytes) return (null, Problems.TooLarge($"the body is at most {maxBytes} bytes"));
                buffer.Write(chunk, 0, n);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Problems.TooLarge($"the body is at most {maxBytes} bytes"));
        }
        try
        {
            var value = JsonSerializer.Deserialize<T>(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), Options);
            return value == null ? (null, Problems.Bad("the body must be a JSON object")) : (value, null);
        }
        catch (JsonException ex)
        {
            string where = ex.Path is { Length: > 1 } p ? $" at {p}" : "";
            return (null, Problems.Bad($"the body is not the JSON expected{where}"));
        }
    }
}
