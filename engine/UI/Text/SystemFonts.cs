using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Loom.UI;

/// <summary>The writing systems the fallback chain finds system fonts for.</summary>
public enum TextScript
{
    /// <summary>Punctuation, symbols and anything not listed below.</summary>
    Common,
    Latin,
    Greek,
    Cyrillic,
    Arabic,
    Hebrew,
    /// <summary>Chinese characters (also used in Japanese), CJK punctuation and full-width forms.</summary>
    Han,
    /// <summary>Japanese hiragana and katakana.</summary>
    Kana,
    Hangul,
    Thai,
    Devanagari,
}

/// <summary>Which script a codepoint belongs to, by Unicode block.</summary>
public static class TextScripts
{
    public static TextScript Of(int c) => c switch
    {
        < 0x80 => char.IsAsciiLetter((char)c) ? TextScript.Latin : TextScript.Common,
        < 0x250 => c is 0xAA or 0xBA or >= 0xC0 and not (0xD7 or 0xF7) ? TextScript.Latin : TextScript.Common,
        >= 0x370 and < 0x400 => TextScript.Greek,
        >= 0x400 and < 0x530 => TextScript.Cyrillic,
        >= 0x590 and < 0x600 => TextScript.Hebrew,
        >= 0x600 and < 0x700 or >= 0x750 and < 0x780 or >= 0x8A0 and < 0x900 => TextScript.Arabic,
        >= 0x900 and < 0x980 => TextScript.Devanagari,
        >= 0xE00 and < 0xE80 => TextScript.Thai,
        >= 0x1100 and < 0x1200 => TextScript.Hangul,
        >= 0x1E00 and < 0x1F00 => TextScript.Latin,
        >= 0x1F00 and < 0x2000 => TextScript.Greek,
        >= 0x3040 and < 0x3100 or >= 0x31F0 and < 0x3200 => TextScript.Kana,
        >= 0x3130 and < 0x3190 or >= 0xAC00 and < 0xD7B0 => TextScript.Hangul,
        >= 0x2E80 and < 0x3040 or >= 0x3190 and < 0x31F0 or >= 0x3400 and < 0x4DC0 or >= 0x4E00 and < 0xA000 => TextScript.Han,
        >= 0xF900 and < 0xFB00 or >= 0xFF00 and < 0xFFF0 or >= 0x20000 and < 0x32000 => TextScript.Han,
        >= 0xFB1D and < 0xFB50 => TextScript.Hebrew,
        >= 0xFB50 and < 0xFE00 or >= 0xFE70 and < 0xFF00 => TextScript.Arabic,
        _ => TextScript.Common,
    };

    /// <summary>A letter every font for the script has, used to ask fontconfig for one.</summary>
    internal static int Sample(TextScript script) => script switch
    {
        TextScript.Latin => 'A',
        TextScript.Greek => 0x3A9,
        TextScript.Cyrillic => 0x416,
        TextScript.Arabic => 0x627,
        TextScript.Hebrew => 0x5D0,
        TextScript.Han => 0x4E2D,
        TextScript.Kana => 0x3042,
        TextScript.Hangul => 0xD55C,
        TextScript.Thai => 0xE01,
        TextScript.Devanagari => 0x915,
        _ => 0x2192,
    };

    internal static bool TryParse(string name, out TextScript script)
    {
        switch (name.Trim().ToLowerInvariant())
        {
            case "cjk" or "chinese" or "han":
                script = TextScript.Han;
                return true;
            case "japanese" or "kana" or "hiragana" or "katakana":
                script = TextScript.Kana;
                return true;
            case "korean" or "hangul":
                script = TextScript.Hangul;
                return true;
            case "symbols" or "common":
                script = TextScript.Common;
                return true;
        }

        return Enum.TryParse(name.Trim(), ignoreCase: true, out script) && Enum.IsDefined(script);
    }
}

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
