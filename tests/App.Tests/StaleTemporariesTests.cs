/*
 * Starts the real app in a throwaway home and checks which leftover temporary files it removes.
 * Each folder gets one old and one new file with the same name pattern, so only age and place can
 * decide. Old ones must go from the app's folders and stay in the user's, and new ones must stay
 * everywhere.
 */
using Ravo360.App.Tests.TestSupport;
using Xunit;

namespace Ravo360.App.Tests;

public class StaleTemporariesTests
{
    /// <summary>Where the app writes whole files in the throwaway home, and a folder of the user's.</summary>
    private static readonly (string Folder, bool Ours)[] Folders =
    [
        ("config/ravo360", true),
        ("data/ravo360", true),
        ("data/ravo360/samples", true),
        ("cache/ravo360", true),
        ("cache/ravo360/external", true),
        ("Pictures", false),
    ];

    [Fact]
    public void The_app_removes_its_own_stale_temporaries_at_start_and_leaves_young_ones_and_the_users_folders_alone()
    {
        using var app = new AppProcess();
        var stale = new List<(string Path, bool Removed)>();
        var young = new List<string>();
        foreach (var (folder, ours) in Folders)
        {
            var dir = Directory.CreateDirectory(app.PathIn(folder)).FullName;
            var old = Path.Combine(dir, $"store.json.{Guid.NewGuid():N}.tmp");
            File.WriteAllBytes(old, [1]);
            // Back-dating by five minutes makes the file stale without waiting.
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddMinutes(-5));
            stale.Add((old, ours));
            var fresh = Path.Combine(dir, $"store.json.{Guid.NewGuid():N}.tmp");
            File.WriteAllBytes(fresh, [1]);
            young.Add(fresh);
        }

        // Starting the app triggers the cleanup, and the script keeps it running for a second.
        var (code, _, err) = app.RunScript("sleep 1");

        Assert.True(code == 0, err);
        // The two values must differ: a file expected to be removed must not exist, and one
        // expected to stay must.
        foreach (var (path, removed) in stale) Assert.True(removed != File.Exists(path), $"{path} removed: {!removed}");
        foreach (var path in young) Assert.True(File.Exists(path), $"{path} was removed while young");
    }
}
