using Ravo360.Tasks;

namespace Ravo360.Service;

public delegate void TagLinkExistDelegate(bool exist, TagLinkDataEntry? data);

// The album's own requests. Each is started and answered on the main thread; only the spreading of media tag
// links over the media runs on a worker, and the main thread hears of it through the completion.
public partial class AlbumDataEntry
{
    /// <summary>The album's own tag link, asked of the service once; a failed request counts as none found.</summary>
    public void CheckTagLinkExists(TagLinkExistDelegate callback)
    {
        if (tagLinkChecked)
        {
            callback(TagLinkData != null, TagLinkData);
            return;
        }
        ApiCentral.SendGetTagLinkRequest(id ?? "", (_, _, link) =>
        {
            ownTagLink = link;
            tagLinkChecked = true;
            if (link != null) link.Owner = this;
            callback(TagLinkData != null, TagLinkData);
        });
    }

    /// <summary>The tag links of the media that have audio, asked once; answers at once when there is nothing to ask.</summary>
    public void QueryMediaTagLink(Action<AlbumDataEntry> callback)
    {
        if (mediaTagLinkChecked || mediaHasAudio is not { Count: > 0 })
        {
            callback(this);
            return;
        }
        var idToMedia = (medias ?? []).Where(m => m.id != null).ToLookup(m => m.id!);
        ApiCentral.SendQueryMediaTagLinkRequest(mediaHasAudio, (_, _, links) =>
            processMediaTaglinkResponse([.. medias ?? []], idToMedia, links, () =>
            {
                mediaTagLinkChecked = true;
                callback(this);
            }));
    }

    /// <summary>
    /// On the concurrent pool: marks every media checked and gives each media its own copy of the links it owns
    /// (a stored audio file cached as ".mp3"); then <paramref name="cb"/> on the main thread.
    /// </summary>
    public static void processMediaTaglinkResponse(MediaDataEntry[] allMedia, ILookup<string, MediaDataEntry> idToMedia,
        TagLinkDataEntry[]? d, Action cb) =>
        BackgroundTask.ExecuteConcurrent(_ =>
        {
            foreach (var media in allMedia) media.tagLinkChecked = true;
            foreach (var link in d ?? [])
            {
                if (link.binContent != null) link.binContent.FileExt = ".mp3";
                foreach (var media in idToMedia[link.ownerId ?? ""])
                {
                    var copy = link.ShallowCopy();
                    copy.Owner = media;
                    media.TagLinkData = copy;
                }
            }
        }, _ => cb());

    /// <summary>Asks the service for this album again and takes its media's files; <paramref name="callback"/> in every case.</summary>
    public void Refresh(Action<AlbumDataEntry>? callback) =>
        ApiCentral.SendGetAlbumRequest(id ?? "", (_, _, fresh) =>
        {
            if (fresh != null) UpdateMediaFiles(fresh);
            callback?.Invoke(this);
        });
}
