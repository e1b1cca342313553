/*
 * Tries to reach a database beside the data folder by absolute path, by a relative path with ".."
 * and by ATTACH, and expects SQLite's codes 14 (cannot open) and 23 (not authorized).
 */
using System.IO;

namespace Tinderloft.Tests.Lua;

public class SqliteSiblingFolderTests : ModuleFixture
{
    // "<data>2/" starts with the data folder's name but lies beside it, not below it.
    [Fact]
    public void A_sibling_folder_whose_name_starts_with_the_data_folders_is_refused()
    {
        // With the slash kept, appending "2" would name a folder inside the data folder.
        var data = Util.DataPath.TrimEnd('/');
        var sibling = data + "2";
        Directory.CreateDirectory(Util.DataPath);
        Directory.CreateDirectory(sibling);
        Mgr.State.DoString($"sibling, name = '{sibling}', '{Path.GetFileName(data)}'");
        Assert.Equal("", RunChecks("""
            for _, path in ipairs{ sibling .. "/x.db", "../" .. name .. "2/x.db" } do
                local d, code = sqlite3.open(path)
                check("refused " .. path, { d, code }, { nil, 14 })
            end
            local db = sqlite3.open_memory()
            check("attach sibling", db:exec("ATTACH '" .. sibling .. "/y.db' AS y"), 23)
            """));
        // A refusal must also leave no database file behind.
        Assert.Empty(Directory.GetFiles(sibling));
    }
}
