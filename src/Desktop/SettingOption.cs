using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Pulsereel.Platform.Configuration;

namespace Pulsereel.Desktop;

/// <summary>
/// The command-line option of one setting, typed by the setting: a switch is a flag (<c>--verbose</c>, or
/// <c>--verbose false</c>), a number must be one, and a value of the wrong type is a usage error with a plain message.
/// The value reaches the settings as invariant text, where the same range checks as for files apply.
/// </summary>
public sealed class SettingOption
{
    private readonly Func<ParseResult, string?> _value;

    private SettingOption(string name, Option option, Func<ParseResult, string?> value)
    {
        Name = name;
        Option = option;
        _value = value;
    }

    /// <summary>The setting's name ("ExportFrameRate").</summary>
    public string Name { get; }

    public Option Option { get; }

    /// <summary>The value given on the command line, as invariant text; null when the option was not given.</summary>
    public string? Value(ParseResult parse) => parse.GetResult(Option) is null ? null : _value(parse);

    public static SettingOption For(string name, string typeName)
    {
        var flag = "--" + Kebab(name);
        var description = $"setting {name}; also {SettingsLoader.EnvironmentPrefix}{name}";
        switch (typeName)
        {
            case nameof(Boolean):
            {
                var option = new Option<bool>(flag) { Description = description + " (a switch: give it alone to turn it on)" };
                return new SettingOption(name, option, p => p.GetValue(option) ? "true" : "false");
            }
            case nameof(Int32) or nameof(Int64):
            {
                var option = new Option<long?>(flag)
                {
                    Description = description,
                    HelpName = "whole number",
                    CustomParser = r => ParseWhole(r, flag),
                };
                return new SettingOption(name, option, p => p.GetValue(option)?.ToString(CultureInfo.InvariantCulture));
            }
            case nameof(Double) or nameof(Single):
            {
                var option = new Option<double?>(flag)
                {
                    Description = description,
                    HelpName = "number",
                    CustomParser = r => ParseNumber(r, flag, "a number"),
                };
                return new SettingOption(name, option, p => p.GetValue(option)?.ToString("R", CultureInfo.InvariantCulture));
            }
            default:
            {
                var option = new Option<string?>(flag) { Description = description, HelpName = "text" };
                return new SettingOption(name, option, p => p.GetValue(option));
            }
        }
    }

    /// <summary>A decimal number written the invariant way ("29.97"); anything else is reported as what the option takes.</summary>
    public static double ParseNumber(ArgumentResult result, string option, string what)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)) return value;
        result.AddError($"{option} takes {what}, not '{text}'.");
        return 0;
    }

    private static long? ParseWhole(ArgumentResult result, string option)
    {
        var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        result.AddError($"{option} takes a whole number, not '{text}'.");
        return null;
    }

    private static string Kebab(string name) =>
        string.Concat(name.Select((c, i) => char.IsUpper(c) && i > 0 ? "-" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
}
