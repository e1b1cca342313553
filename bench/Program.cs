using System;
using System.Linq;
using System.Reflection;

namespace Tinderloft.Bench;

/// A benchmark: one name, several cases, ours against a reference in the same run.
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(Report report);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // A window run of the frame benchmark, in a process of its own.
        if (args.Length == 3 && args[0] == "frame-child") return Frame.WindowChild.Run(args[1], int.Parse(args[2]));
        var all = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t))
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks:");
            foreach (var b in all) Console.WriteLine($"  {b.Name,-10} {b.Description}");
            return 0;
        }
        var bench = all.FirstOrDefault(b => b.Name == args[0]);
        if (bench == null)
        {
            Console.Error.WriteLine($"no benchmark named {args[0]}");
            return 2;
        }
        var report = new Report(bench.Name);
        bench.Run(report);
        return 0;
    }
}
