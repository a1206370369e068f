/*
 * Covers how the list of three API servers is built from endpoints, how a server is compared and
 * stored as JSON, and how a stored one is matched against the current list. BuildServerList gets
 * embedded, configured and failed endpoints in turn. The JSON written by ToJson is what
 * ServerFromPreferences later reads, so the equality and parsing rules tested here decide which
 * server a run picks.
 */
using Ravo360.Engine.Storage;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

public sealed class ApiServerTests
{
    /// <summary>
    /// Built once for the class and only read. The port is just text here, as nothing connects to
    /// it.
    /// </summary>
    private static readonly ApiServer[] Embedded = ApiCentral.BuildServerList(new ServiceEndpoints(ServiceEndpoints.AllAt("http://127.0.0.1:4711"), ServiceState.Starting));

    [Fact]
    public void The_embedded_list_is_the_embedded_service_three_times_production_first()
    {
        Assert.All(Embedded, s => Assert.Equal(("http://127.0.0.1:4711/api_v1", "http://127.0.0.1:4711/blob/object"), (s.Url, s.Blob_file_url)));
        Assert.Equal([true, false, false], Embedded.Select(s => s.Production));
    }

    [Fact]
    public void The_remote_list_is_the_six_configured_urls_in_order()
    {
        var path = Path.Combine(Path.GetTempPath(), $"ravo360-servers-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            { "service": { "mode": "remote",
              "production": { "apiUrl": "https://p.example.org/api_v1", "blobUrl": "https://pb.example.org/blob/object" },
              "second": { "apiUrl": "https://s.example.org/api_v1", "blobUrl": "https://sb.example.org/blob/object" },
              "test": { "apiUrl": "http://t.example.org:81/x/api_v1", "blobUrl": "http://tb.example.org/blob/object" } } }
            """);
        var settings = new SettingsFile();
        try
        {
            // The shipped settings go in first and the temporary file second, so that its values
            // take the place of the shipped ones. TryAddLayer's error text becomes the failure
            // message.
            Assert.True(settings.TryAddLayer(Path.Combine(AppContext.BaseDirectory, AppRunner.ShippedSettingsFile), out var error), error);
            Assert.True(settings.TryAddLayer(path, out error), error);
        }
        finally { File.Delete(path); }

        var list = ApiCentral.BuildServerList(ServiceSettings.RemoteEndpoints(settings));
        // All six URLs differ, so a swapped API and blob address or a wrong order of deployments
        // would show.
        Assert.Equal([
            ("https://p.example.org/api_v1", "https://pb.example.org/blob/object", true),
            ("https://s.example.org/api_v1", "https://sb.example.org/blob/object", false),
            ("http://t.example.org:81/x/api_v1", "http://tb.example.org/blob/object", false)],
            list.Select(s => (s.Url, s.Blob_file_url, s.Production)));
    }

    [Fact]
    public void Endpoints_that_could_not_be_configured_give_three_entries_without_urls()
    {
        var list = ApiCentral.BuildServerList(ServiceEndpoints.Failed([], "bad"));
        Assert.Equal(3, list.Length);
        // Failed endpoints still give a list of full length, so code that indexes entries 0 to 2
        // keeps working; the empty URLs then make the requests fail.
        Assert.All(list, s => Assert.Equal("", s.Url));
    }

    [Fact]
    public void Equality_is_by_the_two_urls_and_the_text_form_reads_back()
    {
        // Production is left out of equality and of the hash code, so a copy that differs only in
        // that flag is the same server. URLs are compared with case, as "U" against "u" shows.
        var a = new ApiServer("u", "b", true);
        Assert.True(a == new ApiServer("u", "b", false));
        Assert.True(a.Equals((object)new ApiServer("u", "b", false)));
        Assert.Equal(a.GetHashCode(), new ApiServer("u", "b", false).GetHashCode());
        Assert.True(a != new ApiServer("u", "c", true));
        Assert.True(a != new ApiServer("U", "b", true));
        // The operators must take null on either side without throwing.
        Assert.True(a != null && null != a);
        Assert.True((ApiServer?)null == null);
        Assert.False(a.Equals("u"));

        Assert.Equal("""{"Url":"u","Blob_file_url":"b","Production":true}""", a.ToJson());
        // Entry 2 is used because its Production is false. Equality ignores the flag, so it needs
        // its own check below.
        var back = ApiServer.FromJson(Embedded[2].ToJson())!;
        Assert.Equal(Embedded[2], back);
        Assert.False(back.Production);
    }

    /// <summary>
    /// Besides missing and malformed text, valid JSON is refused when it is not an object, when a
    /// URL is not a string or when a URL is absent. The result is null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1]")]
    [InlineData("""{"Url":1,"Blob_file_url":"b"}""")]
    [InlineData("""{"Url":"u"}""")]
    public void An_unreadable_text_is_no_server(string? json) => Assert.Null(ApiServer.FromJson(json));

    [Fact]
    public void A_stored_server_is_used_only_when_it_is_one_of_this_runs_deployments()
    {
        var list = ApiCentral.ServerList;
        var entry2 = list[2];
        // The stored text says Production is true, which does not prevent a match, and the result
        // must be the list's own instance with its own flag. When entries 0 and 2 have the same
        // URLs, as in the embedded list, the first match wins, so entry 0 is expected.
        Assert.Same(entry2.Equals(list[0]) ? list[0] : entry2, ApiCentral.ServerFromPreferences(new ApiServer(entry2.Url, entry2.Blob_file_url, true).ToJson()));
        // Another run's port, an edited preference, a damaged one: entry 0.
        Assert.Same(list[0], ApiCentral.ServerFromPreferences(new ApiServer("http://127.0.0.1:1/api_v1", "http://127.0.0.1:1/blob/object", false).ToJson()));
        Assert.Same(list[0], ApiCentral.ServerFromPreferences("{"));
        Assert.Same(list[0], ApiCentral.ServerFromPreferences(null));
    }
}
