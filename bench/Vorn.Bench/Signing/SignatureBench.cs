/*
 * Compares the time to verify a signed listing with the time to hash it. Run makes a synthetic
 * listing, signs it with a fresh key and writes the public key to a config.json, from which the
 * trust object is loaded. One check up front proves the setup works; then a loop times
 * verification and MD5 back to back over the same bytes, and Median reduces the times to the
 * printed table. The files live in a temporary folder that is deleted on the way out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vorn.Content.Signing;
using VornHost.Launch;

namespace Vorn.Bench.Signing;

/// <summary>
/// Checking a listing's signature as the player does (<see cref="ContentTrust.Verify"/> over the
/// listing's bytes with the key read from a packaged config.json) beside the MD5 of the same bytes,
/// for a listing of 10,000 lines (or the count given). Alternates the two, median of each.
/// </summary>
public static class SignatureBench
{
    /// <summary>
    /// Arguments are the line count and the number of measured rounds. Returns 1 if a signature
    /// does not verify, otherwise 0.
    /// </summary>
    public static int Run(string[] args)
    {
        int lines = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 201;
        string root = Directory.CreateTempSubdirectory("vorn-signature-bench-").FullName;
        try
        {
            var text = new StringBuilder();
            for (int i = 0; i < lines; i++)
            {
                // A hundred files share a folder: entry 1234 is bench/folder012/file01234.png. Up
                // to 100,000 entries a line is 63 bytes with its hash and line break, so 10,000
                // lines make about 615 KiB.
                string path = "bench/folder" + (i / 100).ToString("000", CultureInfo.InvariantCulture) + "/file" + i.ToString("00000", CultureInfo.InvariantCulture) + ".png";
                text.Append(path).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(path)))).Append('\n');
            }
            byte[] listing = Encoding.UTF8.GetBytes(text.ToString());
            using SigningKey key = SigningKey.Create(Path.Combine(root, "key.pem"));
            // The five values here are repeated in checkContext below, so that signer and checker
            // describe the same file. Change them together.
            var context = new SignedFileContext("bench", "android", "production", 7, "bench.txt");
            string signature = SignedFile.Sign(key, context, listing);
            // Must be written before ContentTrust.Load, which gets the public key from this
            // folder.
            File.WriteAllText(Path.Combine(root, "config.json"), "{\"contentKeys\": [\"" + key.PublicKeyText + "\"]}");
            ContentTrust trust = ContentTrust.Load(root);
            var checkContext = new SignatureContext("bench", "android", "production", 7, "bench.txt");
            // Verify returns null on success and the reason as text on refusal, so a match on
            // string means failure.
            if (trust.Verify(checkContext, listing, signature) is string refused)
            {
                Console.Error.WriteLine("signature bench: the signature did not verify: " + refused);
                return 1;
            }
            var verify = new double[rounds];
            var md5 = new double[rounds];
            // Rounds -20 to -1 are a warm-up; they run the same code but are not stored, so the
            // arrays are indexed from 0.
            for (int r = -20; r < rounds; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                // The middle timestamp ends the verification and starts the hash, so the two spans
                // touch without overlapping.
                bool ok = trust.Verify(checkContext, listing, signature) == null;
                long t1 = Stopwatch.GetTimestamp();
                byte[] digest = MD5.HashData(listing);
                long t2 = Stopwatch.GetTimestamp();
                // Both results are used here, which also stops a failed check from being counted
                // as a fast one.
                if (!ok || digest.Length != 16)
                {
                    return 1;
                }
                if (r >= 0)
                {
                    verify[r] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    md5[r] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                }
            }
            double kib = listing.Length / 1024.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"listing of {lines} lines, {kib:F0} KiB, {rounds} rounds, medians"));
            Console.WriteLine("| check | ms per listing | µs per KiB |");
            Console.WriteLine("|---|---|---|");
            foreach ((string name, double[] times) in new[] { ("Ed25519 signature (player's check)", verify), ("MD5 of the same bytes", md5) })
            {
                double median = Median(times);
                // Milliseconds times 1000 over the size: 0.615 ms for 615 KiB is 1.00 µs per KiB.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {median:F3} | {median * 1000 / kib:F2} |"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Takes the middle value, index 100 of the default 201, and for an even count the upper of the
    /// two middle ones. Needs at least one value.
    /// </summary>
    private static double Median(double[] values)
    {
        double[] sorted = [.. values.Order()];
        return sorted[sorted.Length / 2];
    }
}
