namespace Tinderloft.Ui.Tests;

/// A bar resized after creation: a fill that follows the bar's width fills the new width; one that
/// does not keeps its built width.
public class ProgressResizeTests : UiFixture
{
    static string Package(string relations) => """
    {
      "name": "resizePackage",
      "components": {
        "ProgressBar": {
          "extension": "progressBar",
          "size": [400, 30],
          "children": [
            { "type": "graph", "name": "bar", "size": [400, 30], "fill": "#30C030"
    """ + relations + """
     }
          ]
        }
      }
    }
    """;

    [Theory]
    [InlineData(", \"relations\": \"width\"", 600, 50, 300)]
    [InlineData(", \"relations\": \"width\"", 600, 100, 600)]
    [InlineData(", \"relations\": \"width\"", 200, 25, 50)]
    [InlineData("", 600, 50, 200)]
    public void A_resized_bar_fills_its_share_of_the_width_it_follows(string relations, float newWidth, double value, float fill)
    {
        Add(Package(relations));
        var bar = UIPackage.CreateObject("resizePackage", "ProgressBar").asProgress;
        bar.value = value;
        bar.width = newWidth;
        Assert.Equal(fill, bar.GetChild("bar").width, 3);
        // and keeps it through later values
        bar.value = 0;
        bar.value = value;
        Assert.Equal(fill, bar.GetChild("bar").width, 3);
    }
}
