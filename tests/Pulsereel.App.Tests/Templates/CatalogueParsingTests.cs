/*
 * Feeds broken catalogue texts to the parser and to a whole app. One theory expects a
 * FormatException from parsing, the other expects the app to log the problem without exception
 * details; both draw on the same table, so a new row is tried at both levels.
 */
using Pulsereel.App.Templates;
using Pulsereel.Engine.Core;

namespace Pulsereel.App.Tests.Templates;

public class CatalogueParsingTests
{
    public static TheoryData<string, string> Malformed => new()
    {
        { "a repeated key", "{\"data\":[{\"id\":1,\"id\":2}]}" },
        { "a repeated root key", "{\"data\":[],\"data\":[]}" },
        { "an escape that is not hexadecimal", "{\"data\":[{\"name\":\"\\uZZZZ\"}]}" },
        { "a lone surrogate", "{\"data\":[{\"name\":\"\\uD800\"}]}" },
        { "nesting beyond reason", "{\"data\":" + new string('[', 200) + new string(']', 200) + "}" },
        { "not JSON at all", "<html>" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_json_is_the_clean_stop_of_reading(string _, string json)
    {
        // Parse and ArrayOf share the lambda, so either may be the one to throw.
        Assert.Throws<FormatException>(() => CatalogueValue.ArrayOf(CatalogueValue.Parse(json), "data"));
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void The_list_stops_with_one_line_and_no_stack_trace(string _, string json)
    {
        // Read from a file, as a catalogue server would refuse to pass most of these on.
        using var folder = new Pulsereel.TestSupport.TempFolder("pulsereel-catalogue");
        File.WriteAllText(folder.Combine("templates.json"), json);
        // The same broken file serves as the effect catalogue too, so its log lines are checked as
        // well.
        var url = new Uri(folder.Combine("templates.json")).AbsoluteUri;
        using var app = new AppHarness(settings: new Platform.Configuration.AppSettings { TemplateCatalogueUrl = url, EffectCatalogueUrl = url });
        Assert.True(app.Host!.RunUntil(() => app.Lines.Any(l => l.Line.StartsWith("Template catalogue", StringComparison.Ordinal)), 10, realTime: true));
        // A few more frames let late log lines arrive before they are collected.
        app.Host.Step(5);
        var problems = app.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Line).ToList();
        // "   at " is how .NET begins each frame of a stack trace.
        Assert.DoesNotContain(problems, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal));
    }
}
