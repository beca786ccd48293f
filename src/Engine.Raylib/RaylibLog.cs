using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Routes raylib's own log lines (GL errors, shader compile logs, window failures) into the engine log: warnings
/// and errors as such, information lines dropped. The lines raylib wrote since <see cref="Mark"/> can be read back.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly List<string> s_recent = new();
    private static bool s_installed;
    private static bool s_held;

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Forgets the lines kept so far.</summary>
    public static void Mark()
    {
        lock (s_recent) s_recent.Clear();
    }

    /// <summary>
    /// Keeps raylib's lines out of the engine log (they are still kept for <see cref="Recent"/>) while
    /// <paramref name="work"/> runs, for a step whose failure the caller reports in one line of its own.
    /// </summary>
    public static void Hold(Action work)
    {
        Mark();
        s_held = true;
        try
        {
            work();
        }
        finally
        {
            s_held = false;
        }
    }

    /// <summary>The warning and error lines since the last <see cref="Mark"/>.</summary>
    public static string Recent()
    {
        lock (s_recent) return string.Join("\n", s_recent);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            lock (s_recent)
            {
                if (s_recent.Count < 64) s_recent.Add(text);
            }
            if (s_held) return;
            if (level >= (int)TraceLogLevel.Error) Debug.LogError($"[raylib] {text}");
            else if (level == (int)TraceLogLevel.Warning) Debug.LogWarning($"[raylib] {text}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"[raylib] a log line could not be read: {e.Message}");
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[1024];
        int written = OperatingSystem.IsWindows() ? WindowsFormat(buffer, 1024, format, args) : UnixFormat(buffer, 1024, format, args);
        return written < 0 ? Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? string.Empty;
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
