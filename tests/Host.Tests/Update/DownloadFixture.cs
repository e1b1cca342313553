using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Tinderloft.Tests;

/// A host fixture with a loopback server and a folder for downloaded files.
public abstract class DownloadFixture : HostFixture
{
    protected readonly LoopbackHttpServer Server = new();
    protected readonly string Files;

    protected DownloadFixture()
    {
        Files = Path.Combine(Folder, "files");
        Directory.CreateDirectory(Files);
    }

    protected string Url(string path) => Server.BaseUrl + path;

    protected static byte[] Bytes(int n, int seed = 1)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)(i * 31 + seed);
        return b;
    }

    /// Files with a ".part" name anywhere below the fixture's folder.
    protected string[] PartFiles() => Directory.GetFiles(Folder, "*.part", SearchOption.AllDirectories);

    public override void Dispose()
    {
        Server.Dispose();
        base.Dispose();
    }
}
