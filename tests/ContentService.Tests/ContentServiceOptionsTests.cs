using Microsoft.Extensions.Configuration;

namespace Ravo360.ContentService.Tests;

public class ContentServiceOptionsTests
{
    [Theory]
    [InlineData(new[] { "--data", "/tmp/d" }, "/tmp/d", new[] { ContentServiceOptions.DefaultUrl })]
    [InlineData(new[] { "--data", "/tmp/d", "--urls", "http://127.0.0.1:1;http://[::1]:2" }, "/tmp/d", new[] { "http://127.0.0.1:1", "http://[::1]:2" })]
    public void CommandLineGivesDataFolderAndUrls(string[] args, string data, string[] urls)
    {
        var options = ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());
        Assert.Equal(data, options.DataFolder);
        Assert.Equal(urls, options.Urls);
        Assert.Equal(Path.Combine(data, "content.db"), options.DatabasePath);
    }

    [Fact]
    public void WithoutDataFolderItRefusesToStart() =>
        Assert.Throws<ArgumentException>(() => ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().Build()));
}
