/*
 * Covers what the info canvas shows for a record, how it fades and hides itself, and how its like
 * button and debug button change looks. Most tests build the canvas through InfoCanvasScene, hand
 * it a medium or a local file or call a show method, and then step a fixed clock to reach a known
 * moment. The fade-in ends within half a second and the self-hide follows about five seconds
 * later, so the Run lengths are chosen around those two times. The signed-in user is static and
 * shared with other tests.
 */
using Ravo360.Accounts;
using Ravo360.App.Tests.Tasks;
using Ravo360.Engine.UI;
using Ravo360.Menus;
using Ravo360.Service;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The info canvas: its texts from real records, its fades and self-hide, the like button's two looks.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class InfoCanvasTests : IDisposable
{
    /// <summary>
    /// The like button test leaves a signed-in user behind in a static, so it is cleared after each
    /// test.
    /// </summary>
    public void Dispose() => ApiCentral.ServiceUser = null;

    [Theory]
    [InlineData("The quay at dawn", "Pier 2\nThe quay at dawn")]
    [InlineData("-", "Pier 2")]
    [InlineData("", "Pier 2")]
    [InlineData(null, "Pier 2")]
    public void The_title_is_the_medias_with_its_description_unless_that_is_a_dash(string? description, string title)
    {
        var c = new InfoCanvasScene();
        var album = InfoCanvasScene.Album(12);
        var media = album.medias![2];
        // The medium keeps its own title, Pier 2. Only a description that is neither null, empty
        // nor a lone dash adds a second line.
        media.mediaDesc = description;
        c.Info.UpdateWithItem(media);
        Assert.Equal(title, c.Info.Title!.Text);
    }

    [Fact]
    public void The_third_of_twelve_media_shows_its_album_line_position_and_view_count()
    {
        var c = new InfoCanvasScene();
        var album = InfoCanvasScene.Album(12, credits: "Ana & Bo");
        // Index 2 is the third medium, and the position is counted from one: 3/12. The album's
        // title and its credits are joined by a bar in the body line.
        c.Info.UpdateWithItem(album.medias![2]);
        Assert.Equal(("3/12", "4711", "Harbour \U0001F61C | Ana & Bo"), (c.Info.PhotoIdx!.Text, c.Info.ViewCount!.Text, c.Info.BodyText!.Text));
        Assert.True(c.Info.PhotoIdxHolder!.ActiveSelf);
        Assert.True(c.Info.BodyText.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The order is album credits, media credits, the medium's creator, the album's creator, and at
    /// last an empty string. Empty counts as missing just like null: in the fourth row both media
    /// values are empty, and the album's owner answers.
    /// </summary>
    [Theory]
    [InlineData("Album credits", "Media credits", "Media owner", "Album Owner", "Album credits")]
    [InlineData("", "Media credits", "Media owner", "Album Owner", "Media credits")]
    [InlineData(null, null, "Media owner", "Album Owner", "Media owner")]
    [InlineData(null, "", "", "Album Owner", "Album Owner")]
    [InlineData(null, null, null, null, "")]
    public void The_author_falls_back_from_credits_to_creators(string? albumCredits, string? mediaCredits, string? mediaCreator, string? albumCreator, string author)
    {
        var album = InfoCanvasScene.Album(1, albumCredits, albumCreator);
        var media = album.medias![0];
        media.creditAuthors = mediaCredits;
        media.createdBy = mediaCreator is null ? null : new AccountDataEntry { userName = mediaCreator };
        Assert.Equal(author, InfoCanvas.Author(album, media));
    }

    [Fact]
    public void A_local_file_shows_its_title_alone()
    {
        var c = new InfoCanvasScene();
        // An album medium is shown first so that the labels hold text. The empty labels below then
        // prove that the local file clears them, not merely that they were never filled.
        c.Info.UpdateWithItem(InfoCanvasScene.Album(3).medias![1]);
        c.Info.UpdateWithItem(new PanoImageFile("/photos/Lighthouse.jpg"));
        Assert.Equal("Lighthouse", c.Info.Title!.Text);
        Assert.All([c.Info.PhotoIdx!, c.Info.ViewCount!, c.Info.FavCount!, c.Info.BodyText!], l => Assert.Equal("", l.Text));
        Assert.False(c.Info.BodyText!.SceneObject.ActiveSelf);
        Assert.False(c.Info.PhotoIdxHolder!.ActiveSelf);
        Assert.False(c.Info.SlideButtonHolder!.ActiveSelf);
    }

    [Fact]
    public void Shown_it_fades_in_then_hides_itself_five_seconds_later()
    {
        var c = new InfoCanvasScene();
        var changes = new List<float>();
        var willShow = 0;
        c.Info.OnVisibiltyChanged = i => changes.Add(i.FadeAlpha);
        c.Info.OnCanvasWillShown += _ => willShow++;

        c.Info.ShowAnimated();
        Assert.Equal(1, willShow);
        c.Run(0.5f);
        // The callback has come once, with the final alpha of 1, so it reports the end of a fade
        // and not its steps.
        Assert.Equal([1f], changes);
        Assert.True(c.Info.HidePending);
        Assert.True(c.Info.fader!.Group!.BlocksRaycasts);

        // The clock now stands at 4.9 seconds after the show, before the hide is due. The next 0.8
        // seconds cover both the end of the delay and the fade-out.
        c.Run(4.4f);
        Assert.Equal(1f, c.Info.FadeAlpha);
        c.Run(0.8f);
        Assert.Equal([1f, 0f], changes);
        Assert.False(c.Info._canvas!.Enabled);
        Assert.False(c.Info.fader.Group.BlocksRaycasts);
    }

    [Fact]
    public void A_toggle_during_a_fade_does_nothing_and_a_shown_canvas_toggles_to_hidden()
    {
        var c = new InfoCanvasScene();
        c.Info.ShowHide();
        // One frame is enough to be inside the fade. The second toggle then finds the canvas
        // fading and must leave the direction at fade-in.
        c.Menu.Frame();
        Assert.True(c.Info.Fading);
        c.Info.ShowHide();
        Assert.Equal(Fader.eFadeState.FADE_IN, c.Info.fader!.FadeState);
        c.Run(0.5f);
        Assert.Equal(1f, c.Info.FadeAlpha);

        var changes = 0;
        // Counting starts only after the fade-in, so the one change expected at the end is the
        // hide by hand.
        c.Info.OnVisibiltyChanged = _ => changes++;
        c.Info.ShowHide();
        c.Run(0.5f);
        Assert.Equal(0f, c.Info.FadeAlpha);
        // The hide scheduled by the fade-in is void once hidden by hand: no second "hidden" later.
        c.Run(6f);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void While_the_sticker_panel_is_open_a_show_schedules_no_hide_and_closing_it_schedules_one()
    {
        var c = new InfoCanvasScene();
        c.Info.ShowLikePanel(true);
        Assert.True(c.Info.LikePanel!.SceneObject.ActiveSelf);
        Assert.False(c.Info.InfoPanel!.ActiveSelf);
        c.Info.ShowAnimated();
        // Six seconds are longer than the usual delay, so a canvas still at full alpha shows that
        // no hide was scheduled, and the pending flag agrees.
        c.Run(6f);
        Assert.Equal(1f, c.Info.FadeAlpha);
        Assert.False(c.Info.HidePending);

        c.Info.ShowLikePanel(false);
        // The hide is asked for after the panel has closed, because an open panel holds it back.
        // The 5.5 seconds then cover the five of the delay and the fade.
        c.Info.DelayHidden();
        c.Run(5.5f);
        Assert.Equal(0f, c.Info.FadeAlpha);
        Assert.True(c.Info.InfoPanel.ActiveSelf);
    }

    [Fact]
    public void The_like_button_shows_the_albums_sticker_when_signed_in_and_its_own_look_otherwise()
    {
        var own = MenuScene.NewSprite();
        var stickerSprites = new Dictionary<string, Engine.UI.Sprite>();
        // The sprites are set before the canvas runs its first frame, so that it can keep the
        // button's own liked look from the start. Each sticker gets a sprite of its own, which
        // lets the checks below tell by reference which one the button borrowed.
        var c = new InfoCanvasScene(info =>
        {
            info.FavButton!.State1Normal = own;
            foreach (var item in info.LikePanel!.SceneObject.GetComponentsInChildren<EmojiItem>(includeInactive: true))
            {
                var sprite = stickerSprites[item.StickerName] = MenuScene.NewSprite();
                item.GetComponent<Image>()!.Sprite = sprite;
                item.Button!.Sprites = new Engine.UI.Events.SpriteState(sprite, sprite, sprite, null);
            }
        });
        var fav = c.Info.FavButton!;
        var album = InfoCanvasScene.Album(2);
        album.favEmojiChars = "\U0001F602";

        // The rows run one after another on the same canvas, so each also tests the change from
        // the row before. Being signed out outweighs a stored emoji, and an empty emoji means not
        // liked. In both cases the state is 0 and the count label is empty.
        var cases = new (bool SignedIn, string? Emoji, int State, Engine.UI.Sprite? Sprite, string FavCount)[]
        {
            (false, "\U0001F602", 0, null, ""),
            (true, "", 0, null, ""),
            (true, "\U0001F602", 1, stickerSprites["sticker_joy"], "liked"),
            // Emoji outside the table are the like sticker's.
            (true, "\u2764\uFE0F", 1, stickerSprites["sticker_like"], "liked"),
            (true, "\U0001F600", 1, stickerSprites["sticker_like"], "liked"),
        };
        foreach (var (signedIn, emoji, state, sprite, favCount) in cases)
        {
            ApiCentral.ServiceUser = signedIn ? new ServiceUserAuth("usr-1", "hash") : null;
            album.favEmojiChars = emoji;
            c.Info.UpdateFavButton(album);
            Assert.Equal((state, favCount), (fav.State, c.Info.FavCount!.Text));
            // Rows without a sprite skip this check, as the liked look does not matter in state 0.
            // The message names the sticker whose sprite was found instead.
            if (sprite is not null) Assert.True(ReferenceEquals(sprite, fav.State1Normal), $"{emoji}: {stickerSprites.FirstOrDefault(p => p.Value == fav.State1Normal).Key}");
        }
        // After several borrowed stickers the remembered look must still be the button's own. If a
        // sticker had been remembered in its place, the restore tested next would bring back the
        // wrong sprite.
        Assert.Same(own, c.Info.FavState1Normal);

        // A panel without that sticker: the button's own "liked" look comes back.
        c.Info.LikePanel!.buttonWithStickerName("sticker_joy")!.GetComponent<EmojiItem>()!.StickerName = "sticker_gone";
        album.favEmojiChars = "\U0001F602";
        c.Info.UpdateFavButton(album);
        Assert.Equal(1, fav.State);
        Assert.Same(own, fav.State1Normal);
    }

    /// <summary>
    /// The camera is left where it is created and only the canvas moves. At z 3 it is in front and
    /// at z -3 behind; 10 to the side at depth 1 and 8 up at depth 2 both lie outside the view.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, true)]
    [InlineData(0.5f, -0.5f, 3f, true)]
    [InlineData(0f, 0f, -3f, false)]
    [InlineData(10f, 0f, 1f, false)]
    [InlineData(0f, 8f, 2f, false)]
    public void The_main_camera_sees_the_canvas_only_inside_its_view_and_fully_faded_in(float x, float y, float z, bool seen)
    {
        var c = new InfoCanvasScene();
        var camera = c.Menu.Object("camera");
        camera.Tag = Engine.Rendering.Camera.MainCameraTag;
        camera.AddComponent<Engine.Rendering.Camera>().Aspect = 16f / 9f;
        c.Info.Transform.Position = new System.Numerics.Vector3(x, y, z);
        // Checked before the show for each position: while the canvas is faded out the answer is
        // no, even straight ahead of the camera.
        Assert.False(c.Info.CanSeenByMainCamera());
        c.Info.ShowAnimated();
        c.Run(0.5f);
        Assert.Equal(seen, c.Info.CanSeenByMainCamera());
    }

    /// <summary>
    /// The steps continue from one another. HalfBlack leaves the scale alone: it is 1 on the first
    /// tap but 0.015 on the fifth, where LargeBlack and the step after it have already changed it.
    /// The transparent step switches the background image off and leaves its alpha at 1.
    /// </summary>
    [Fact]
    public void The_debug_button_cycles_the_background_and_the_canvas_scale()
    {
        var c = new InfoCanvasScene();
        var background = c.Info.Background!;
        var steps = new (InfoCanvas.BackgroundMode Mode, bool On, float Alpha, float Scale)[]
        {
            (InfoCanvas.BackgroundMode.HalfBlack, true, 0.5f, 1f),
            (InfoCanvas.BackgroundMode.Black, true, 1f, 1f),
            (InfoCanvas.BackgroundMode.LargeBlack, true, 1f, 0.03f),
            (InfoCanvas.BackgroundMode.Transprant, false, 1f, 0.015f),
            (InfoCanvas.BackgroundMode.HalfBlack, true, 0.5f, 0.015f),
        };
        foreach (var (mode, on, alpha, scale) in steps)
        {
            c.Info.DebugButtonTap(c.Info.DebugButton!);
            Assert.Equal((mode, on, alpha, scale), (c.Info.debugBackgroundMode, background.Enabled, background.Color.A, c.Info.Transform.LocalScale.X));
        }
    }
}
