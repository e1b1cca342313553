using System;
using System.IO;

namespace Tinderloft.App.Tests;

/// Places in the repository the window and script tests use, from the test build's folder
/// (tests/App.Tests/bin/CONFIG/net10.0).
internal static class RepoPaths
{
    public static readonly string Root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));

    /// The development server of the tests' own configuration (Debug or Release).
    public static string DevServerDll =>
        Path.Combine(Root, "src/DevServer/bin", new DirectoryInfo(AppContext.BaseDirectory).Parent.Name, "net10.0/Tinderloft.DevServer.dll");
}
