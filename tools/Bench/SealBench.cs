using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ravo360.Service.Encryption;

namespace Ravo360.Bench;

/// <summary>
/// seal: a 1 MB feed-like text through the sealed caches' file path, against OpenSSL's own AES-256-GCM speed on
/// 16 KB blocks measured in the same run. Sealing is text to the container's Base64 bytes, as DataSaveTask hands
/// them to the file; opening is the file's bytes (already in memory: the disk is not what is measured) to the
/// plaintext UTF-8, as the JSON reader takes it. Each includes its pooled lease's return (and the wipe of the
/// opened plaintext). seal_ratio is the slower direction against OpenSSL. The string API (text to Base64 string
/// and back) is printed beside it: its megabyte result strings cost more than the cipher, which is why the
/// files no longer use it.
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
        var fileBytes = Encoding.ASCII.GetBytes(sealedText);
        if (AESGCM.SimpleDecrypt(sealedText, key) != text) throw new InvalidOperationException("the container does not open to its text");
        using (var opened = AESGCM.OpenBase64Utf8(fileBytes, key))
            if (opened is null || !opened.Span.SequenceEqual(Encoding.UTF8.GetBytes(text))) throw new InvalidOperationException("the file bytes do not open to the text");

        double seal = 0, open = 0, sealString = 0, openString = 0;
        // Interleaved rounds, so a drift of the machine's speed falls on all alike.
        for (var round = 0; round < 3; round++)
        {
            seal = Math.Max(seal, BytesPerSecond(() =>
            {
                using var written = AESGCM.SealToBase64Utf8(text, key);
                return written.Span.Length;
            }));
            open = Math.Max(open, BytesPerSecond(() =>
            {
                using var read = AESGCM.OpenBase64Utf8(fileBytes, key)!;
                return read.Span.Length;
            }));
            sealString = Math.Max(sealString, BytesPerSecond(() => AESGCM.SimpleEncrypt(text, key).Length));
            openString = Math.Max(openString, BytesPerSecond(() => AESGCM.SimpleDecrypt(sealedText, key)!.Length));
        }
        var openssl = OpenSslGcm16K();
        Console.WriteLine(Invariant($"seal_mb_s {seal / 1e6:F0} (1 MB text to the file's Base64 bytes: UTF-8, AES-256-GCM, Base64)"));
        Console.WriteLine(Invariant($"open_mb_s {open / 1e6:F0} (the file's bytes to the plaintext UTF-8)"));
        Console.WriteLine(Invariant($"seal_string_mb_s {sealString / 1e6:F0} (the same text sealed to a Base64 string)"));
        Console.WriteLine(Invariant($"open_string_mb_s {openString / 1e6:F0} (the Base64 string opened to a string)"));
        Console.WriteLine(Invariant($"openssl_gcm_mb_s {openssl / 1e6:F0} (openssl speed -evp aes-256-gcm, 16 KB blocks)"));
        Console.WriteLine(Invariant($"seal_ratio {Math.Min(seal, open) / openssl:F2} (the file path's slower direction, against OpenSSL)"));
        Console.WriteLine(Invariant($"seal_string_ratio {Math.Min(sealString, openString) / openssl:F2} (the string API's slower direction)"));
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
