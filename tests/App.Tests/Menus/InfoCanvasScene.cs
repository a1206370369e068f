using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;

namespace Ravo360.App.Tests.Menus;

/// <summary>The info canvas as its layout builds it, on a scene stepped at a fixed frame time; and records to fill it with.</summary>
internal sealed class InfoCanvasScene
{
    public readonly MenuScene Menu = new();
    public readonly InfoCanvas Info;

    /// <param name="beforeStart">Changes to the built canvas before its first frame, where the scene would put its sprites.</param>
    public InfoCanvasScene(Action<InfoCanvas>? beforeStart = null)
    {
        var obj = Menu.Object("InfoCanvas");
        obj.AddComponent<Canvas>();
        Info = InfoCanvasLayout.Build(obj);
        beforeStart?.Invoke(Info);
        Menu.Frame();
    }

    /// <summary>Frames until <paramref name="seconds"/> of the fixed clock have passed.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Menu.Scene.Clock.FixedStep!.Value);
        Menu.Frames(frames);
    }

    /// <summary>An album of <paramref name="count"/> media "m0".."m{count-1}", related as the service's reader relates them.</summary>
    public static AlbumDataEntry Album(int count, string? credits = null, string? creator = "Album Owner")
    {
        var album = new AlbumDataEntry
        {
            id = "alb-1", title = "Harbour \U0001F61C", viewCount = 4711, creditAuthors = credits,
            createdBy = creator is null ? null : new AccountDataEntry { userName = creator },
            medias = [.. Enumerable.Range(0, count).Select(i => new MediaDataEntry { id = "m" + i, title = "Pier " + i, mediaOrder = i })],
        };
        album.BuildRelationship();
        return album;
    }
}
