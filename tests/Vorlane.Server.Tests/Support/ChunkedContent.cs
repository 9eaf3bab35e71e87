using System.Net;
using System.Net.Http.Headers;

namespace vorlane.server.tests;

/// <summary>A JSON body with no declared length, so the client sends it chunked.</summary>
public sealed class ChunkedContent : HttpContent
{
    readonly byte[] bytes;

    public ChunkedContent(byte[] bytes)
    {
        this.bytes = bytes;
        Headers.ContentType = new MediaTypeHeaderValue("application/json");
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

    protected override bool TryComputeLength(out long length)
    {
        length = -1;
        return false;
    }
}
