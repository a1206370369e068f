namespace Ravo360.Service.Http;

/// <summary>The methods the service client sends.</summary>
public enum HTTPMethods
{
    Get,
    Post,
    Patch,
    Delete,
}
