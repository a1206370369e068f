/*
 * Tests lookup of resources embedded in this test assembly, by exact relative path or by a name
 * without its extension. An exact name wins over a stem, and a stem shared by two resources is
 * refused as ambiguous. Failed loads return null and log a warning, which the tests collect
 * through the log event. The asynchronous load follows the same naming and also finishes when
 * nothing is found.
 */
using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Xunit;

namespace Ravo360.Engine.Tests.Storage;

public sealed class BuiltinResourcesTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the same assembly is registered
    /// repeatedly; that must not make its names ambiguous.
    /// </summary>
    public BuiltinResourcesTests() => BuiltinResources.AddAssembly(typeof(BuiltinResourcesTests).Assembly);

    [Fact]
    public void Embedded_test_assets_are_named_by_their_relative_path_with_forward_slashes()
    {
        Assert.Contains("greeting.txt", BuiltinResources.Names);
        Assert.Contains("Nested/Dir/tiny.vert", BuiltinResources.Names);
        Assert.Contains("dup/config", BuiltinResources.Names);
    }

    [Theory]
    [InlineData("greeting.txt", "hello, resources\n")]
    [InlineData("greeting", "hello, resources\n")]
    [InlineData("Nested/Dir/tiny.vert", "void main() {}\n")]
    [InlineData("Nested\\Dir\\tiny.frag", "void main() { }\n")]
    [InlineData("dup/config", "exact")]                // exact beats config.json's stem
    [InlineData("dup/config.json", "{\"stem\":true}")]
    [InlineData("bom", "bom text")]
    public void A_name_finds_its_resource_exactly_or_without_extension(string name, string expected)
    {
        Assert.True(BuiltinResources.Exists(name));
        // Backslashes in the name work like forward slashes, and "bom" shows that text loading
        // drops the byte order mark that Load keeps.
        Assert.Equal(expected, BuiltinResources.LoadText(name));
    }

    [Fact]
    public void Load_returns_the_raw_bytes()
    {
        Assert.Equal([0xEF, 0xBB, 0xBF, .."bom text"u8.ToArray()], BuiltinResources.Load("bom.txt"));
    }

    /// <summary>
    /// "Nested/Dir/tiny" fits both tiny.vert and tiny.frag, so it is ambiguous. "Dir/tiny.vert" is
    /// only the tail of a real path, and "greeting.txt.gz" adds an extension to a real name;
    /// neither matches.
    /// </summary>
    [Theory]
    [InlineData("Nested/Dir/tiny", "ambiguous", "Nested/Dir/tiny.frag")]
    [InlineData("no/such/thing", "not found", "no/such/thing")]
    [InlineData("greeting.txt.gz", "not found", "greeting.txt.gz")]
    [InlineData("Dir/tiny.vert", "not found", "Dir/tiny.vert")]
    public void Ambiguous_and_missing_names_give_null_and_a_warning(string name, string reason, string mentioned)
    {
        var warnings = new List<string>();
        void Handler(LogLevel level, string text)
        {
            // The log event is process-wide, so lines are filtered by the name under test, and the
            // lock guards the list if several threads log at once.
            if (level == LogLevel.Warning && text.Contains(name)) lock (warnings) warnings.Add(text);
        }
        Log.LineWritten += Handler;
        try
        {
            Assert.False(BuiltinResources.Exists(name));
            Assert.Null(BuiltinResources.Load(name));
            Assert.Null(BuiltinResources.LoadText(name));
        }
        finally { Log.LineWritten -= Handler; }

        // Three calls but two warnings: Load and LoadText each log one, while Exists answers false
        // silently.
        Assert.Equal(2, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(reason, w));
        Assert.All(warnings, w => Assert.Contains(mentioned, w));
        if (reason == "ambiguous") Assert.All(warnings, w => Assert.Contains("Nested/Dir/tiny.vert", w));
    }

    [Fact]
    public async Task LoadAsync_completes_with_the_bytes_and_stops_keeping_a_routine_waiting()
    {
        var request = BuiltinResources.LoadAsync("greeting");
        Assert.Equal("greeting", request.Name);

        var bytes = await request.Task;

        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal("hello, resources\n"u8.ToArray(), bytes);
        // The request exposes the very array its task returned, not a copy.
        Assert.Same(bytes, request.Bytes);
    }

    [Fact]
    public async Task LoadAsync_of_a_missing_name_still_finishes()
    {
        var request = BuiltinResources.LoadAsync("missing-for-async");

        // A missing name completes the task with null rather than faulting it, so a routine
        // waiting on the request is released.
        Assert.Null(await request.Task);
        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Null(request.Bytes);
    }
}
