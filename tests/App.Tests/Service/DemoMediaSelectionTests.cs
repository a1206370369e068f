/*
 * Starts a real content service over a temporary folder, waits until its demo stories are
 * published, then reads the feeds over HTTP for three phone models and compares the file chosen
 * for each media. The choice depends on a static resolution cap, which each round resets before
 * the model is applied. The records are fetched anew in every round. The class belongs to the
 * resolution cap collection because it changes that shared cap, and Dispose puts the former value
 * back.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Store;
using Ravo360.Platform;
using Ravo360.Service;
using Xunit;
using static Ravo360.App.Tests.Service.PublishedMedia;

namespace Ravo360.App.Tests.Service;

/// <summary>The files a real service's demo stories give the viewer on each phone model, read as the app reads feed pages.</summary>
[Collection(ResolutionCapCollection.Name)]
public sealed class DemoMediaSelectionTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-demo-choice-").FullName;
    /// <summary>
    /// Read when the test object is created, before the test changes the static cap, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly MediaResourceSubType capWas = MediaDataEntry.maxSubType;

    public void Dispose()
    {
        MediaDataEntry.SetMaxSubType(capWas);
        // Pooled connections can keep the database file open, which on some systems would make
        // deleting the folder fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Each_demo_media_gives_each_phone_model_the_file_its_cap_allows()
    {
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and is read from BoundAddresses.
        var app = ContentServer.Create(new ContentServiceOptions(_folder, ["http://127.0.0.1:0"]));
        await ContentServer.StartAsync(app);
        try
        {
            await WaitForDemoPublished(app.Services.GetRequiredService<IContentStore>());
            var origin = new Uri(ContentServer.BoundAddresses(app).Single());
            var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
            using var client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };

            // Any other model keeps the cap the app starts with.
            var chosen = new Dictionary<string, string>();
            foreach (var model in new[] { "Other Phone", "Google Pixel XL", "Google Pixel" })
            {
                // Back to the starting cap before each model. "Other Phone" does not set its own,
                // so without this it would inherit whatever the previous model left.
                MediaDataEntry.SetMaxSubType(MediaResourceSubType.w_6144);
                VRSDKManager.ConfigurePanoMaxResolution(model);
                foreach (var media in await DemoMedia(client))
                {
                    var f = media.MediaFileForShpere();
                    Assert.NotNull(f?.file?.id);
                    // The width the file reports must agree with its resource class, for example
                    // 4096 for w_4096.
                    Assert.Equal(ClassWidth(f.ResourceSubType), f.EquiWidth());
                    // A linked file is the second eye of a stereo pair, so the courtyard yields
                    // "LEFT_EYE/w_4096+RIGHT_EYE/w_4096" while mono media give a single label.
                    chosen[$"{model}: {media.title}"] = Label(f) + (f.linkedMediaFile is { } right ? "+" + Label(right) : "");
                }
            }

            // Only one choice differs between models: on "Google Pixel" the bay drops from the
            // w_6144 cube strip to the w_4096 VR_JPG. The other two media are shown at w_4096 on
            // every model.
            Assert.Equal(new Dictionary<string, string>
            {
                ["Other Phone: The bay at sunset"] = "CUBE_VSTRIP/w_6144",
                ["Other Phone: A snowfield under the moon"] = "VR_JPG/w_4096",
                ["Other Phone: The fountain courtyard"] = "LEFT_EYE/w_4096+RIGHT_EYE/w_4096",
                ["Google Pixel XL: The bay at sunset"] = "CUBE_VSTRIP/w_6144",
                ["Google Pixel XL: A snowfield under the moon"] = "VR_JPG/w_4096",
                ["Google Pixel XL: The fountain courtyard"] = "LEFT_EYE/w_4096+RIGHT_EYE/w_4096",
                ["Google Pixel: The bay at sunset"] = "VR_JPG/w_4096",
                ["Google Pixel: A snowfield under the moon"] = "VR_JPG/w_4096",
                ["Google Pixel: The fountain courtyard"] = "LEFT_EYE/w_4096+RIGHT_EYE/w_4096",
            }, chosen);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>Every media of both demo feeds, from full feed pages read into the app's records, freshly for each model.</summary>
    private static async Task<List<MediaDataEntry>> DemoMedia(HttpClient client)
    {
        var media = new List<MediaDataEntry>();
        foreach (var feedId in new[] { DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId })
        {
            var json = await client.GetStringAsync($"/api_v1/feed/{feedId}?page=0&size=24&category=Oculus_Gear&ts=0");
            var feed = RecordJson.Read<FeedDataEntry>(json)!;
            // The file choice runs on linked records, so the relationships are built before the
            // media are collected.
            feed.BuildRelationship();
            media.AddRange(feed.albums!.SelectMany(a => a.medias!));
        }
        return media;
    }

    private static async Task WaitForDemoPublished(IContentStore store)
    {
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (DateTime.UtcNow < deadline)
        {
            var media = new[] { DemoSeeder.NewStoriesFeedId, DemoSeeder.StereoFeedId }
                .SelectMany(f => store.FeedAlbums(f, 0, 100).Albums).SelectMany(a => store.ListMedia(a.Id)).ToList();
            // The count is checked as well because All is true for an empty list, which would end
            // the wait before any story had been stored.
            if (media.Count == 3 && media.All(m => m.MediaStatus == "Published")) return;
            await Task.Delay(100);
        }
        throw new TimeoutException("the demo stories were not published in time");
    }

    /// <summary>
    /// Any other class throws, so an unexpected choice fails the test instead of being compared
    /// with a made-up width.
    /// </summary>
    private static int ClassWidth(MediaResourceSubType res) => res switch
    {
        MediaResourceSubType.w_2048 => 2048,
        MediaResourceSubType.w_4096 => 4096,
        MediaResourceSubType.w_6144 => 6144,
        MediaResourceSubType.w_8192 => 8192,
        _ => throw new ArgumentOutOfRangeException(nameof(res), res, "not a class the demo should be shown at"),
    };
}
