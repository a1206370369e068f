using Ravo360.Engine.Core;

namespace Ravo360.Engine.Storage;

/// <summary>
/// A built-in resource being read on a thread-pool thread. Routines <c>yield return</c> it;
/// other callers await <see cref="Task"/>.
/// </summary>
public sealed class ResourceRequest : YieldInstruction
{
    private volatile bool _isDone;
    private byte[]? _bytes;

    internal ResourceRequest(string name, Func<string, byte[]?> load)
    {
        Name = name;
        Task = System.Threading.Tasks.Task.Run(() =>
        {
            try
            {
                _bytes = load(name);
            }
            catch (Exception e)
            {
                // A request that never finished would keep its routine suspended forever.
                Log.Error($"Reading built-in resource \"{name}\" failed: {e.Message}");
            }
            finally
            {
                // The volatile write publishes _bytes to whichever thread sees IsDone.
                _isDone = true;
            }
            return _bytes;
        });
    }

    /// <summary>The name the request was made with.</summary>
    public string Name { get; }

    public bool IsDone => _isDone;

    /// <summary>The resource's bytes once <see cref="IsDone"/>; null before that or if it is missing.</summary>
    public byte[]? Bytes => _isDone ? _bytes : null;

    /// <summary>Completes with <see cref="Bytes"/>.</summary>
    public Task<byte[]?> Task { get; }

    public override bool KeepWaiting => !IsDone;
}
