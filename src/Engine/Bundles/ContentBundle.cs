using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Threading.Tasks;

namespace Tinderloft.Engine;

/// A content bundle: a ZIP archive with an index ("index.json") of named assets and their kinds,
/// opened from a file or from memory. Loaded assets are kept, so a second load gives the same
/// object; unloading the bundle leaves the assets already taken alive. Safe to use from the main
/// thread and the bundle's own background loads at once.
public sealed class ContentBundle : IDisposable
{
    static readonly object registryGate = new();
    // Open bundles by their own name; the latest opened of a name is the one found.
    static readonly Dictionary<string, List<ContentBundle>> registry = new(StringComparer.Ordinal);

    readonly object gate = new();
    readonly ZipArchive zip;
    readonly List<AssetRecord> records;
    readonly Dictionary<AssetRecord, ZipArchiveEntry> entries = new();
    readonly Dictionary<AssetRecord, object[]> loaded = new();
    readonly string[] names;
    readonly string registryKey;
    bool disposed;

    /// The name it was opened under (the index's name when none was given).
    public string Name { get; }
    /// The bundle's own name as written by the builder, e.g. "ui/main.unity3d".
    public string IndexName { get; }
    public IReadOnlyList<string> AssetNames => names;
    public bool IsDisposed => disposed;

    ContentBundle(ZipArchive zip, BundleIndex index, List<AssetRecord> records, string name)
    {
        this.zip = zip;
        this.records = records;
        IndexName = string.IsNullOrEmpty(index.Name) ? name : index.Name;
        Name = string.IsNullOrEmpty(name) ? IndexName ?? "" : name;
        names = new string[records.Count];
        for (int i = 0; i < records.Count; i++)
        {
            names[i] = records[i].Name;
            if (records[i].Entry != null) entries[records[i]] = zip.GetEntry(records[i].Entry);
        }
        registryKey = (IndexName ?? Name).ToLowerInvariant();
        lock (registryGate)
        {
            if (!registry.TryGetValue(registryKey, out var list)) registry[registryKey] = list = new List<ContentBundle>();
            list.Add(this);
        }
    }

    /// Opens a bundle file and reads its assets from the file when they are loaded. Null when the
    /// file is missing or is not a bundle (logged).
    public static ContentBundle Open(string path)
    {
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Unable to open archive file: {path} ({e.Message})");
            return null;
        }
        return FromStream(fs, null, path);
    }

    /// Opens a bundle from bytes in memory. Null when the bytes are not a bundle (logged).
    public static ContentBundle OpenFromMemory(byte[] data, string name)
    {
        if (data == null || data.Length == 0)
        {
            Log.Error($"Failed to read data for the AssetBundle '{name}': no data.");
            return null;
        }
        return FromStream(new MemoryStream(data, false), name, name);
    }

    /// Opens a bundle file on a pool thread; yield the request in a task and take its Bundle.
    public static BundleLoadRequest OpenAsync(string path)
    {
        var request = new BundleLoadRequest();
        Task.Run(() =>
        {
            try { request.Bundle = Open(path); }
            catch (Exception e) { Log.Exception(e, "Opening the bundle " + path + " failed"); }
            finally { request.Complete(); }
        });
        return request;
    }

    static ContentBundle FromStream(Stream stream, string name, string label)
    {
        ZipArchive zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, false);
            var indexEntry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException("the archive has no " + BundleIndex.EntryName);
            CheckUniqueEntries(zip);
            var index = BundleIndex.Parse(ReadEntry(indexEntry, MaxIndexBytes)) ?? throw new InvalidDataException("the index is empty");
            if (index.Format < 1 || index.Format > BundleIndex.CurrentFormat)
                throw new InvalidDataException("unknown bundle format " + index.Format);
            var records = new List<AssetRecord>();
            var taken = new HashSet<string>(StringComparer.Ordinal);
            long declared = 0;
            foreach (var r in index.Assets ?? new List<AssetRecord>())
            {
                // two assets answering to one name would make the first one win unseen
                if (r != null && !taken.Add(r.Name ?? ""))
                    throw new InvalidDataException($"the index names the asset '{r.Name}' twice");
                string problem = Check(r, zip);
                if (problem != null)
                {
                    Log.Error($"AssetBundle '{label}': skipped the asset '{r?.Name}': {problem}");
                    continue;
                }
                records.Add(r);
                declared += zip.GetEntry(r.Entry).Length;
            }
            if (declared > BundleLimits.MaxBundleBytes)
                throw new InvalidDataException($"its assets declare {declared} bytes, more than the {BundleLimits.MaxBundleBytes} allowed");
            return new ContentBundle(zip, index, records, name);
        }
        catch (Exception e)
        {
            if (zip != null) zip.Dispose(); else stream.Dispose();
            Log.Error($"Failed to read data for the AssetBundle '{label}'. ({e.Message})");
            return null;
        }
    }

    // An asset name is one file name; its entry lies below "assets/" in the archive.
    static string Check(AssetRecord r, ZipArchive zip)
    {
        if (r == null) return "empty record";
        if (!BundleNames.IsSafeFileName(r.Name)) return "unsafe name";
        if (r.File != null && !BundleNames.IsSafeFileName(r.File)) return "unsafe file name";
        if (!Enum.IsDefined(r.Kind) || r.Kind == AssetKind.Sprite) return "unknown kind";
        if (r.Entry == null || !r.Entry.StartsWith("assets/", StringComparison.Ordinal) || !BundleNames.IsSafeRelativePath(r.Entry))
            return "entry outside the assets folder";
        var entry = zip.GetEntry(r.Entry);
        if (entry == null) return "entry missing from the archive";
        if (entry.Length > BundleLimits.MaxAssetBytes) return $"it declares {entry.Length} bytes, more than the {BundleLimits.MaxAssetBytes} allowed";
        if (r.Sprites != null)
            foreach (var s in r.Sprites)
                if (s == null || s.Name == null || (s.Rect != null && s.Rect.Length != 4) || (s.Pivot != null && s.Pivot.Length != 2))
                    return "malformed sprite";
        return null;
    }

    const long MaxIndexBytes = 64 << 20;
    const int ReadChunk = 1 << 20;

    // Two entries of one name would leave it to the reader which one counts.
    static void CheckUniqueEntries(ZipArchive zip)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
            if (!seen.Add(e.FullName)) throw new InvalidDataException($"the archive holds the entry '{e.FullName}' twice");
    }

    // Reads in growing chunks, so a declared size costs nothing until the bytes really inflate;
    // an entry that ends early or inflates past its declared size is corrupt.
    internal static byte[] ReadEntry(ZipArchiveEntry e, long cap)
    {
        long declared = e.Length;
        if (declared > cap || declared > Array.MaxLength)
            throw new InvalidDataException($"the entry '{e.FullName}' declares {declared} bytes, more than the {Math.Min(cap, Array.MaxLength)} allowed");
        using var s = e.Open();
        var buffer = new byte[(int)Math.Min(declared, ReadChunk)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == declared)
                {
                    if (s.ReadByte() >= 0) throw new InvalidDataException($"the entry '{e.FullName}' inflates past its declared {declared} bytes");
                    return buffer;
                }
                Array.Resize(ref buffer, (int)Math.Min(declared, (long)buffer.Length * 2));
            }
            int n = s.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) throw new InvalidDataException($"the entry '{e.FullName}' is cut short ({filled} of {declared} bytes)");
            filled += n;
        }
    }

    /// A loaded bundle by its own name ("atlas/icons.unity3d", or "atlas/icons" without the
    /// extension), compared without case; null when none.
    public static ContentBundle FindLoaded(string name)
    {
        if (name == null) return null;
        var key = name.ToLowerInvariant();
        lock (registryGate)
        {
            if (registry.TryGetValue(key, out var list)) return list[^1];
            foreach (var (k, v) in registry)
                if (k.Length > key.Length && k.StartsWith(key, StringComparison.Ordinal) && k[key.Length] == '.' && k.IndexOf('/', key.Length) < 0)
                    return v[^1];
        }
        return null;
    }

    public bool Contains(string assetName) => Find(assetName) != null;

    /// The kind of the named asset, or null when the bundle has none of that name.
    public AssetKind? GetKind(string assetName) => Find(assetName)?.Kind;

    AssetRecord Find(string name)
    {
        if (name == null) return null;
        foreach (var r in records)
            if (r.Matches(name)) return r;
        return null;
    }

    /// The raw bytes of an asset; null when absent.
    public byte[] LoadBytes(string assetName)
    {
        var r = Find(assetName);
        return r == null ? null : Read(r);
    }

    // Null, logged, for an entry that does not inflate as declared: every loader fails the same way.
    byte[] Read(AssetRecord r)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            try { return ReadEntry(entries[r], BundleLimits.MaxAssetBytes); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                Log.Error($"AssetBundle '{Name}': the asset '{r.Name}' cannot be read: {e.Message}");
                return null;
            }
        }
    }

    void ThrowIfDisposed()
    {
        if (disposed) throw new ObjectDisposedException("ContentBundle " + Name, "The bundle has been unloaded.");
    }

    /// The main asset of that name, of any kind; null when absent.
    public object LoadAsset(string assetName)
    {
        var r = Find(assetName);
        if (r == null) return null;
        var all = Load(r);
        return all.Length > 0 ? all[0] : null;
    }

    /// The asset or sub-asset of kind T whose asset carries that name; null when none.
    public T LoadAsset<T>(string assetName) where T : class
    {
        if (assetName == null) return null;
        foreach (var r in records)
        {
            if (!r.Matches(assetName)) continue;
            foreach (var o in Load(r))
                if (o is T t) return t;
        }
        return null;
    }

    /// The asset of that name followed by its sub-assets (a texture and its sprites); empty when absent.
    public object[] LoadAssetWithSubAssets(string assetName)
    {
        var r = Find(assetName);
        return r == null ? Array.Empty<object>() : (object[])Load(r).Clone();
    }

    /// Every asset and sub-asset of the bundle, in index order.
    public object[] LoadAllAssets()
    {
        var list = new List<object>();
        foreach (var r in records) list.AddRange(Load(r));
        return list.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in records)
            foreach (var o in Load(r))
                if (o is T t) list.Add(t);
        return list.ToArray();
    }

    /// Loads an asset with its sub-assets on pool threads; yield the request, then read AllAssets.
    public AssetLoadRequest LoadAssetWithSubAssetsAsync(string assetName)
    {
        var request = new AssetLoadRequest();
        Task.Run(() =>
        {
            try
            {
                request.AllAssets = LoadAssetWithSubAssets(assetName);
                request.Asset = request.AllAssets.Length > 0 ? request.AllAssets[0] : null;
            }
            catch (Exception e) { Log.Exception(e, $"Loading {assetName} from {Name} failed"); }
            finally { request.Complete(); }
        });
        return request;
    }

    /// Loads every asset on pool threads, decoding in parallel.
    public AssetLoadRequest LoadAllAssetsAsync()
    {
        var request = new AssetLoadRequest();
        Task.Run(() =>
        {
            try
            {
                Parallel.ForEach(records, r => Load(r));
                request.AllAssets = LoadAllAssets();
                request.Asset = request.AllAssets.Length > 0 ? request.AllAssets[0] : null;
            }
            catch (Exception e) { Log.Exception(e, $"Loading the assets of {Name} failed"); }
            finally { request.Complete(); }
        });
        return request;
    }

    // Reads under the lock, decodes outside it, keeps the first result.
    object[] Load(AssetRecord r)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (loaded.TryGetValue(r, out var done)) return done;
        }
        var data = Read(r);
        var made = data == null ? Array.Empty<object>() : Make(r, data);
        lock (gate)
        {
            if (loaded.TryGetValue(r, out var done)) return done;
            loaded[r] = made;
            return made;
        }
    }

    object[] Make(AssetRecord r, byte[] data)
    {
        try
        {
            switch (r.Kind)
            {
                case AssetKind.Text: return new object[] { new TextAsset(r.Name, data) };
                case AssetKind.UiPackage: return new object[] { new UiPackageAsset(r.Name, data) };
                case AssetKind.Audio: return new object[] { new AudioClip(r.Name, data, Path.GetExtension(r.File ?? r.Entry)) };
                case AssetKind.Manifest: return new object[] { ContentManifest.Parse(data, r.Name) };
                case AssetKind.Template: return new object[] { ObjectTemplate.Parse(data, r.Name, ResolveSprite) };
                case AssetKind.Texture: return MakeTexture(r, data);
            }
        }
        catch (Exception e)
        {
            Log.Error($"AssetBundle '{Name}': the asset '{r.Name}' cannot be read: {e.Message}");
        }
        return Array.Empty<object>();
    }

    object[] MakeTexture(AssetRecord r, byte[] data)
    {
        var tex = Texture2D.Load(data, r.Name);
        if (tex == null)
        {
            Log.Error($"AssetBundle '{Name}': the texture '{r.Name}' is not an image.");
            return Array.Empty<object>();
        }
        int n = r.Sprites?.Count ?? 0;
        var all = new object[1 + n];
        all[0] = tex;
        for (int i = 0; i < n; i++)
        {
            var s = r.Sprites[i];
            var rect = s.Rect == null ? new RectF(0, 0, tex.Width, tex.Height) : new RectF(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]);
            var pivot = s.Pivot == null ? new Vector2(0.5f, 0.5f) : new Vector2(s.Pivot[0], s.Pivot[1]);
            all[1 + i] = new Sprite(tex, rect, pivot, s.PixelsPerUnit, s.Name);
        }
        return all;
    }

    Sprite ResolveSprite(SpriteReference reference)
    {
        var bundle = reference.Bundle == null ? this : FindLoaded(reference.Bundle);
        if (bundle == null)
        {
            Log.Warning($"AssetBundle '{Name}': the bundle '{reference.Bundle}' is not loaded; the sprite {reference.Asset}/{reference.Sprite} stays empty.");
            return null;
        }
        string wanted = reference.Sprite ?? reference.Asset;
        var all = bundle.LoadAssetWithSubAssets(reference.Asset);
        for (int i = all.Length - 1; i >= 0; i--)
            if (all[i] is Sprite sp && sp.Name == wanted) return sp;
        Log.Warning($"AssetBundle '{Name}': no sprite {reference.Asset}/{wanted} in '{bundle.Name}'.");
        return null;
    }

    /// Closes the bundle. With true, the assets taken from it are destroyed as well.
    public void Unload(bool unloadAllLoadedObjects)
    {
        object[][] taken;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            zip.Dispose();
            taken = new object[loaded.Count][];
            loaded.Values.CopyTo(taken, 0);
            loaded.Clear();
        }
        lock (registryGate)
            if (registry.TryGetValue(registryKey, out var list) && list.Remove(this) && list.Count == 0) registry.Remove(registryKey);
        if (!unloadAllLoadedObjects) return;
        foreach (var group in taken)
            foreach (var o in group)
            {
                if (o is Texture2D t && Runtime.HasCurrent) t.Release();
                if (o is EngineObject e) e.destroyed = true;
            }
    }

    /// Closes the bundle; assets already taken stay alive.
    public void Dispose() => Unload(false);

    public override string ToString() => Name + " (ContentBundle)";
}
