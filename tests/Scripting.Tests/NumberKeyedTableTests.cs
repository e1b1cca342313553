using System.Collections.Generic;
using System.Linq;

namespace Tinderloft.Scripting.Tests;

public class NumberKeyedTableTests : StateFixture
{
    // The keys turn into text on a copy: a number key converted in place would break the walk of the table.
    [Theory]
    [InlineData("{ [1] = 10, [2] = 20, [3] = 30 }", "1=10 2=20 3=30")]
    [InlineData("{ 10, 20, 30, [4.5] = 45, x = 7 }", "1=10 2=20 3=30 4.5=45 x=7")]
    public void A_number_keyed_table_becomes_a_text_keyed_dictionary(string table, string expected)
    {
        Run("probe:Map(" + table + ")");
        var map = (Dictionary<string, int>)P.Seen.Single();
        Assert.Equal(expected, string.Join(" ", map.OrderBy(e => e.Key, System.StringComparer.Ordinal).Select(e => e.Key + "=" + e.Value)));
    }
}
