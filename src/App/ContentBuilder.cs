using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft.App;

/// The "build-content" command: packs a content folder into bundles, the content manifest and
/// the content list, ready to publish or to ship in the installed package (docs/content.md).
public static class ContentBuilder
{
    /// build-content CONTENT_DIR OUT_DIR [--lua-sources]
    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine("usage: Tinderloft build-content <contentDir> <outDir> [--lua-sources]");
            return 2;
        }
        var options = HostContent.Options();
        for (int i = 3; i < args.Length; i++)
        {
            if (args[i] == "--lua-sources") options.CopyLuaSources = true;
            else
            {
                Console.Error.WriteLine("unknown option " + args[i]);
                return 2;
            }
        }
        Log.ToConsole = true;
        try
        {
            var result = ContentPacker.Pack(args[1], args[2], options);
            foreach (var w in result.Warnings) Console.Error.WriteLine("warning: " + w);
            Console.WriteLine($"{result.Bundles.Count} bundles, {result.Files.Count} files written to {Path.GetFullPath(args[2])}");
            return 0;
        }
        catch (Exception e) when (e is ContentBuildException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("build-content: " + e.Message);
            return 1;
        }
    }
}
