/*
 * Compares, by reflection, the JSON keys on the service's record properties with the public fields
 * of the client's records. Pairs supplies one service type and one client type per test case; the
 * test looks up a field for each key and compares the two types through KindOf. The check runs one
 * way, so a client field that the service never writes passes.
 */
using System.Reflection;
using System.Text.Json.Serialization;
using Ravo360.ContentService.Records;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>
/// The client and the service share no types, only key names: every key a service record writes must be a
/// field of the client's record of the same name, of a kind that reads it, or the client silently drops it.
/// </summary>
public sealed class RecordAgreementTests
{
    public static TheoryData<Type, Type> Pairs => new()
    {
        { typeof(AccountRecord), typeof(AccountDataEntry) },
        { typeof(FileRecord), typeof(FileDataEntry) },
        { typeof(MediaFileRecord), typeof(MediaFileEntry) },
        { typeof(MediaRecord), typeof(MediaDataEntry) },
        { typeof(FavCountersRecord), typeof(FavCountersDataEntry) },
        { typeof(RecommendAlbumRecord), typeof(RecommendAlbumDataEntry) },
        { typeof(AlbumRecord), typeof(AlbumDataEntry) },
        { typeof(TagLinkRecord), typeof(TagLinkDataEntry) },
        { typeof(FeedPageRecord), typeof(FeedDataEntry) },
        { typeof(PagedAlbumRecord), typeof(PagedAlbumData) },
        { typeof(FavRecord), typeof(FavDataEntry) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Every_key_the_service_writes_is_a_client_field_of_a_matching_kind(Type serviceRecord, Type clientRecord)
    {
        // The dictionary compares names with case, so a field "Title" would not satisfy the key
        // "title".
        var fields = clientRecord.GetFields(BindingFlags.Public | BindingFlags.Instance).ToDictionary(f => f.Name);
        foreach (var property in serviceRecord.GetProperties())
        {
            var key = property.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name;
            // Properties without an explicit JSON name are passed over, not matched by their C#
            // name.
            if (key == null) continue;
            Assert.True(fields.TryGetValue(key, out var field), $"{serviceRecord.Name} writes \"{key}\", which {clientRecord.Name} has no field for");
            Assert.True(KindOf(property.PropertyType) == KindOf(field.FieldType),
                $"\"{key}\": the service writes {property.PropertyType.Name}, {clientRecord.Name} reads {field.FieldType.Name}");
        }
    }

    /// <summary>
    /// Reduces a type to the label that must agree: int? and int both give "Int32",
    /// List&lt;int?&gt; gives "list of Int32", and a type of another sort, a map or a nested record
    /// alike, gives "object".
    /// </summary>
    private static string KindOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string) || type == typeof(bool) || type == typeof(int) || type == typeof(long)) return type.Name;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + KindOf(type.GetGenericArguments()[0]);
        return "object";
    }
}
