using System;
using System.Collections.Generic;
using System.IO;
using Tinderloft.Ui;

namespace Tinderloft.Tests;

/// The update screens (the demo content's and the built-in one of the editor profile): every
/// button's title fits its button, in both languages.
public class UpdateScreenLayoutTests : HostFixture
{
    static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tinderloft.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    public override void Dispose()
    {
        UIPackage.RemoveAllPackages();
        base.Dispose();
    }

    [Theory]
    [InlineData("content/bundles/update_ui_asset/updatePackage.ui.json")]
    [InlineData("src/Ui/BuiltIn/UpdateUI/update.ui.json")]
    public void Every_button_title_fits_its_button_in_chinese_and_english(string package)
    {
        UIConfig.defaultFont = "ui";
        UIPackage.RemoveAllPackages();
        var source = Path.Combine(Repo(), package);
        var pkg = UIPackage.AddPackage(UIPackageCompiler.CompileFile(source), "updatePackage");
        var ui = pkg.CreateObject("Update").asCom;
        var overflowing = new List<string>();
        for (int language = 0; language < 2; language++)
        {
            ui.GetController("language").selectedIndex = language;
            foreach (var child in ui.children)
                if (child is GButton button && button.GetChild("title") is GTextField title && !string.IsNullOrEmpty(title.text)
                    && title.textWidth > button.width - 8)
                    overflowing.Add($"{button.name} \"{title.text}\": {title.textWidth:F0} of {button.width:F0}");
        }
        Assert.Empty(overflowing);
    }
}
