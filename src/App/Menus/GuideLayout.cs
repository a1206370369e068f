using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Viewer;

namespace Ravo360.Menus;

/// <summary>
/// Builds the swipe guide under a canvas: a dimmed background and the guide picture, each behind its own fader,
/// both hidden; a tap anywhere on the shown guide hides it. Needs the window's GL context (the picture is a texture).
/// </summary>
public static class GuideLayout
{
    public const string HeadsetGuideSpriteName = "gearvr_guide";
    public const string BackgroundName = "GuideBg", GuideName = "Guide", ButtonName = "GuideButton", HeadsetGuideObjectName = "HeadsetGuideImage";
    public static readonly Color Dim = new(0, 0, 0, 0.6f);

    public static GuideController Build(SceneObject canvasObject)
    {
        var (bgFader, bg) = AddFaded(canvasObject, BackgroundName);
        var dim = bg.AddComponent<Image>();
        dim.Color = Dim;
        dim.RaycastTarget = false;

        var (guideFader, guide) = AddFaded(canvasObject, GuideName);
        var pictureObject = guide.CreateChild(HeadsetGuideObjectName);
        pictureObject.Layer = guide.Layer;
        var pictureRect = pictureObject.AddComponent<RectTransform>();
        var picture = pictureObject.AddComponent<Image>();
        picture.Sprite = BuiltinSprites.Get(HeadsetGuideSpriteName);
        picture.RaycastTarget = false;
        if (picture.Sprite is { } sprite) pictureRect.SizeDelta = sprite.Size;

        // Clear, over the whole guide: the tap that dismisses it may land anywhere.
        var buttonObject = guide.CreateChild(ButtonName);
        buttonObject.Layer = guide.Layer;
        buttonObject.AddComponent<RectTransform>().Stretch();
        buttonObject.AddComponent<Image>().Color = Color.Clear;
        var button = buttonObject.AddComponent<Button>();
        button.Transition = SelectionTransition.None;

        var controller = canvasObject.AddComponent<GuideController>();
        controller.GuideImage = picture;
        controller.GuideFader = guideFader;
        controller.GuideBgFader = bgFader;
        button.OnClick += controller.GuideTapped;
        return controller;
    }

    private static (Fader, SceneObject) AddFaded(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.Layer = parent.Layer;
        obj.AddComponent<RectTransform>().Stretch();
        var group = obj.AddComponent<CanvasGroup>();
        group.Interactable = group.BlocksRaycasts = false;
        var fader = obj.AddComponent<Fader>();
        fader.Group = group;
        fader.StartAlpha = fader.FadeAlpha = 0f;
        group.Alpha = 0f;
        obj.SetActive(false);
        return (fader, obj);
    }
}
