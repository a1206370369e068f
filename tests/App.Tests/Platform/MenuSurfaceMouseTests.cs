using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Platform;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// The desktop mouse on the menu surface as the app builds it: wherever the user sees a button (on the compositor's
/// cylinder layer on Oculus, on the cylinder mesh on Cardboard), a click there without moving clicks that button and
/// no other, whatever the head's field of view, yaw and pitch.
/// </summary>
[Collection(GlCollection.Name)]
public sealed class MenuSurfaceMouseTests : IDisposable
{
    private readonly PlatformState saved = new();
    private readonly GlTestHost host = GlTestHost.Instance;

    public void Dispose() => saved.Dispose();

    /// <summary>Where on a marker the mouse goes: its centre and just inside its left, right, top and bottom edges.</summary>
    private static IEnumerable<(string Where, Vector2 Pixel)> PlacesOn(List<Vector2> pixels)
    {
        var centre = pixels.Aggregate(Vector2.Zero, (s, p) => s + p) / pixels.Count;
        // The rows and columns through the centre, so the edge points lie on the marker even where the cylinder bends it.
        var row = pixels.Where(p => MathF.Abs(p.Y - centre.Y) < 1).ToList();
        var column = pixels.Where(p => MathF.Abs(p.X - centre.X) < 1).ToList();
        yield return ("centre", centre);
        const float inset = 2;
        if (row.Count > 0)
        {
            yield return ("left edge", new Vector2(row.Min(p => p.X) + inset, centre.Y));
            yield return ("right edge", new Vector2(row.Max(p => p.X) - inset, centre.Y));
        }
        if (column.Count > 0)
        {
            yield return ("top edge", new Vector2(centre.X, column.Min(p => p.Y) + inset));
            yield return ("bottom edge", new Vector2(centre.X, column.Max(p => p.Y) - inset));
        }
    }

    public static TheoryData<string, float, float, float> Views => new()
    {
        { "", 60, 0, 0 }, { "", 60, -32, 0 }, { "", 60, 32, 0 }, { "", 75, 0, 0 }, { "", 75, 10, -20 }, { "", 100, 0, 0 }, { "", 100, 20, 15 },
        { "cardboard", 60, 0, 0 }, { "cardboard", 60, -32, 0 }, { "cardboard", 60, 32, 0 }, { "cardboard", 75, 0, 0 }, { "cardboard", 75, -15, 20 },
        { "cardboard", 100, -20, 0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_click_where_a_button_shows_clicks_that_button_only(string device, float fieldOfView, float yaw, float pitch)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, fieldOfView);
            menu.Head.SetOrientation(yaw, pitch);
            menu.Frames(2);
            using var frame = menu.Frame();
            var seen = 0;
            foreach (var mark in MenuSurfaceScene.Marks)
            {
                var pixels = MenuSurfaceScene.PixelsOf(frame, mark.Colour);
                if (pixels.Count < 16) continue;
                seen++;
                foreach (var (where, pixel) in PlacesOn(pixels))
                {
                    menu.Clicks.Clear();
                    menu.MouseAt(pixel);
                    menu.Frames(2);
                    menu.ClickMouse();
                    Assert.True(menu.Clicks.SequenceEqual([mark.Name]),
                        $"{device}, fov {fieldOfView}, yaw {yaw}, pitch {pitch}: at {where} of {mark.Name} ({pixel}) clicked [{string.Join(", ", menu.Clicks)}]");
                }
            }
            Assert.True(seen > 0, $"{device}, fov {fieldOfView}, yaw {yaw}, pitch {pitch}: no button on screen");
        });
    }

    [Theory]
    [InlineData("")]
    [InlineData("cardboard")]
    public void A_click_on_the_backdrop_or_beside_the_surface_clicks_nothing(string device)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 100);
            menu.Frames(2);
            using var frame = menu.Frame();
            var backdrop = MenuSurfaceScene.PixelsOf(frame, MenuSurfaceScene.Backdrop, 8);
            Assert.NotEmpty(backdrop);
            // The corner of the window is beside the surface at this field of view: only the head camera's clear colour there.
            Assert.False(MenuSurfaceScene.Near(frame[1, 1], MenuSurfaceScene.Backdrop, 8), $"the corner shows {frame[1, 1]}");
            foreach (var pixel in new[] { backdrop[backdrop.Count / 2], new Vector2(1.5f, 1.5f) })
            {
                menu.MouseAt(pixel);
                menu.Frames(2);
                menu.ClickMouse();
            }
            Assert.Empty(menu.Clicks);
        });
    }

    /// <summary>The menu turned to face the user where the head points, as it is when it opens.</summary>
    [Theory]
    [InlineData("", 70f)]
    [InlineData("", -150f)]
    [InlineData("cardboard", -120f)]
    public void A_menu_turned_to_the_heading_takes_clicks_where_its_buttons_show(string device, float yaw)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 100);
            menu.Frames(2);
            menu.Head.SetOrientation(yaw, 0);
            menu.Frames(1);
            Ravo360.Menus.MenuNavigator.Reposition();
            menu.Frames(2);
            Dictionary<string, Vector2> seen;
            using (var frame = menu.Frame()) seen = MenuSurfaceScene.MarksSeen(frame);
            Assert.Equal(MenuSurfaceScene.Marks.Length, seen.Count);
            foreach (var (name, pixel) in seen)
            {
                menu.Clicks.Clear();
                menu.MouseAt(pixel);
                menu.Frames(2);
                menu.ClickMouse();
                Assert.True(menu.Clicks.SequenceEqual([name]), $"yaw {yaw}: at {name} ({pixel}) clicked [{string.Join(", ", menu.Clicks)}]");
            }
        });
    }

    /// <summary>Hidden, the menu is not on screen: pointing where its buttons showed reaches none of them (the mouse, or the gaze and select).</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("cardboard", false)]
    [InlineData("cardboard", true)]
    public void While_the_menu_is_hidden_pointing_where_a_button_showed_clicks_nothing(string device, bool gaze)
    {
        host.EnsureAvailable();
        host.Run(() =>
        {
            using var menu = new MenuSurfaceScene(device, 100);
            menu.Frames(2);
            Dictionary<string, Vector2> seen;
            using (var frame = menu.Frame()) seen = MenuSurfaceScene.MarksSeen(frame);
            var middle = seen[MenuSurfaceScene.Middle.Name];

            ControllerManager.SetActive(false);
            menu.Frames(2);
            using (var frame = menu.Frame()) Assert.Empty(MenuSurfaceScene.MarksSeen(frame));
            void Point()
            {
                if (gaze)
                {
                    menu.Head.SetOrientation(0, 0);
                    menu.LookAt(middle);
                    menu.Frames(2);
                    menu.Select();
                }
                else
                {
                    menu.MouseAt(middle);
                    menu.Frames(2);
                    menu.ClickMouse();
                }
            }
            Point();
            Assert.Empty(menu.Clicks);
            Assert.False(Engine.UI.Events.EventSystem.Of(menu.Scene)!.IsPointerOverUI);

            menu.Head.SetOrientation(0, 0);
            menu.MouseAt(Vector2.Zero);
            ControllerManager.SetActive(true);
            menu.Frames(2);
            Point();
            Assert.Equal([MenuSurfaceScene.Middle.Name], menu.Clicks);
        });
    }
}
