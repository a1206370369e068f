/*
 * Checks how the service settings are read and validated, always through the real shipped settings
 * file with a small JSON layer on top. One test passes single URLs to the validator, which returns
 * null for a good URL and otherwise a message. The others build a layered settings object through
 * the Settings helper and ask whether the service is embedded or which remote endpoints result.
 * Remote endpoints come back either ready with their deployments or failed with none and a
 * message.
 */
using Ravo360.Engine.Storage;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

public sealed class ServiceSettingsTests
{
    [Theory]
    [InlineData("https://content.example.org/api_v1", null)]
    [InlineData("http://10.0.0.7:8080/root/api_v1", null)]
    [InlineData("/api_v1", "absolute http or https")]
    [InlineData("ftp://content.example.org/api_v1", "absolute http or https")]
    [InlineData("content.example.org/api_v1", "absolute http or https")]
    [InlineData("", "absolute http or https")]
    [InlineData("https://content.example.org/api_v1/", "end with \"/api_v1\"")]
    [InlineData("https://content.example.org/api", "end with \"/api_v1\"")]
    [InlineData("https://content.example.org/api_v1?x=1", "end with \"/api_v1\"")]
    [InlineData("https://content.example.org/api_v1#top", "end with \"/api_v1\"")]
    public void An_api_url_must_be_absolute_http_or_https_and_end_with_the_api_suffix(string url, string? problem)
    {
        var found = ServiceSettings.Check("service.test.apiUrl", url, ServiceEndpoints.ApiSuffix);
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    /// <summary>
    /// The layer order matters: the test's JSON is added second, so its values win over the shipped
    /// ones and anything it omits still comes from the shipped file. The GUID in the name keeps
    /// tests running in parallel off each other's files.
    /// </summary>
    private static SettingsFile Settings(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), $"ravo360-service-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var settings = new SettingsFile();
            Assert.True(settings.TryAddLayer(Path.Combine(AppContext.BaseDirectory, AppRunner.ShippedSettingsFile), out var error), error);
            Assert.True(settings.TryAddLayer(path, out error), error);
            return settings;
        }
        finally
        {
            // Runs before the caller reads any setting, so a layer has to be held in memory once
            // TryAddLayer returns.
            File.Delete(path);
        }
    }

    [Fact]
    public void Remote_mode_uses_the_six_urls_as_given_in_the_server_order()
    {
        var settings = Settings("""
            { "service": { "mode": "remote",
              "production": { "apiUrl": "https://p.example/api_v1", "blobUrl": "https://p.example/blob/object" },
              "second": { "apiUrl": "https://s.example/api_v1", "blobUrl": "https://s.example/blob/object" },
              "test": { "apiUrl": "http://t.example:81/api_v1", "blobUrl": "http://t.example:81/blob/object" } } }
            """);
        Assert.False(ServiceSettings.IsEmbedded(settings));
        var endpoints = ServiceSettings.RemoteEndpoints(settings);
        Assert.Equal(ServiceState.Ready, endpoints.State);
        // The order is part of the contract: production, second, test.
        Assert.Equal(
            [
                new ServiceDeployment("https://p.example/api_v1", "https://p.example/blob/object"),
                new ServiceDeployment("https://s.example/api_v1", "https://s.example/blob/object"),
                new ServiceDeployment("http://t.example:81/api_v1", "http://t.example:81/blob/object"),
            ],
            endpoints.Deployments);
    }

    [Fact]
    public void Remote_mode_with_a_wrong_url_fails_naming_the_setting()
    {
        // Only one URL is overridden, and it lacks the "/object" ending that the accepted blob
        // URLs above have.
        var settings = Settings("""{ "service": { "mode": "remote", "second": { "blobUrl": "https://s.example/blob" } } }""");
        var endpoints = ServiceSettings.RemoteEndpoints(settings);
        Assert.Equal(ServiceState.Failed, endpoints.State);
        // One bad URL discards all the deployments, not just its own.
        Assert.Empty(endpoints.Deployments);
        Assert.Contains("'service.second.blobUrl' is 'https://s.example/blob'", endpoints.Failure);
    }

    /// <summary>
    /// The comparison is case-sensitive: "Remote" is not recognised, so the service stays embedded
    /// and a warning names the setting. An absent mode is embedded without a warning.
    /// </summary>
    [Theory]
    [InlineData("""{ }""", true, false)]
    [InlineData("""{ "service": { "mode": "embedded" } }""", true, false)]
    [InlineData("""{ "service": { "mode": "remote" } }""", false, false)]
    [InlineData("""{ "service": { "mode": "Remote" } }""", true, true)]
    public void The_mode_is_embedded_unless_remote_is_asked_for(string json, bool embedded, bool warned)
    {
        using var log = new TestSupport.LogCapture();
        Assert.Equal(embedded, ServiceSettings.IsEmbedded(Settings(json)));
        Assert.Equal(warned, log.Warnings.Any(w => w.Contains("'service.mode'", StringComparison.Ordinal)));
    }
}
