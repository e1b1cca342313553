using Tinderloft.Tests.Hostile;

namespace Tinderloft.Tests;

/// The test assembly's own entry point, for the cases that run in a child process: the content
/// update runs ("update-child", "update-window") and the cases that once crashed the process.
public static class TestsEntry
{
    public static int Main(string[] args) =>
        args.Length > 0 && args[0].StartsWith("update-", System.StringComparison.Ordinal) ? UpdateChild.Entry(args) : ChildCases.Entry(args);
}
