namespace Ravo360.Service;

public static partial class JsonHelper
{
    /// <summary>
    /// Reads an answer whose top level is a JSON array of <typeparamref name="T"/>, through the record reader
    /// (wrapped as the one field of an object). Text that is not such an array throws; callers catch it.
    /// </summary>
    public static T[] getJsonArray<T>(string json) =>
        RecordJson.Read<ArrayHolder<T>>("{ \"array\": " + json + "}")?.array
        ?? throw new System.Text.Json.JsonException("The answer is not an array.");

    // The one-field record the array is read into: the reader maps public fields by name.
    private sealed class ArrayHolder<T>
    {
        public T[]? array = null;
    }
}
