using Pulsereel.Engine.Core;
using System.Text;

namespace Pulsereel.Platform.Sharing;

/// <summary>
/// An application's .desktop entry: its id, name, icon, command line and the MIME types it opens. The command
/// line is split into arguments by the entry format's quoting rules and its field codes are filled with the file
/// as whole arguments, so the file never passes through a shell.
/// </summary>
public sealed class DesktopEntry
{
    public required string Id { get; init; }
    public required string FilePath { get; init; }
    public string Name { get; init; } = "";
    public string Icon { get; init; } = "";
    public string Exec { get; init; } = "";
    public string TryExec { get; init; } = "";
    public string StartupWmClass { get; init; } = "";
    public IReadOnlyList<string> MimeTypes { get; init; } = [];
    public bool NoDisplay { get; init; }
    public bool Hidden { get; init; }
    public bool Terminal { get; init; }
    public string Type { get; init; } = "";

    /// <summary>An application that can be started: not hidden, not for a terminal, with a command.</summary>
    public bool IsLaunchable => Type == "Application" && !Hidden && !Terminal && Exec.Length > 0;

    /// <summary>True when the command takes a file (%f, %F, %u or %U).</summary>
    public bool TakesFiles => SplitExec().Any(a => !a.Quoted && (a.Text.Contains("%f") || a.Text.Contains("%F") || a.Text.Contains("%u") || a.Text.Contains("%U")));

    /// <summary>Largest desktop entry read; real ones are a few kilobytes.</summary>
    public const long MaxFileBytes = 256 << 10;

    /// <summary>Reads the [Desktop Entry] group of a file; null when it has none, cannot be read or is not a regular file.</summary>
    public static DesktopEntry? Load(string path, string id)
    {
        string[] lines;
        try
        {
            lines = OutsideFile.ReadAllLines(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var inGroup = false;
        var sawGroup = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[')
            {
                inGroup = line == "[Desktop Entry]";
                sawGroup |= inGroup;
                continue;
            }
            if (!inGroup) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            var key = line[..eq].Trim();
            if (!values.ContainsKey(key)) values[key] = Unescape(line[(eq + 1)..].Trim());
        }
        if (!sawGroup) return null;
        string Get(string key) => values.TryGetValue(key, out var v) ? v : "";
        return new DesktopEntry
        {
            Id = id,
            FilePath = path,
            Name = Get("Name"),
            Icon = Get("Icon"),
            Exec = Get("Exec"),
            TryExec = Get("TryExec"),
            StartupWmClass = Get("StartupWMClass"),
            MimeTypes = Get("MimeType").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            NoDisplay = Get("NoDisplay") == "true",
            Hidden = Get("Hidden") == "true",
            Terminal = Get("Terminal") == "true",
            Type = Get("Type"),
        };
    }

    /// <summary>
    /// The program and its arguments for opening the files: %f and %u take the first file, %F and %U all of them,
    /// each as its own argument; %i, %c, %k as the format defines them; deprecated codes are dropped. The format
    /// forbids file codes inside quotes (there they would land in a string a shell may run), so there they are dropped.
    /// </summary>
    public IReadOnlyList<string> CommandFor(IReadOnlyList<string> files)
    {
        var result = new List<string>();
        foreach (var (arg, quoted) in SplitExec())
        {
            switch (quoted ? "" : arg)
            {
                case "%f": if (files.Count > 0) result.Add(files[0]); continue;
                case "%u": if (files.Count > 0) result.Add(ToUri(files[0])); continue;
                case "%F": result.AddRange(files); continue;
                case "%U": result.AddRange(files.Select(ToUri)); continue;
                case "%i": if (Icon.Length > 0) { result.Add("--icon"); result.Add(Icon); } continue;
            }
            var text = new StringBuilder();
            for (var i = 0; i < arg.Length; i++)
            {
                if (arg[i] != '%' || i + 1 >= arg.Length)
                {
                    text.Append(arg[i]);
                    continue;
                }
                var code = arg[++i];
                switch (code)
                {
                    case '%': text.Append('%'); break;
                    case 'f' or 'F': if (files.Count > 0 && !quoted) text.Append(files[0]); break;
                    case 'u' or 'U': if (files.Count > 0 && !quoted) text.Append(ToUri(files[0])); break;
                    case 'c': text.Append(Name); break;
                    case 'k': text.Append(FilePath); break;
                    default: break; // %d %D %n %N %v %m and unknown codes are dropped
                }
            }
            if (text.Length > 0) result.Add(text.ToString());
        }
        return result;
    }

    public static string ToUri(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>The Exec value split into arguments: spaces separate, double quotes group, and inside quotes a
    /// backslash escapes ", `, $ and \.</summary>
    public IReadOnlyList<string> ExecArguments() => SplitExec().Select(a => a.Text).ToList();

    private List<(string Text, bool Quoted)> SplitExec()
    {
        var args = new List<(string, bool)>();
        var current = new StringBuilder();
        var quoted = false;
        var any = false;
        for (var i = 0; i < Exec.Length; i++)
        {
            var c = Exec[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < Exec.Length && Exec[i + 1] is '"' or '`' or '$' or '\\') current.Append(Exec[++i]);
                else if (c == '"') quoted = false;
                else current.Append(c);
            }
            else if (c == '"')
            {
                quoted = true;
                any = true;
            }
            else if (c == ' ' || c == '\t')
            {
                if (current.Length > 0 || any) args.Add((current.ToString(), any));
                current.Clear();
                any = false;
            }
            else current.Append(c);
        }
        if (current.Length > 0 || any) args.Add((current.ToString(), any));
        return args;
    }

    /// <summary>The escapes of string values: \s, \n, \t, \r and \\.</summary>
    private static string Unescape(string value)
    {
        if (!value.Contains('\\')) return value;
        var b = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 >= value.Length)
            {
                b.Append(value[i]);
                continue;
            }
            var next = value[++i];
            b.Append(next switch { 's' => " ", 'n' => "\n", 't' => "\t", 'r' => "\r", '\\' => "\\", _ => "\\" + next });
        }
        return b.ToString();
    }
}
