using Ravo360.Engine.Core;

namespace Ravo360.Plugin;

/// <summary>The app's logging front. Debug lines are written only in debug mode.</summary>
public static class Ravo360Plugin
{
    public static void LogDebug(string text)
    {
        if (Log.DebugEnabled) Ravo360PluginBase.LogDebug(text);
    }

    public static void LogInfo(string text) => Ravo360PluginBase.LogInfo(text);

    public static void LogWarn(string text) => Ravo360PluginBase.LogWarn(text);

    public static void LogError(string text) => Ravo360PluginBase.LogError(text);
}
