using System;
using System.IO;
using Tinderloft.Engine;

namespace Tinderloft;

/// A data folder that cannot be made or written (no space left, no permission, a read-only disk)
/// ends the extraction or the update run with the failure alert, which says what is wrong. The
/// files already whole stay; the part being written is removed by the step that wrote it.
public partial class GameManager
{
    public enum StorageProblem { None, NoSpace, NoPermission, Other }

    /// The body of "updateFail" for a storage failure: the alert shows its text.
    public sealed class StorageFailure
    {
        public StorageProblem Problem;
        public string Text;
        public override string ToString() => Text;
    }

    public const string NoSpaceText = "存储空间不足，无法保存游戏文件。请清理空间后重新启动游戏。\nNot enough storage space for the game's files. Free some space and start the game again.";
    public const string NoPermissionText = "没有权限写入游戏数据文件夹。\nThe game may not write to its data folder (no permission).";
    public const string NotWritableText = "无法写入游戏数据文件夹。\nThe game's data folder cannot be written.";

    // ENOSPC and EDQUOT on Linux, the disk-full codes on Windows; EROFS counts as no permission.
    const int ENOSPC = 28, EDQUOT = 122, EROFS = 30, ERROR_HANDLE_DISK_FULL = 39, ERROR_DISK_FULL = 112;

    /// What kind of storage failure an exception of a write is; None for one that is not about storage.
    public static StorageProblem StorageProblemOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return StorageProblem.NoPermission;
        if (e is not IOException) return StorageProblem.None;
        if (e is FileNotFoundException) return StorageProblem.None;
        int code = e.HResult & 0xFFFF;
        if (code is ENOSPC or EDQUOT or ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL) return StorageProblem.NoSpace;
        if (code == EROFS) return StorageProblem.NoPermission;
        return StorageProblem.Other;
    }

    /// Logs the failure as an Error and shows the alert; the run or the extraction ends after it.
    void OnStorageFailed(string path, Exception e)
    {
        var problem = StorageProblemOf(e);
        var text = problem switch
        {
            StorageProblem.NoSpace => NoSpaceText,
            StorageProblem.NoPermission => NoPermissionText,
            _ => NotWritableText,
        };
        Log.Error("The data folder cannot be written (" + problem + "): " + path + ": " + e.Message);
        facade.SendMessageCommand(NotiConst.UPDATE_FAIL, new StorageFailure { Problem = problem, Text = text });
    }
}
