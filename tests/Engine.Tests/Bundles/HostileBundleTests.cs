/*
 * Builds small bundles whose archive or index contradicts itself and checks that ContentBundle
 * skips or refuses them with a precise error and bounded memory. Liar makes a bundle and Declare
 * then patches its size fields; the duplicate cases zip their entries directly. The constructor
 * hooks the log so that errors gathers the error messages, which tests compare with what the
 * loaders returned. Dispose undoes the hook and the static limits, as both outlive a test.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;

namespace Tinderloft.Engine.Tests.Bundles;

/// Bundles crafted to lie about their entries: sizes they do not hold, names given twice.
public class HostileBundleTests : EngineFixture
{
    readonly List<string> errors = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added; a second
    /// lambda would not match.
    /// </summary>
    readonly Action<string, string, LogLevel> hook;

    public HostileBundleTests()
    {
        hook = (t, _, l) => { if (l == LogLevel.Error) lock (errors) errors.Add(t); };
        Log.MessageLogged += hook;
    }

    public override void Dispose()
    {
        Log.MessageLogged -= hook;
        // The limits are static, so without this a cap raised or lowered by one test would carry
        // over into the next.
        BundleLimits.MaxAssetBytes = BundleLimits.DefaultMaxAssetBytes;
        BundleLimits.MaxBundleBytes = BundleLimits.DefaultMaxBundleBytes;
        base.Dispose();
    }

    // A few-hundred-byte bundle of `count` text assets whose entries each declare `declared` bytes.
    static byte[] Liar(int count, uint declared)
    {
        var w = new BundleWriter("liar.unity3d");
        // Each asset really holds the 4 bytes of "tiny", so a larger declared size contradicts the
        // data.
        for (int i = 0; i < count; i++) w.AddText("t" + i, Encoding.UTF8.GetBytes("tiny"), "t" + i + ".bytes");
        var zip = w.ToArray();
        for (int i = 0; i < count; i++) Declare(zip, "assets/t" + i + ".bytes", declared);
        return zip;
    }

    // Rewrites the uncompressed size of an entry in its local header and its central record.
    static void Declare(byte[] zip, string entry, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entry);
        // Tries each offset for a signature; a central record's name starts 46 bytes in, so the
        // bound keeps the slices inside the array.
        for (int i = 0; i + 46 < zip.Length; i++)
        {
            uint sig = BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i));
            // Comparing the length as well keeps a longer name with the same start, such as
            // "assets/ab" for "assets/a", from being patched.
            if (sig == 0x04034b50 && zip.AsSpan(i + 30).StartsWith(name) && BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 26)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 22), size);
            if (sig == 0x02014b50 && zip.AsSpan(i + 46).StartsWith(name) && BinaryPrimitives.ReadUInt16LittleEndian(zip.AsSpan(i + 28)) == name.Length)
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
        }
    }

    const string OneAsset = "{\"format\":1,\"name\":\"d\",\"assets\":[{\"name\":\"a\",\"kind\":\"Text\",\"entry\":\"assets/a\"}]}";

    [Fact]
    public void An_entry_declaring_more_than_the_cap_is_skipped_before_anything_is_allocated()
    {
        var data = Liar(1, 2_000_000_000);
        Assert.True(data.Length < 1000);
        // Read after Liar has run, so building the archive is not counted against the 16 MiB
        // allowance.
        long before = GC.GetAllocatedBytesForCurrentThread();
        using var b = ContentBundle.OpenFromMemory(data, "liar");
        Assert.Null(b.LoadBytes("t0"));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
        Assert.Contains(errors, e => e.Contains("skipped the asset 't0'") && e.Contains("declares 2000000000 bytes, more than the 268435456 allowed"));
    }

    [Fact]
    public void Entries_inflate_in_chunks_so_lying_sizes_cost_only_what_really_inflates()
    {
        BundleLimits.MaxAssetBytes = long.MaxValue;
        BundleLimits.MaxBundleBytes = long.MaxValue;
        long peak = System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64;
        long allocated = GC.GetTotalAllocatedBytes(true);

        // eight entries of 2 GB loaded in parallel, one of 4 GB past what an array can hold
        using var b = ContentBundle.OpenFromMemory(Liar(8, 2_000_000_000), "liar");
        var all = b.LoadAllAssetsAsync();
        Assert.True(SpinWait.SpinUntil(() => all.IsDone, 30_000));
        Assert.Empty(all.AllAssets);
        using var huge = ContentBundle.OpenFromMemory(Liar(1, 0xFFFFFFF0), "huge");
        Assert.Null(huge.LoadBytes("t0"));

        // With both caps lifted, honouring the eight declared sizes would take 16 GB. The counters
        // cover the whole process, so work on loading threads is included.
        Assert.True(GC.GetTotalAllocatedBytes(true) - allocated < 1L << 30, "allocated without bound");
        Assert.True(System.Diagnostics.Process.GetCurrentProcess().PeakWorkingSet64 - peak < 1L << 30, "peak memory grew without bound");
        lock (errors)
        {
            Assert.Equal(8, errors.FindAll(e => e.StartsWith("AssetBundle 'liar': the asset 't") && e.Contains("is cut short (4 of 2000000000 bytes)")).Count);
            // A lifted cap still leaves the longest byte array .NET allows, 2147483591, so
            // 0xFFFFFFF0 (4294967280) is refused by its size alone.
            Assert.Contains("AssetBundle 'huge': skipped the asset 't0': it declares 4294967280 bytes, more than the 2147483591 allowed", errors);
        }
    }

    [Fact]
    public void A_corrupt_entry_fails_the_same_logged_way_whichever_loader_reads_it()
    {
        // 1000 bytes passes the caps but exceeds the 4 present, so each loader gets as far as
        // reading the entry.
        var data = Liar(3, 1000);
        using var b = ContentBundle.OpenFromMemory(data, "liar");
        Assert.Null(b.LoadBytes("t0"));
        Assert.Null(b.LoadAsset("t1"));
        var one = b.LoadAssetWithSubAssetsAsync("t2");
        Assert.True(SpinWait.SpinUntil(() => one.IsDone, 10_000));
        Assert.Empty(one.AllAssets);
        for (int i = 0; i < 3; i++)
            Assert.Contains($"AssetBundle 'liar': the asset 't{i}' cannot be read: the entry 'assets/t{i}.bytes' is cut short (4 of 1000 bytes)", errors);
    }

    [Fact]
    public void A_bundle_declaring_more_than_the_bundle_cap_in_all_is_refused()
    {
        // No asset is too large alone; only the sum, 3 x 1000 = 3000, passes 2500, and opening
        // itself returns null.
        BundleLimits.MaxBundleBytes = 2500;
        Assert.Null(ContentBundle.OpenFromMemory(Liar(3, 1000), "many"));
        Assert.Contains(errors, e => e.StartsWith("Failed to read data for the AssetBundle 'many'") && e.Contains("declare 3000 bytes, more than the 2500 allowed"));
    }

    [Theory]
    [InlineData("index.json", "the archive holds the entry 'index.json' twice")]
    [InlineData("assets/a", "the archive holds the entry 'assets/a' twice")]
    [InlineData("asset", "the index names the asset 'a' twice")]
    public void A_bundle_that_names_an_entry_or_an_asset_twice_is_refused(string twice, string message)
    {
        var index = twice == "asset"
            ? "{\"format\":1,\"name\":\"d\",\"assets\":[{\"name\":\"a\",\"kind\":\"Text\",\"entry\":\"assets/a\"},{\"name\":\"a\",\"kind\":\"Text\",\"entry\":\"assets/b\"}]}"
            : OneAsset;
        var entries = new List<(string, string)> { ("index.json", index), ("assets/a", "first"), ("assets/b", "b") };
        // The "asset" case repeats a name in the index while the archive's entries stay unique.
        // The others append a second entry, and the extra index is well-formed JSON, so the
        // expected error is about the duplicate.
        if (twice != "asset") entries.Add((twice, twice == "index.json" ? "{\"format\":1,\"assets\":[]}" : "second"));
        Assert.Null(ContentBundle.OpenFromMemory(ContentBundleTests.Zip(entries.ToArray()), "dup"));
        Assert.Contains(errors, e => e.StartsWith("Failed to read data for the AssetBundle 'dup'") && e.Contains(message));
    }
}
