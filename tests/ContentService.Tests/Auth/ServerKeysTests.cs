/*
 * Checks that service instances opened on one database file end up with the same keys. One test
 * does it over HTTP with two hosts, the other calls ServerKeys directly from several stores at
 * once.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests.Auth;

/// <summary>Instances on one database share their keys through it, whatever their data folders.</summary>
public sealed class ServerKeysTests
{
    [Fact]
    public async Task A_nonce_one_instance_issued_is_accepted_by_another_on_the_same_database()
    {
        await using var first = await ServiceHost.StartAsync();
        // The second host has its own data folder and is pointed at the first one's database, so
        // the key can reach it only through that file.
        await using var second = await ServiceHost.StartAsync(databasePath: Path.Combine(first.DataFolder, "content.db"));
        const string path = "/api_v1/feed/nope";
        var nonce = DigestAnswer.NonceOf(await first.Anonymous.GetAsync(path));
        Assert.Equal(HttpStatusCode.NotFound, (await second.Anonymous.SendAsync(DigestAnswer.Get(path, nonce))).StatusCode);
    }

    [Fact]
    public async Task Instances_racing_to_make_a_key_all_get_the_same_one()
    {
        var folder = Directory.CreateTempSubdirectory("ravo360-keys-").FullName;
        try
        {
            var db = Path.Combine(folder, "content.db");
            // Opened once beforehand, so the eight stores find an existing database and the race
            // is over the key alone.
            SqliteContentStore.Open(db);
            var stores = Enumerable.Range(0, 8).Select(_ => SqliteContentStore.Open(db)).ToList();
            var keys = await Task.WhenAll(stores.Select(s => Task.Run(() => ServerKeys.Get(s, ServerKeys.UserKeyName))));
            Assert.All(keys, k => Assert.Equal(keys[0], k));
            Assert.Equal(32, keys[0].Length);
            Assert.NotEqual(keys[0], ServerKeys.Get(stores[0], ServerKeys.NonceKeyName)); // one key per purpose
        }
        finally
        {
            // Pooled connections keep the database file open, which on Windows would make deleting
            // the folder fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
