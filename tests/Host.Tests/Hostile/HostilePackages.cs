using System.Text;

namespace Tinderloft.Tests.Hostile;

/// User-interface package sources whose components nest past what a package may build.
public static class HostilePackages
{
    public static string Source(string name) => name switch
    {
        "ui-chain" => Chain(50_000, 1),
        "ui-doubled" => Chain(40, 2),
        _ => throw new System.ArgumentException("no package " + name),
    };

    /// Components C0 .. C(n-1), each holding the next one `times` times.
    public static string Chain(int n, int times)
    {
        var sb = new StringBuilder("{\"name\":\"p\",\"components\":{");
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("\"C").Append(i).Append("\":{\"children\":[");
            if (i + 1 < n)
                for (int k = 0; k < times; k++)
                    sb.Append(k > 0 ? "," : "").Append("{\"type\":\"component\",\"src\":\"C").Append(i + 1).Append("\"}");
            sb.Append("]}");
        }
        return sb.Append("}}").ToString();
    }
}
