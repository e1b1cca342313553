using System;
using System.IO;

namespace Tinderloft.Engine;

public enum LogLevel { Info, Warning, Error }

/// A message's type as log hooks number it: 0 error, 1 assertion, 2 warning, 3 message, 4 exception.
public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// The engine log: thread-safe, written to the console and to a log file, with an event for hooks.
public static class Log
{
    static readonly object gate = new();
    static StreamWriter file;

    /// Raised for every message, on the thread that logged it.
    public static event Action<string, string, LogLevel> MessageLogged;

    /// Raised for every message with its type and stack trace (errors and exceptions), on the thread that logged it.
    public static event Action<string, string, LogType> LogMessageReceived;

    /// Whether messages also go to standard output (tests turn this down).
    public static bool ToConsole { get; set; } = true;

    public static string FilePath { get; private set; }

    public static void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path)));
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
    }

    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; FilePath = null; }
    }

    public static void Info(object message) => Write(message?.ToString() ?? "Null", LogLevel.Info, LogType.Log);
    public static void Warning(object message) => Write(message?.ToString() ?? "Null", LogLevel.Warning, LogType.Warning);
    // The caller's stack is taken only when a typed hook listens: errors are rare, the trace is not free.
    public static void Error(object message) =>
        Write(message?.ToString() ?? "Null", LogLevel.Error, LogType.Error, LogMessageReceived == null ? "" : new System.Diagnostics.StackTrace(1, false).ToString());

    public static void Exception(Exception e, string context = null) =>
        Write(context == null ? e.ToString() : context + ": " + e, LogLevel.Error, LogType.Exception, e.StackTrace ?? "");

    static void Write(string text, LogLevel level, LogType type, string stack = "")
    {
        lock (gate)
        {
            string line = level switch
            {
                LogLevel.Warning => "[W] " + text,
                LogLevel.Error => "[E] " + text,
                _ => text,
            };
            if (ToConsole)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(line);
                else Console.WriteLine(line);
            }
            file?.WriteLine(line);
        }
        try { MessageLogged?.Invoke(text, stack, level); }
        catch (System.Exception e) { lock (gate) { Console.Error.WriteLine("[E] log hook failed: " + e.Message); } }
        try { LogMessageReceived?.Invoke(text, stack, type); }
        catch (System.Exception e) { lock (gate) { Console.Error.WriteLine("[E] log hook failed: " + e.Message); } }
    }
}
