using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Loom.UI;

/// <summary>
/// Installed fonts found through fontconfig. Each query runs <c>fc-match</c> once as a child process with its
/// arguments passed as a list (never through a shell) and is remembered for the process; the fallbacks for every
/// script are looked up together, in parallel, the first time any of them is needed.
/// </summary>
internal static class SystemFonts
{
    private static readonly Dictionary<string, Font?> Queries = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object Gate = new();
    private static Font?[]? _byScript;
    private static bool _noFontconfig;

    /// <summary>The program asked; tests point it at a missing one to see the engine do without.</summary>
    internal static string Program { get; set; } = "fc-match";

    public static Font? Find(string familyOrScript)
    {
        if (string.IsNullOrWhiteSpace(familyOrScript))
        {
            return null;
        }

        if (TextScripts.TryParse(familyOrScript, out var script))
        {
            return ForScript(script);
        }

        lock (Gate)
        {
            if (Queries.TryGetValue(familyOrScript, out var known))
            {
                return known;
            }
        }

        var font = Match(Escape(familyOrScript.Trim()), 0, familyOrScript.Trim());
        lock (Gate)
        {
            Queries[familyOrScript] = font;
        }

        return font;
    }

    /// <summary>The installed font that covers a script, null when none does.</summary>
    public static Font? ForScript(TextScript script) => AllScripts()[(int)script];

    /// <summary>Every script's fallback, looked up once (in parallel: a handful of short child processes).</summary>
    public static Font?[] AllScripts()
    {
        lock (Gate)
        {
            if (_byScript is not null)
            {
                return _byScript;
            }
        }

        var scripts = Enum.GetValues<TextScript>();
        var found = new Font?[scripts.Length];
        Parallel.For(0, scripts.Length, i =>
        {
            var sample = TextScripts.Sample(scripts[i]);
            // The interface face is bold, so its stand-ins are asked for bold too.
            found[i] = Match($"sans-serif:bold:charset={sample.ToString("x", CultureInfo.InvariantCulture)}", sample, null);
        });

        lock (Gate)
        {
            return _byScript ??= found;
        }
    }

    /// <summary>Forgets every answer (tests that change <see cref="Program"/>).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Queries.Clear();
            _byScript = null;
            _noFontconfig = false;
        }
    }

    /// <summary>
    /// The best installed match for a fontconfig pattern. fontconfig always answers with something, so the answer is
    /// checked: it must have the sample codepoint, or be of the family asked for.
    /// </summary>
    private static Font? Match(string pattern, int mustHave, string? family)
    {
        var answer = Run(pattern);
        if (answer is not { } found)
        {
            return null;
        }

        if (family is not null && !found.Families.Split(',').Any(f => string.Equals(f.Trim(), family, StringComparison.OrdinalIgnoreCase)))
        {
            return null;
        }

        var font = Font.FromFile(found.File, out _);
        return font is not null && (mustHave == 0 || font.HasCharacter(mustHave)) ? font : null;
    }

    private static (string File, string Families)? Run(string pattern)
    {
        lock (Gate)
        {
            if (_noFontconfig)
            {
                return null;
            }
        }

        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("--format=%{file}\n%{family}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill(entireProcessTree: true);
                EngineLog.Warning($"Text: fontconfig took too long to answer \"{pattern}\"; that font is left out.");
                return null;
            }

            var lines = output.Result.Split('\n');
            var file = lines[0].Trim();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? (file, lines.Length > 1 ? lines[1] : string.Empty) : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            bool first;
            lock (Gate)
            {
                first = !_noFontconfig;
                _noFontconfig = true;
            }

            if (first)
            {
                EngineLog.Warning($"Text: fontconfig ({Program}) could not be run ({e.Message}); only the fonts in content/ draw text.");
            }

            return null;
        }
    }

    /// <summary>Family names are literal text in a fontconfig pattern: its special characters are escaped.</summary>
    internal static string Escape(string family)
    {
        var sb = new System.Text.StringBuilder(family.Length + 4);
        foreach (var ch in family)
        {
            if (ch is '\\' or '-' or ':' or ',' or '=' or '[' or ']' or '{' or '}')
            {
                sb.Append('\\');
            }

            sb.Append(ch);
        }

        return sb.ToString();
    }
}
