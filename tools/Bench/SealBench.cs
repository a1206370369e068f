using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ravo360.Service.Encryption;

namespace Ravo360.Bench;

/// <summary>
/// seal: sealing and opening a 1 MB text container (UTF-8, AES-256-GCM with a 16-byte nonce, Base64) as the
/// feed caches are, against OpenSSL's own AES-256-GCM speed on 16 KB blocks measured in the same run.
/// </summary>
internal static class SealBench
{
    public const string Name = "seal";
    private const int TextBytes = 1 << 20;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(1), Measured = TimeSpan.FromSeconds(3);

    public static int Run()
    {
        var text = FeedLikeText(TextBytes);
        var key = AESGCM.NewKey();
        var sealedText = AESGCM.SimpleEncrypt(text, key);
        if (AESGCM.SimpleDecrypt(sealedText, key) != text) throw new InvalidOperationException("the container does not open to its text");

        var seal = 0.0;
        var open = 0.0;
        // Interleaved rounds, so a drift of the machine's speed falls on both alike.
        for (var round = 0; round < 3; round++)
        {
            seal = Math.Max(seal, BytesPerSecond(() => AESGCM.SimpleEncrypt(text, key).Length));
            open = Math.Max(open, BytesPerSecond(() => AESGCM.SimpleDecrypt(sealedText, key)!.Length));
        }
        var openssl = OpenSslGcm16K();
        Console.WriteLine(Invariant($"seal_mb_s {seal / 1e6:F0} (1 MB text sealed: UTF-8, AES-256-GCM, Base64)"));
        Console.WriteLine(Invariant($"open_mb_s {open / 1e6:F0} (the same container opened)"));
        Console.WriteLine(Invariant($"openssl_gcm_mb_s {openssl / 1e6:F0} (openssl speed -evp aes-256-gcm, 16 KB blocks)"));
        Console.WriteLine(Invariant($"seal_ratio {Math.Min(seal, open) / openssl:F2} (the slower of sealing and opening, against OpenSSL)"));
        return 0;
    }

    /// <summary>Text shaped like a feed page: JSON records with some non-ASCII titles, <paramref name="bytes"/> long in UTF-8.</summary>
    private static string FeedLikeText(int bytes)
    {
        var builder = new StringBuilder("[");
        for (var i = 0; Encoding.UTF8.GetByteCount(builder.ToString()) < bytes - 200; i++)
        {
            for (var j = 0; j < 64; j++, i++)
                builder.Append(Invariant($"{{\"id\":\"alb-{i:D6}\",\"title\":\"Harbour 港 {i}\",\"addedAt\":{1766644800000L + i}}},"));
        }
        var utf8 = Encoding.UTF8.GetBytes(builder.ToString());
        // Cut on a character boundary (the text is ASCII apart from the three-byte 港).
        var end = bytes;
        while ((utf8[end] & 0xC0) == 0x80) end--;
        return Encoding.UTF8.GetString(utf8, 0, end);
    }

    private static double BytesPerSecond(Func<int> once)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < WarmUp) once();
        var runs = 0;
        watch.Restart();
        while (watch.Elapsed < Measured)
        {
            once();
            runs++;
        }
        return runs * (double)TextBytes / watch.Elapsed.TotalSeconds;
    }

    /// <summary>Bytes per second from the machine-readable "+F" line: its last figure is the 16 KB block size.</summary>
    private static double OpenSslGcm16K()
    {
        var start = new ProcessStartInfo("openssl", "speed -mr -elapsed -seconds 3 -evp aes-256-gcm")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("openssl did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var all = output + stderr.Result;
        var figures = all.Split('\n').FirstOrDefault(l => l.StartsWith("+F:", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("openssl speed gave no figures:\n" + all);
        return double.Parse(figures.Trim().Split(':')[^1], CultureInfo.InvariantCulture);
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
