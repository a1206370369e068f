using System.Net;
using System.Text;
using System.Text.Json;
using Ravo360.ContentService.Api;

namespace Ravo360.ContentService.Tests;

/// <summary>API bodies are small: over the limit they are refused, declared or chunked.</summary>
public sealed class RequestLimitTests
{
    /// <summary>A form body sent chunked (no length), re-sendable for the Digest round trip.</summary>
    private sealed class ChunkedForm(byte[] body) : HttpContent
    {
        public ChunkedForm(string text) : this(Encoding.UTF8.GetBytes(text)) =>
            Headers.ContentType = new("application/x-www-form-urlencoded");

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            for (var i = 0; i < body.Length; i += 4096) await stream.WriteAsync(body.AsMemory(i, Math.Min(4096, body.Length - i)));
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>mediaIds=album-0-m0 padded with another field to exactly <paramref name="bytes"/> bytes.</summary>
    private static string Form(long bytes)
    {
        const string head = "mediaIds=album-0-m0&pad=";
        return head + new string('x', (int)bytes - head.Length);
    }

    [Theory]
    [InlineData(false, RequestLimits.MaxApiBodyBytes, HttpStatusCode.OK)]
    [InlineData(false, RequestLimits.MaxApiBodyBytes + 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(true, RequestLimits.MaxApiBodyBytes / 2, HttpStatusCode.OK)] // the server's count of a chunked body is its own
    [InlineData(true, RequestLimits.MaxApiBodyBytes + 1, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(false, 4 * RequestLimits.MaxApiBodyBytes, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_over_the_limit_answer_413_as_json(bool chunked, long bytes, HttpStatusCode expected)
    {
        // Credentials sent up front: a Digest round trip would send the body twice, the first time to a 401.
        await using var host = await ServiceHost.StartAsync(allowBasic: true);
        SampleContent.AddFeed(host.Store, 1);
        var form = Form(bytes);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/api_v1/taglink/query/medias")
        {
            Content = chunked ? new ChunkedForm(form) : new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new("Basic",
            Convert.ToBase64String(Encoding.UTF8.GetBytes($"{ContentServiceOptions.ClientUser}:{ContentServiceOptions.DefaultClientPassword}")));
        using var answer = await host.Anonymous.SendAsync(request);
        Assert.Equal(expected, answer.StatusCode);
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        if (expected != HttpStatusCode.OK) Assert.Equal("too_large", doc.RootElement.GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_declared_length_over_the_limit_is_refused_on_routes_that_read_no_body()
    {
        await using var host = await ServiceHost.StartAsync();
        using var answer = await host.Client.PostAsync("/api_v1/register/google/1",
            new StringContent(new string('x', (int)RequestLimits.MaxApiBodyBytes + 1), Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, answer.StatusCode);
    }
}
