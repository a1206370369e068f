using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Menus;
using Ravo360.Platform;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.Tasks;
using Ravo360.Viewer;

namespace Ravo360.Scene;

/// <summary>The menus the user meets, each on its own canvas of the menu surface, and what they are wired to.</summary>
public sealed record MenuParts(SceneCanvas SceneCanvas, InfoCanvas InfoCanvas, AlbumRecommend Recommend, GuideController Guide);

/// <summary>
/// Puts the menus on the menu surface: the main menu over the whole panel; the info canvas in its lower part
/// and the recommendation panel above it, both shown while a photo is; the swipe guide over everything.
/// </summary>
public static class MenusSetup
{
    public const string SceneCanvasName = "SceneCanvas";
    public const string InfoCanvasName = "InfoCanvas";
    public const string RecommendCanvasName = "RecommendCanvas";
    public const string GuideCanvasName = "GuideCanvas";

    public static MenuParts Add(Engine.Core.Scene scene, PhotoShpereBase viewer, bool debugMode)
    {
        // The cells' thumbnails outlive their page: the page before and the one before that come back without a decode.
        var loader = scene.CreateObject("TextureLoader").AddComponent<TextureLoader>();
        loader.cacheSize = 2 * GridLayout.Columns * GridLayout.Rows;
        var feeds = new FeedListDataSource { isDebugMode = debugMode };
        var menu = SceneCanvasLayout.Build(MenuSurfaceSetup.AddMenuCanvas(scene, SceneCanvasName), feeds);
        menu.PhotoShpere = viewer;
        menu.debugMode = debugMode;
        var panel = PanelSize;

        var infoCanvas = MenuSurfaceSetup.AddMenuCanvas(scene, InfoCanvasName, sortingOrder: 1);
        var info = InfoCanvasLayout.Build(infoCanvas.SceneObject);
        info.debugMode = debugMode;
        // Its bottom on the panel's: the photo stays in view above it.
        MoveCanvas(infoCanvas.SceneObject, (InfoCanvasLayout.Size.Y - panel.Y) / 2);
        WireInfoButtons(info, viewer);

        var recommendCanvas = MenuSurfaceSetup.AddMenuCanvas(scene, RecommendCanvasName, sortingOrder: 1);
        var recommendSize = RecommendPanelLayout.PanelSize(RecommendPanelLayout.DefaultCellCount);
        var recommend = RecommendPanelLayout.Build(recommendCanvas.SceneObject, new Vector2(0, (panel.Y - recommendSize.Y) / 2));
        recommend.SceneObject.SetActive(false);

        var guide = GuideLayout.Build(MenuSurfaceSetup.AddMenuCanvas(scene, GuideCanvasName, sortingOrder: 3).SceneObject);

        // The system's back-button menu asks the main menu first; the Google platforms remove it.
        var platformMenu = scene.CreateObject("PlatformMenu").AddComponent<PlatformMenu>();
        platformMenu.sceneCanvas = menu;
        platformMenu.photoShpere = viewer;
        return new MenuParts(menu, info, recommend, guide);
    }

    private static Vector2 PanelSize =>
        new Vector2(MenuSurfaceSetup.ArcLength, MenuSurfaceSetup.Height) * MenuSurfaceSetup.CanvasUnitsPerMetre;

    /// <summary>Moves a canvas up (down when negative) by <paramref name="units"/> canvas units on the surface's plane.</summary>
    private static void MoveCanvas(SceneObject canvas, float units)
    {
        var at = canvas.Transform.LocalPosition;
        canvas.Transform.LocalPosition = at with { Y = at.Y + units / MenuSurfaceSetup.CanvasUnitsPerMetre };
    }

    private static void WireInfoButtons(InfoCanvas info, PhotoShpereBase viewer)
    {
        if (info.FavButton?.button is { } fav) fav.OnClick += () => viewer.LikeButtonTapped(fav);
        if (info.SlideButton is { button: { } slide } slideButton) slide.OnClick += () => viewer.SlideButtonTapped(slideButton);
        if (info.BackButton is { } back) back.OnClick += viewer.OnBackButtonTap;
        if (info.PrevButton is { } prev) prev.OnClick += viewer.OnPrevPanoButtonTap;
        if (info.LikePanel is { } stickers)
            foreach (var item in stickers.SceneObject.GetComponentsInChildren<EmojiItem>(includeInactive: true))
                if (item.Button is { } button) button.OnClick += () => viewer.OnTapEmojiLikeButton(button);
    }
}
