using System.Net;
using System.Text;

namespace Ravo360.Service.Http;

/// <summary>A whole response: status, message, headers and body, read before the request's callback runs.</summary>
public sealed class HTTPResponse
{
    public int StatusCode { get; }
    public string Message { get; }
    public byte[] Data { get; }
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>A 2xx status.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    private string? _text;

    /// <summary>The body as UTF-8 text.</summary>
    public string DataAsText => _text ??= Encoding.UTF8.GetString(Data);

    internal HTTPResponse(HttpStatusCode status, string? message, byte[] data, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = (int)status;
        Message = message ?? "";
        Data = data;
        Headers = headers;
    }
}
