/*
 * Collects the backquoted spans of the architecture document that look like paths and fails with a
 * list of those that are neither a file nor a folder under the repository root.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Tinderloft.App.Tests;

/// docs/architecture.md is the newcomer's map: a file that moves must take its line in the map with it.
public class ArchitectureDocTests
{
    static readonly string Repo = RepoPaths.Root;
    static readonly string[] SourceEndings = { ".cs", ".c", ".h", ".sh", ".md", ".csproj", ".slnx", ".props", ".lua", ".json", ".txt", ".conf" };

    [Fact]
    public void Every_path_the_architecture_map_names_exists()
    {
        var doc = File.ReadAllText(Path.Combine(Repo, "docs/architecture.md"));
        // A span counts as a path when it holds a slash or ends in a listed ending: Runtime.cs is
        // checked, plain Runtime is not.
        var paths = Regex.Matches(doc, "`([^`\n]+)`").Select(m => m.Groups[1].Value)
            .Where(t => t.Contains('/') || SourceEndings.Any(e => t.EndsWith(e, StringComparison.Ordinal)))
            .Distinct().ToList();
        // Without this an empty list, say after a change of quoting, would pass.
        Assert.True(paths.Count > 20, "the map names only " + paths.Count + " paths");
        var missing = paths.Where(p => !File.Exists(Path.Combine(Repo, p)) && !Directory.Exists(Path.Combine(Repo, p))).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names paths that do not exist: " + string.Join(", ", missing));
    }
}
