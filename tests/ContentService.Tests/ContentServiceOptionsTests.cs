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

    [Fact]
    public void CommandLineGivesTheCertificateAndItsPrintedFormHoldsNoSecret()
    {
        var options = ContentServiceOptions.FromConfiguration(new ConfigurationBuilder().AddCommandLine(
            ["--data", "/tmp/d", "--cert", "/tmp/c.pem", "--certKey", "/tmp/k.pem", "--certPassword", "pem-secret-1", "--clientPassword", "client-secret-2"]).Build());
        Assert.Equal(("/tmp/c.pem", "/tmp/k.pem", "pem-secret-1"), (options.CertificatePath, options.KeyPath, options.CertificatePassword));
        var printed = options.ToString();
        Assert.Contains("/tmp/c.pem", printed);
        Assert.DoesNotContain("pem-secret-1", printed);
        Assert.DoesNotContain("client-secret-2", printed);
    }
}
