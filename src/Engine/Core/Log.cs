using System;
using System.IO;

namespace Tinderloft.Engine;

public enum LogLevel { Info, Warning, Error }

/// The engine log: thread-safe, written to the console and to a log file, with an event for hooks.
public static class Log
{
    static readonly object gate = new();
    static StreamWriter file;

    /// Raised for every message, on the thread that logged it.
    public static event Action<string, string, LogLevel> MessageLogged;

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

    public static void Info(object message) => Write(message?.ToString() ?? "Null", LogLevel.Info);
    public static void Warning(object message) => Write(message?.ToString() ?? "Null", LogLevel.Warning);
    public static void Error(object message) => Write(message?.ToString() ?? "Null", LogLevel.Error);

    public static void Exception(Exception e, string context = null) =>
        Write(context == null ? e.ToString() : context + ": " + e, LogLevel.Error, e.StackTrace ?? "");

    static void Write(string text, LogLevel level, string stack = "")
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
    }
}
