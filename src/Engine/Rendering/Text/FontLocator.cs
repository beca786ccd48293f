/*
 * Searches for a usable font file by opening candidates one at a time and stopping at the first
 * that passes. Locate checks the caller's path through Preferred, then walks SystemCandidates, a
 * lazy sequence, so fontconfig processes and folder scans start only when earlier candidates have
 * failed. Covers and ProblemOf decide by loading the face with FontFace and looking up a glyph.
 * LocateAny is a separate entry point that does not ask for Chinese. Nothing is remembered between
 * calls, so each call repeats the file and process work.
 */
using System.Diagnostics;

namespace Tarn.Engine;

/// <summary>
/// Finds a font that covers Chinese: the one the settings name, then fontconfig on Linux, then the usual font
/// folders of Windows, macOS and Linux. A face counts only if it has a glyph for a common ideograph; a named font
/// that is missing, unreadable or without Chinese is one warning naming the file, and the search goes on.
/// </summary>
public static class FontLocator
{
    /// <summary>The ideograph a face must cover to count as CJK-capable ("中").</summary>
    public const int ProbeCodepoint = 0x4E2D;

    /// <summary>
    /// Order is preference: Locate takes the first file that loads and has the probe glyph. Names
    /// are joined to the Windows font folder, and a missing file is simply passed over.
    /// </summary>
    private static readonly string[] s_windowsFiles = ["msyh.ttc", "msyh.ttf", "simhei.ttf", "simsun.ttc", "msjh.ttc", "meiryo.ttc", "malgun.ttf"];

    private static readonly string[] s_macFiles =
    [
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc",
        "/System/Library/Fonts/STHeiti Medium.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Matched anywhere in the file name, ignoring case. Earlier hints win across all folders, so
    /// the broad "CJK" stands after the specific names.
    /// </summary>
    private static readonly string[] s_linuxNameHints = ["NotoSansCJK", "NotoSansSC", "SourceHanSans", "wqy", "DroidSansFallback", "NotoSerifCJK", "CJK", "uming", "ukai"];

    /// <summary>The first CJK-capable face found, or null.</summary>
    public static FontSource? Locate(string? preferredPath = null)
    {
        // A null or blank path means no font was named, so it is skipped without a warning.
        if (!string.IsNullOrWhiteSpace(preferredPath) && Preferred(preferredPath) is { } named) return named;
        foreach (var candidate in SystemCandidates())
            if (Covers(candidate, ProbeCodepoint)) return candidate;
        return null;
    }

    /// <summary>Any face the system has, for Latin text when no CJK-capable face exists.</summary>
    public static FontSource? LocateAny()
    {
        // On Windows and macOS the file only has to exist; it is not opened here, so loading it
        // later can still throw.
        if (OperatingSystem.IsWindows()) return FirstExisting(Path.Combine(WindowsFontFolder(), "arial.ttf"), Path.Combine(WindowsFontFolder(), "segoeui.ttf"));
        if (OperatingSystem.IsMacOS()) return FirstExisting("/System/Library/Fonts/Helvetica.ttc", "/System/Library/Fonts/Geneva.ttf");
        // fc-match answers with its nearest font even without a true match, so the face is still
        // tested for a Latin letter.
        foreach (var source in FontConfig("sans-serif"))
            if (Covers(source, 'A')) return source;
        return null;
    }

    /// <summary>True when the face loads and has a glyph for the codepoint.</summary>
    public static bool Covers(FontSource source, int codepoint)
    {
        try
        {
            // Load throws FileNotFoundException for an absent file, which is an IOException, so
            // candidates need no existence check beforehand.
            using var face = FontFace.Load(source);
            return face.HasGlyph(codepoint);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return false;
        }
    }

    private static FontSource? Preferred(string path)
    {
        // The index stays 0, so a named .ttc is judged by its first face alone.
        var source = new FontSource(path);
        var problem = !File.Exists(path) ? "does not exist" : ProblemOf(source);
        if (problem is null) return source;
        Debug.LogWarning($"The font named in the settings, {path}, {problem}; a font of the system is used instead.");
        return null;
    }

    private static string? ProblemOf(FontSource source)
    {
        try
        {
            // Same test as Covers, but it keeps the reason for the warning; null means the face is
            // usable.
            using var face = FontFace.Load(source);
            return face.HasGlyph(ProbeCodepoint) ? null : "has no Chinese characters";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return $"cannot be read as a font ({e.Message})";
        }
    }

    private static IEnumerable<FontSource> SystemCandidates()
    {
        if (OperatingSystem.IsWindows())
        {
            foreach (var file in s_windowsFiles) yield return new FontSource(Path.Combine(WindowsFontFolder(), file));
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            foreach (var file in s_macFiles) yield return new FontSource(file);
            yield break;
        }
        // Cheapest first: one best match, then the full list of Chinese fonts, then the folder
        // scan, which also serves systems without the fontconfig tools.
        foreach (var source in FontConfig("sans-serif:lang=zh-cn")) yield return source;
        foreach (var source in FontConfigList(":lang=zh")) yield return source;
        foreach (var source in ScanFolders(LinuxFontFolders())) yield return source;
    }

    private static string WindowsFontFolder() =>
        Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");

    private static FontSource? FirstExisting(params string[] paths)
    {
        foreach (var path in paths)
            if (File.Exists(path)) return new FontSource(path);
        return null;
    }

    private static IEnumerable<string> LinuxFontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return ["/usr/share/fonts", "/usr/local/share/fonts", Path.Combine(home, ".fonts"), Path.Combine(home, ".local/share/fonts")];
    }

    private static IEnumerable<FontSource> ScanFolders(IEnumerable<string> folders)
    {
        var files = new List<string>();
        foreach (var folder in folders.Where(Directory.Exists))
        {
            try
            {
                // Enumeration is lazy, so errors surface while AddRange runs and it must stay
                // inside the try. An unreadable subfolder ends the listing of this folder only.
                files.AddRange(Directory.EnumerateFiles(folder, "*.*", SearchOption.AllDirectories).Where(IsFontFile));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Could not list the font folder {folder}: {e.Message}");
            }
        }
        // Hints form the outer loop so that preference beats folder order. A name matching two
        // hints, such as NotoSansCJK-Regular.ttc, is yielded twice.
        foreach (var hint in s_linuxNameHints)
            foreach (var file in files)
                if (Path.GetFileName(file).Contains(hint, StringComparison.OrdinalIgnoreCase)) yield return new FontSource(file);
    }

    private static bool IsFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase);
    }

    private static IEnumerable<FontSource> FontConfig(string pattern) => RunFontConfig("fc-match", pattern);

    private static IEnumerable<FontSource> FontConfigList(string pattern) => RunFontConfig("fc-list", pattern);

    private static IEnumerable<FontSource> RunFontConfig(string tool, string pattern)
    {
        // The doubled backslash passes a literal \n to fontconfig, which expands it to a line
        // break after each font.
        var output = RunTool(tool, pattern, "%{file}|%{index}\\n");
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // The last bar is the separator, since a path may contain one itself: "/a/b.ttc|2"
            // splits at 8 into "/a/b.ttc" and face 2.
            int bar = line.LastIndexOf('|');
            // Skips lines with no bar (-1) or an empty path (0).
            if (bar <= 0) continue;
            int index = int.TryParse(line[(bar + 1)..], out int parsed) ? parsed : 0;
            yield return new FontSource(line[..bar], index);
        }
    }

    // Fontconfig answers in milliseconds; the limit only guards against a broken installation.
    private static string RunTool(string tool, string pattern, string format)
    {
        try
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList passes each value as one argument, so the pattern and format need no
            // quoting.
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add(format);
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return string.Empty;
            var text = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) process.Kill();
            return text;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // A tool that is not installed raises Win32Exception; empty output yields no
            // candidates and the search moves on.
            return string.Empty;
        }
    }
}
