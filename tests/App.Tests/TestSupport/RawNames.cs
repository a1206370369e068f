using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>Files whose names .NET cannot make itself: names that are not UTF-8, paths over the system's limit.</summary>
internal static class RawNames
{
    /// <summary>The longest path the system opens, terminating NUL included.</summary>
    public const int PathMax = 4096;

    /// <summary>Creates an empty file named by raw bytes in <paramref name="folder"/>.</summary>
    public static void Create(string folder, ReadOnlySpan<byte> name)
    {
        byte[] path = [.. System.Text.Encoding.UTF8.GetBytes(folder + "/"), .. name, 0];
        var fd = Creat(path, Convert.ToUInt32("644", 8));
        if (fd < 0) throw new IOException($"creat failed: errno {Marshal.GetLastPInvokeError()}");
        Close(fd);
    }

    /// <summary>
    /// Makes <paramref name="count"/> JPEG-looking files in a folder nested so deep under
    /// <paramref name="root"/> that the folder's path is under the limit and each file's is over it.
    /// Made by a shell walking down one level at a time, as no whole path can name them.
    /// </summary>
    public static void CreateDeep(string root, int count)
    {
        var level = new string('d', 200);
        var name = new string('f', 240);
        // The folder's path ends between PathMax - name.Length and PathMax - 35.
        var levels = (PathMax - name.Length + level.Length - root.Length) / (level.Length + 1);
        var script = $"cd '{root}' && for i in $(seq {levels}); do mkdir {level} && cd {level} || exit 1; done; " +
                     $"for j in $(seq {count}); do printf '\\377\\330\\377' > {name}$j.jpg || exit 1; done";
        Shell(script);
    }

    /// <summary>Deletes a tree that may hold paths over the limit, which .NET's own delete cannot reach.</summary>
    public static void RemoveTree(string root) => Shell($"rm -rf '{root}'");

    private static void Shell(string script)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new IOException($"shell failed ({process.ExitCode}): {error}");
    }

    [DllImport("libc", EntryPoint = "creat", SetLastError = true)]
    private static extern int Creat(byte[] path, uint mode);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
