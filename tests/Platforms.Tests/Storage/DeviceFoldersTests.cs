using System.Text.Json.Nodes;
using Ravo360.Engine.Storage;
using Ravo360.Platforms.Storage;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Storage;

/// <summary>
/// The folders as a user's home and settings lay them out. Each case runs in a temporary home: "~" in
/// the table stands for it and "CACHE" for the app's cache folder; a user-dirs file, when given, is
/// written under ~/.config, or under a separate XDG config home when the case says so.
/// </summary>
public sealed class DeviceFoldersTests : IDisposable
{
    private readonly TempFolder _home = new();

    public void Dispose() => _home.Dispose();

    public static TheoryData<string, string?, bool, string, string, string> Cases => new()
    {
        // settings, user-dirs.dirs, in XDG_CONFIG_HOME, expected Pictures, DCIM, external cache
        { "{}", null, false, "~/Pictures", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", false, "~/Bilder", "~/DCIM", "CACHE/external" },
        { "{}", "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/srv/photos/\"", false, "/srv/photos", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"$HOME/New\"", false, "~/New", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=\"$HOME/My \\\"Shots\\\"\"", false, "~/My \"Shots\"", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=${HOME}/Fotos", false, "~/Fotos", "~/DCIM", "CACHE/external" },
        // Only absolute values and $HOME count; anything else, and the home itself (a disabled folder), is the default.
        { "{}", "XDG_PICTURES_DIR=\"Pictures2\"", false, "~/Pictures", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=\"$HOME/\"", false, "~/Pictures", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_DOCUMENTS_DIR=\"$HOME/Docs\"", false, "~/Pictures", "~/DCIM", "CACHE/external" },
        { "{}", "XDG_PICTURES_DIR=\"$HOME/Elsewhere\"", true, "~/Elsewhere", "~/DCIM", "CACHE/external" },
        // Settings win; empty settings keep the defaults.
        { """{ "folders": { "pictures": "/mnt/pics", "dcim": "/mnt/camera", "externalCache": "/mnt/big" } }""", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", false, "/mnt/pics", "/mnt/camera", "/mnt/big" },
        { """{ "folders": { "pictures": "", "dcim": "", "externalCache": "" } }""", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", false, "~/Bilder", "~/DCIM", "CACHE/external" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_settings_then_the_user_dirs_then_the_defaults(
        string settingsJson, string? userDirs, bool inXdgConfigHome, string pictures, string dcim, string externalCache)
    {
        var home = _home.Path;
        var xdgConfigHome = inXdgConfigHome ? Path.Combine(home, "xdg-config") : null;
        if (userDirs != null)
        {
            var folder = xdgConfigHome ?? Path.Combine(home, ".config");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, XdgUserDirs.FileName), userDirs + "\n");
        }
        var settings = new SettingsFile();
        settings.AddLayer(JsonNode.Parse(settingsJson)!.AsObject());
        var chosen = FolderSettings.From(settings);
        const string appCache = "/cache/ravo360";
        string Expected(string s) => s.Replace("CACHE", appCache).Replace("~", home);

        Assert.Equal(Expected(pictures), DeviceFolders.Pictures(chosen.Pictures, home, xdgConfigHome));
        Assert.Equal(Expected(dcim), DeviceFolders.Dcim(chosen.Dcim, home));
        Assert.Equal(Expected(externalCache), DeviceFolders.ExternalCache(chosen.ExternalCache, appCache));
        Assert.False(Directory.Exists(Path.Combine(home, "Pictures")));
        Assert.False(Directory.Exists(Path.Combine(home, "DCIM")));
    }
}
