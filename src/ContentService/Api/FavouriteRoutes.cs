using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Api;

/// <summary>
/// The signed-in user's reaction to an album: form POST /album/{albumId}/fav with the field "emoji".
/// A non-empty emoji sets the reaction (one per user and album; a new one replaces the old), an empty or
/// absent one takes it back. Answers the favourite as it now is (without emojiChars once taken back).
/// </summary>
public static class FavouriteRoutes
{
    /// <summary>Room for any emoji sequence (flags, families, skin tones) but not for a text.</summary>
    public const int MaxEmojiLength = 32;

    public static void Map(RouteGroupBuilder api) =>
        api.MapPost("/album/{albumId}/fav", async (string albumId, HttpContext http, IContentStore store, UserHashes users) =>
        {
            http.Response.Headers[HeaderNames.CacheControl] = "no-store";
            if (!ObjectIds.IsValid(albumId)) return ApiErrors.InvalidId("album");
            if (SignedInUser.Of(http.Request, users, store) is not { } user) return ApiErrors.NoUser();
            var (form, error) = await FormFields.ReadAsync(http.Request);
            if (error is not null) return error;
            var emoji = FormFields.Single(form!, "emoji")?.Trim();
            if (emoji is null) return ApiErrors.BadRequest("'emoji' must be given at most once.");
            if (emoji.Length > MaxEmojiLength) return ApiErrors.BadRequest($"'emoji' is longer than {MaxEmojiLength} characters.");
            if (Visible.Album(store, albumId, user) is null) return ApiErrors.NotFound("album", albumId);

            var id = FavouriteIds.For(user, albumId);
            if (emoji.Length == 0)
            {
                store.RemoveFavourite(id);
                return Results.Json(RecordBuilder.Favourite(new StoredFavourite(id, user, albumId)), RecordJson.Options);
            }
            var order = store.GetFavourite(id)?.FavOrder ?? store.FavouriteAlbums(user, user, 0, 0).Total;
            store.PutFavourite(new StoredFavourite(id, user, albumId, order, emoji));
            return Results.Json(RecordBuilder.Favourite(store.GetFavourite(id)!), RecordJson.Options);
        });
}
