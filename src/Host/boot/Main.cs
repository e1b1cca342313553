/*
 * Boots the host, and later sends an error report or unpacks the expansion file on request. Awake
 * publishes the instance and registers the behaviour types; Start then fills AppConst, sets up the
 * cameras and starts the facade. ReadObb walks the archive, asking ExtractionTarget for each
 * entry's place and Extract to write it, with one byte budget shared by the whole run.
 */
using System;
using System.Collections;
using System.IO;
using System.IO.Compression;
using Tinderloft.Engine;
using Tinderloft.Services;

namespace Tinderloft;

/// The boot component: sets the run-mode flags, prepares the display and starts the facade.
public partial class Main : Component
{
    public delegate void LuaStart();

    public static Main Instance;
    internal LuaStart _loginCallback;
    public bool isSendError;

    static readonly string[] permissions =
    {
        "android.permission.INTERNET",
        "android.permission.ACCESS_NETWORK_STATE",
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.READ_PHONE_STATE",
        "android.permission.ACCESS_FINE_LOCATION",
        "android.permission.BLUETOOTH_CONNECT",
        "android.permission.BLUETOOTH",
        "android.permission.ACCESS_COARSE_LOCATION",
        "android.permission.ACCESS_WIFI_STATE",
        "android.permission.QUERY_ALL_PACKAGES",
        "android.permission.REQUEST_INSTALL_PACKAGES",
    };

    static bool InWindowsEditor => Runtime.Current.Platform.Code == PlatformCode.WindowsEditor;

    protected override void Awake()
    {
        Instance = this;
        Behaviours.BehaviourTypes.Register();
    }

    protected override void Start()
    {
        var rt = Runtime.Current;
        // These values must be in place before AppFacade.StartUp, because StartUpCommand chooses
        // between the built-in update package and the bundle by LuaBundleMode. Outside the editor,
        // UpdateMode keeps the value it already has.
        if (InWindowsEditor)
        {
            AppConst.DebugMode = true;
            AppConst.UpdateMode = false;
            AppConst.LuaBundleMode = false;
        }
        else
        {
            AppConst.DebugMode = false;
            AppConst.LuaBundleMode = true;
        }
        AppConst.SocketAddress = HostSettings.GameServerHost;
        AppConst.SocketPort = HostSettings.GameServerPort;
        if (AppConst.DebugMode) ConsolePrint.Init();
        if (rt.Platform.Code == PlatformCode.Android)
        {
            foreach (var p in permissions)
            {
                Permissions.RequestUserPermission(p);
                Log.Info("add RequestUserPermission: " + p);
            }
        }
        Log.Info("启动游戏");
        rt.RunInBackground = true;
        rt.VSyncCount = 0;
        Ui.UIConfig.defaultFont = "ui";

        var main = Camera.Main ?? throw new InvalidOperationException("The scene has no main camera.");
        // The orthographic size is half the visible height, so a screen 640 pixels high gives 320
        // and one world unit covers one pixel.
        main.OrthographicSize = Screen.Height / 2;

        AppFacade.Instance.StartUp();

        // The facade has already been started when either lookup throws. An overlay camera is
        // drawn through the stack of a base camera, hence the Add to the main camera.
        var stage = GameObject.Find(Ui.StageCamera.ObjectName) ?? throw new InvalidOperationException("The scene has no object Stage Camera.");
        var stageCamera = stage.GetComponent<Camera>() ?? throw new InvalidOperationException("Stage Camera has no camera.");
        stageCamera.RenderType = CameraRenderType.Overlay;
        main.Stack.Add(stageCamera);
    }

    protected override void Update()
    {
        if (Runtime.Current.Input.GetKeyDown(Key.F5)) ConsolePrint.Restart();
    }

    protected override void OnDestroy()
    {
        if (InWindowsEditor) ConsolePrint.Shutdown();
    }

    /// Sends one error report per run to the log server; never in the Windows editor, never throws.
    public void SendError(string error)
    {
        try
        {
            // The flag is set after StartTask returns, so an exception there leaves a later call
            // free to try again; once the task has started, a failed request is not repeated.
            if (isSendError) return;
            if (InWindowsEditor) return;
            StartTask(Report(error ?? ""));
            Log.Info("发送LOG");
            isSendError = true;
        }
        catch (Exception e)
        {
            Log.Warning("SendError: " + e.Message);
        }
    }

    static IEnumerator Report(string error)
    {
        yield return WebRequest.Get(ReportUrl(error));
    }

    /// <summary>
    /// Escaping keeps characters such as &amp; and # inside the errorLog value: "a&amp;b" is sent
    /// as "a%26b".
    /// </summary>
    internal static string ReportUrl(string error) =>
        "http://" + HostSettings.LogServerHost + ":" + HostSettings.LogServerPort + "/log?errorLog=" + Uri.EscapeDataString(error);
    /// What one extraction of the expansion file may write in all; the host sets it from its settings.
    public static long ExtractMaxBytes = 4L << 30;

    // The entry's place below the target with every link on the way resolved; null when it would
    // leave the target. A link at the place itself is removed, so the entry replaces it.
    static string ExtractionTarget(string target, string name)
    {
        var dest = Path.GetFullPath(Path.Combine(target, name));
        // GetFullPath has already folded ".." away, so with target /data/app the name "../x"
        // becomes /data/x and is refused. The added separator also refuses /data/app2/x, and needs
        // a target without a trailing one.
        if (!dest.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Only the parent folder is resolved; the last part stays as named, so a link in the
        // entry's own place is still recognised as one and removed instead of written through.
        var real = Path.Combine(Util.RealPath(Path.GetDirectoryName(dest)), Path.GetFileName(dest));
        if (real != dest && !real.StartsWith(target + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (FileKinds.Of(real) == FileKind.Link) File.Delete(real);
        return real;
    }

    // Writes one entry within what is left of the budget; returns the bytes written.
    static long Extract(ZipArchiveEntry entry, string dest, long budget)
    {
        try
        {
            // The budget counts inflated bytes as they are read, not the size the archive
            // declares. Both streams are closed before the catch block runs, so the partial file
            // is no longer open when it is deleted.
            using var input = new CappedReadStream(entry.Open(), budget, "ReadObb: the expansion file", ExtractMaxBytes);
            using var output = new FileStream(dest, FileMode.Create, FileAccess.Write);
            input.CopyTo(output);
            return input.BytesRead;
        }
        catch (LimitExceededException)
        {
            File.Delete(dest);
            throw;
        }
    }

    /// Unpacks the store's expansion file into the application's folder below the persistent data folder.
    public void ReadObb()
    {
        var p = Runtime.Current.Platform;
        Log.Info(p.DataFolder + "路径");
        Log.Info(p.StreamingAssetsFolder + "路径######");
        var folder = ExpansionFiles.GetExpansionFilePath();
        var main = ExpansionFiles.GetMainOBBPath(folder);
        Log.Info(folder + "obb包的expath" + main);
        if (folder == null) return;
        Log.Info(main + "obb包的path");
        // Resolved up front because ExtractionTarget compares resolved entry paths with this
        // prefix; if a link were left in it, entries that belong here would be refused.
        var target = Util.RealPath(Path.Combine(p.PersistentDataFolder, AppConst.AppName.ToLowerInvariant()));
        long budget = ExtractMaxBytes;
        using (var zip = ZipFile.OpenRead(main))
        {
            foreach (var entry in zip.Entries)
            {
                var dest = ExtractionTarget(target, entry.FullName);
                if (dest == null)
                {
                    Log.Warning("ReadObb: skipped an entry outside the target folder: " + entry.FullName);
                    continue;
                }
                if (entry.FullName.EndsWith("/")) { Directory.CreateDirectory(dest); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(dest));
                // With 100 bytes left, an entry of 60 leaves 40 for the next. Going over the limit
                // throws out of ReadObb, and files from earlier entries stay on disk.
                budget -= Extract(entry, dest, budget);
            }
        }
        Log.Info("解压完成");
    }
}
