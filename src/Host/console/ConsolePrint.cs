using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using Tinderloft.Engine;

namespace Tinderloft;

/// The developer console: mirrors the engine log to the desktop tool over UDP and runs the few
/// commands the tool sends back. Steps: Init settles the tool's address (and on a Windows desktop
/// starts the tool), the log hook opens the socket with its first datagram, each received datagram
/// arms the next receive and then runs as a command on the main thread, Shutdown ends it all.
public static partial class ConsolePrint
{
    public static bool is_OpenDebug = true;
    public static bool multiClient;
    public static string m_UDPServerURL;
    public static string m_UDPServerPort = "10000";
    static Socket m_UDPClient;
    static IPEndPoint m_EndPoint;
    static IStartedProcess m_ChildProcess;
    static Action<string, string, LogType> m_LogCallback;
    static int m_LastLogType;
    static bool sending;

    public static readonly Dictionary<string, Action<string[]>> GMDict = new()
    {
        ["#CreateGameObject"] = CreateGameObject,
        ["#SwitchWindow"] = _ => { },
    };

    /// Whether the hook is installed (the boot's tests read it).
    public static bool Started => m_LogCallback != null;

    /// Whether this is a Windows desktop, where the batch file and the desktop tool exist.
    public static bool OnWindowsDesktop { get; set; } = OperatingSystem.IsWindows();

    public static IProcessLauncher Launcher { get; set; } = new SystemProcessLauncher();

    public static void Init()
    {
        // The tool runs beside the editor; only a configured address (a phone's developer machine) points elsewhere.
        m_UDPServerURL = ToolAddress();
        m_UDPServerPort = HostSettings.Get("ConsoleToolPort", "10000");
        if (!is_OpenDebug) return;
        if (OnWindowsDesktop)
        {
            Log.Info("启动CONSOLE");
            openConsole();
        }
        else Log.Info("ConsolePrint: the console tool is started only on a Windows desktop");
        if (m_LogCallback != null) Log.LogMessageReceived -= m_LogCallback;
        m_LogCallback = OnLog;
        Log.LogMessageReceived += m_LogCallback;
    }

    static string ToolAddress()
    {
        var set = HostSettings.Get("ConsoleToolAddress", "");
        if (string.IsNullOrEmpty(set)) return IPAddress.Loopback.ToString();
        return IPAddress.TryParse(set, out var a) && a.AddressFamily == AddressFamily.InterNetwork ? a.ToString() : "";
    }

    static void OnLog(string text, string stack, LogType type)
    {
        // Only the main thread's messages; a send that logs must not feed itself.
        if (sending || !Runtime.HasCurrent || !Runtime.Current.MainThread.IsMainThread) return;
        if ((int)type != m_LastLogType)
        {
            m_LastLogType = (int)type;
            SendUDP("#" + (int)type);
        }
        SendUDP(text);
        if (type == LogType.Error) SendUDP(stack);
    }

    public static void Shutdown()
    {
        if (m_LogCallback != null) Log.LogMessageReceived -= m_LogCallback;
        m_LogCallback = null;
        if (m_UDPClient != null)
        {
            SendUDP("#closeCMD#");
            var s = m_UDPClient;
            m_UDPClient = null;
            s.Dispose();
        }
        if (m_ChildProcess != null)
        {
            try { m_ChildProcess.KillTree(); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            try { m_ChildProcess.Dispose(); }
            catch (InvalidOperationException) { }
            m_ChildProcess = null;
        }
        m_LastLogType = 0;
    }

    static void CreateGameObject(string[] words)
    {
        var name = words.Length > 1 ? words[1] : "default";
        new GameObject(name);
        Log.Info("Create ok " + name);
    }

    /// Runs a text from the tool: "#" and a command word, words split at single blanks.
    public static void PraseReceive(string text)
    {
        if (string.IsNullOrEmpty(text) || text[0] != '#') return;
        var words = text.Split(' ');
        if (GMDict.TryGetValue(words[0], out var handler)) handler(words);
    }
}
