/*
 * Turns the command line into one run and its exit code. Main declares the options and commands,
 * and a command's action checks the parsed values before calling the static method that does the
 * work. RunApp opens the interactive window and Render drives the same kind of window without
 * interaction. Both start the catalogue server on another thread while the window opens, and wait
 * for it in ServerReady before the endpoints in the settings are used. Shutdown order matters in
 * both: a running recording is cancelled while the scene still exists, and Render also removes its
 * work folder before the window closes.
 */
using System.CommandLine;
using Pulsereel.App.Opening;
using Pulsereel.App.Recording;
using Pulsereel.App.Shell;
using Pulsereel.CatalogueServer;
using Pulsereel.Content;
using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Hosting;
using Pulsereel.Engine.Scene;
using Pulsereel.Platform.Ads;
using Pulsereel.Platform.Configuration;
using Pulsereel.Platform.Imaging;
using Pulsereel.Platform.RecentFiles;
using Pulsereel.Platform.Storage;

using Pulsereel.App.Session;

namespace Pulsereel.Desktop;

/// <summary>The executable: parses settings and commands, wires the engine, the platform services and the app, and runs them.</summary>
public static class Program
{
    /// <summary>The exit code of a command line that cannot be run as written (an unknown option, a value of the wrong type, a file that is not there).</summary>
    public const int UsageExitCode = 2;

    /// <summary>The exit code of a run that failed.</summary>
    public const int FailureExitCode = 1;

    /// <summary>
    /// Builds the command tree first and runs nothing while doing so: the actions given to
    /// SetAction are kept until Invoke at the end. What the chosen action returns becomes the exit
    /// code, while parse errors end with UsageExitCode before an action is reached.
    /// </summary>
    public static int Main(string[] args)
    {
        var profile = new StartupProfile();
        var root = new RootCommand("Pulsereel: turn your photos and a song into a music-reactive video.");
        // Settings become options from the loader's own description, so a setting described there
        // needs no line here. The list is made once because the action below reads its values from
        // the same option objects that are added to the root.
        var settingOptions = SettingsLoader.Describe().Select(s => SettingOption.For(s.Name, s.Type)).ToList();
        foreach (var setting in settingOptions) root.Options.Add(setting.Option);
        var checkSettings = new Option<bool>("--check-settings") { Description = "print the effective settings and every problem with them; exit 1 when there is one" };
        root.Options.Add(checkSettings);
        var startupProfile = new Option<bool>("--startup-profile") { Description = "print how long each step of the start took, and quit once the template list is drawn" };
        root.Options.Add(startupProfile);
        var files = new Argument<string[]>("FILE") { Description = "pictures and a song to put into the template you open, or a video to play", Arity = ArgumentArity.ZeroOrMore };
        // A mistyped option would otherwise be taken for a file name and the app started.
        files.Validators.Add(result =>
        {
            // A leading dash is let through when a file of that name exists: "-take1.png" is
            // accepted if it is in the current folder, while a mistyped "--verbos" matches no file
            // and becomes a usage error.
            foreach (var token in result.Tokens)
                if (token.Value.StartsWith('-') && !File.Exists(token.Value)) result.AddError($"Unknown option '{token.Value}'.");
        });
        root.Arguments.Add(files);
        root.SetAction(parse =>
        {
            // A null value means the option was not given. It is left out of the dictionary, so
            // that an option nobody typed does not count as an override of what the settings files
            // say. The same dictionary later tells the app which settings hold for this run.
            var overrides = settingOptions
                .Select(o => (o.Name, Value: o.Value(parse)))
                .Where(o => o.Value is not null)
                .ToDictionary(o => o.Name, o => o.Value);
            var report = new SettingsReport();
            var settings = LoadSettings(overrides, report);
            profile.Mark("settings read");
            // Leaves after the settings are loaded with the overrides in place, so values given
            // beside --check-settings are checked too, and before a log file, server or window is
            // opened.
            if (parse.GetValue(checkSettings)) return CheckSettings(settings, report);
            return RunApp(settings, report, SettingsLoader.SetForThisRun(overrides), parse.GetValue(files) ?? [], profile, parse.GetValue(startupProfile));
        });

        var serve = new Command("serve", "Serve a content folder's catalogues and files over HTTP.");
        var serveContent = new Option<string>("--content") { Description = "the built content folder", Required = true };
        var serveUrls = new Option<string>("--urls") { Description = "where to listen", DefaultValueFactory = _ => "http://127.0.0.1:8080" };
        var servePublic = new Option<string?>("--public-url") { Description = "the address clients reach the server at, written into the catalogues (default: the address it listens on)" };
        serve.Options.Add(serveContent);
        serve.Options.Add(serveUrls);
        serve.Options.Add(servePublic);
        // The null-forgiving marks rest on the declarations above: a missing --content is a parse
        // error that ends Main before this action, and --urls has a default value.
        serve.SetAction(parse => Serve(parse.GetValue(serveContent)!, parse.GetValue(serveUrls)!, parse.GetValue(servePublic)));
        root.Subcommands.Add(serve);

        var content = new Command("content", "Build or publish the catalogue content.");
        var publish = new Command("publish", "Write the catalogues and their files as a static site.");
        var publishContent = new Option<string?>("--content") { Description = "the built content folder (default: the app's)" };
        var publishOut = new Option<string>("--out") { Description = "the folder to write", Required = true };
        var publishBase = new Option<string>("--base-url") { Description = "the address the site will be served from", Required = true };
        publish.Options.Add(publishContent);
        publish.Options.Add(publishOut);
        publish.Options.Add(publishBase);
        publish.SetAction(parse => Publish(parse.GetValue(publishContent) ?? DefaultContentFolder(), parse.GetValue(publishOut)!, parse.GetValue(publishBase)!));
        content.Subcommands.Add(publish);

        var build = new Command("build", "Compile the template and effect sources into packages, thumbnails and catalogues.");
        var buildOut = new Option<string?>("--out") { Description = "the folder to write (default: the app's content folder)" };
        var buildSources = new Option<string?>("--sources") { Description = "the source folder (default: content/ of the repository)" };
        var ifStale = new Option<bool>("--if-stale") { Description = "do nothing when the built content is newer than its sources" };
        var drawn = new Option<bool>("--drawn-thumbnails") { Description = "keep the drawn template thumbnails instead of frames of the templates (which need a display)" };
        var rebuild = new Option<bool>("--rebuild") { Description = "build every source again, not only those that changed since the last build into the folder" };
        build.Options.Add(drawn);
        build.Options.Add(rebuild);
        build.Options.Add(buildOut);
        build.Options.Add(buildSources);
        build.Options.Add(ifStale);
        // The drawn flag is turned round here: BuildContent takes whether frames are wanted, which
        // is the default, while the option asks to keep the drawn thumbnails.
        build.SetAction(parse => BuildContent(parse.GetValue(buildOut) ?? DefaultContentFolder(), parse.GetValue(buildSources), parse.GetValue(ifStale), !parse.GetValue(drawn), parse.GetValue(rebuild)));
        content.Subcommands.Add(build);
        root.Subcommands.Add(content);

        // The raw arguments go along because a render in several jobs starts this program again
        // with them. A parsed form could not be handed to the worker processes.
        root.Subcommands.Add(RenderCommand(args));
        root.Subcommands.Add(JoinCommand());

        var parsed = root.Parse(args);
        profile.Mark("command line parsed");
        if (parsed.Errors.Count > 0)
        {
            // The parser's own error action exits 1, which is the code of a failed run; a mistyped command is a usage error.
            foreach (var error in parsed.Errors) Console.Error.WriteLine(error.Message);
            Console.Error.WriteLine("See 'pulsereel --help' (or 'pulsereel COMMAND --help').");
            return UsageExitCode;
        }
        // Runs the action of the command that was parsed, here on the calling thread, and passes
        // its number on as the process's exit code.
        return parsed.Invoke();
    }

    /// <summary>
    /// Gives 0 with a summary, UsageExitCode when an argument or a folder is wrong, and
    /// FailureExitCode when the work itself fails. The order of the two catches matters:
    /// DirectoryNotFoundException is an IOException, so with the second one first a missing folder
    /// would count as a failed run.
    /// </summary>
    private static int Publish(string contentFolder, string outFolder, string baseUrl)
    {
        try
        {
            var summary = StaticSitePublisher.Publish(contentFolder, outFolder, baseUrl, Console.WriteLine);
            Console.WriteLine($"Published {summary.CataloguesWritten} catalogues and {summary.FilesCopied} files.");
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine(UsageMessage(e));
            return UsageExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Publishing failed: {e.Message}");
            return FailureExitCode;
        }
    }

    /// <summary>An argument exception's message without the parameter name the runtime appends to it.</summary>
    private static string UsageMessage(Exception e) =>
        e is ArgumentException { ParamName: { } name } a && a.Message.EndsWith($" (Parameter '{name}')", StringComparison.Ordinal)
            ? a.Message[..^$" (Parameter '{name}')".Length]
            : e.Message;

    /// <summary>
    /// The action turns both paths into full ones and tests them from the cheapest check to the
    /// last, so ChunkJoiner is reached only with an .mp4 target in an existing folder and a source
    /// that holds parts.
    /// </summary>
    private static Command JoinCommand()
    {
        var join = new Command("join", "Join the parts of a video rendered with 'render --chunk I/N --chunk-out DIR' into one MP4, without encoding again.");
        var folder = new Argument<string>("DIR") { Description = "the folder the parts were written to" };
        var output = new Option<string>("--out") { Description = "the MP4 file to write", Required = true };
        join.Arguments.Add(folder);
        join.Options.Add(output);
        join.SetAction(parse =>
        {
            // What the command line names is checked first, with the usage exit code; a join that fails afterwards exits 1.
            var target = Path.GetFullPath(parse.GetValue(output)!);
            var source = Path.GetFullPath(parse.GetValue(folder)!);
            // An existing folder named like "holiday.mp4" passes the extension test, so it is
            // refused by the second half of the condition.
            if (!target.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) || Directory.Exists(target))
            {
                Console.Error.WriteLine("--out must name an .mp4 file.");
                return UsageExitCode;
            }
            // The target's folder is not made here: a mistyped path is reported instead of leaving
            // a new folder behind.
            if (!Directory.Exists(Path.GetDirectoryName(target)))
            {
                Console.Error.WriteLine($"The folder of {target} does not exist.");
                return UsageExitCode;
            }
            if (!Directory.Exists(source))
            {
                Console.Error.WriteLine($"There is no folder {source}.");
                return UsageExitCode;
            }
            if (!Pulsereel.Platform.Recording.ChunkManifest.AnyIn(source))
            {
                Console.Error.WriteLine($"{source} holds no rendered parts (chunk-NNN.json).");
                return UsageExitCode;
            }
            // Join gives null when it succeeded and otherwise the text of what went wrong, so a
            // match on non-null is the failure branch.
            if (Pulsereel.Platform.Recording.ChunkJoiner.Join(source, target, DesktopServices.Ffmpeg()) is { } problem)
            {
                Console.Error.WriteLine(problem);
                return FailureExitCode;
            }
            Console.WriteLine($"Wrote {target}.");
            return 0;
        });
        return join;
    }

    /// <summary>
    /// The action works in stages: --batch hands over at once, then photos, draft and chunk are
    /// parsed into a BatchRenderOptions, then the number of jobs decides between Render in this
    /// process and ParallelRender with workers. The parameter is the unparsed command line, used
    /// only for those workers.
    /// </summary>
    private static Command RenderCommand(string[] commandLine)
    {
        var render = new Command("render", "Make a video from a template without interaction, by fast export (needs a display; use xvfb-run without one). "
                                           + "Exits 0 when the video is written, 2 when the command line cannot be done as written, 1 when the render fails, 130 or 143 when Ctrl+C or SIGTERM stops it.");
        var template = new Option<string?>("--template") { Description = "the template's name in the catalogue (or the one --draft names)" };
        var draft = new Option<string?>("--draft") { Description = "a saved draft (draft.json with its pictures beside it) to render as the app would" };
        var saveDraft = new Option<string?>("--save-draft") { Description = "write the draft of this render's choices to this .json file (pictures beside it)" };
        var photos = new Option<string[]>("--photo") { Description = "SLOT=FILE: a picture for a photo slot (slots count from 0); repeatable", AllowMultipleArgumentsPerToken = false };
        var song = new Option<string?>("--song") { Description = "an audio file to use instead of the template's own sound (for templates whose sound may change)" };
        var effect = new Option<string?>("--effect") { Description = "an effect by name" };
        // Not nullable, unlike --song-start and --length below: a missing rate has the plain
        // default 30, whereas a missing start or length stays null, so that the render can tell it
        // was not given.
        var fps = new Option<double>("--fps")
        {
            Description = "frames per second (1 to 300), such as 30 or 29.97",
            HelpName = "number",
            DefaultValueFactory = _ => 30,
            CustomParser = r => SettingOption.ParseNumber(r, "--fps", "a number of frames per second, such as 30 or 29.97"),
        };
        var size = new Option<string>("--size") { Description = "the video's size: " + Platform.Recording.VideoSize.Choices, DefaultValueFactory = _ => Platform.Recording.VideoSize.Hd.ToString() };
        var songStart = new Option<double?>("--song-start")
        {
            Description = "where in the song the video starts, in seconds (default: its most energetic part)",
            HelpName = "seconds",
            CustomParser = r => SettingOption.ParseNumber(r, "--song-start", "a number of seconds"),
        };
        var length = new Option<double?>("--length")
        {
            Description = "the video's length in seconds (default: the template's own)",
            HelpName = "seconds",
            CustomParser = r => SettingOption.ParseNumber(r, "--length", "a number of seconds"),
        };
        var output = new Option<string?>("--out") { Description = "the MP4 file to write, in a folder that exists (not with --chunk)" };
        var contentOption = new Option<string?>("--content") { Description = "the built content folder (default: the app's)" };
        var jobs = new Option<string?>("--jobs") { Description = "N or auto: render the video as N parts at once in worker processes, joined without encoding again; auto takes what the processors and memory allow (default: with --length, one per 10 s of video up to auto; else 1)" };
        var chunk = new Option<string?>("--chunk") { Description = "I/N: render only part I (from 0) of N, for 'pulsereel join' (with --chunk-out); sound/N (or N/N): only the whole video's sound, which the join needs as well" };
        var chunkOut = new Option<string?>("--chunk-out") { Description = "the folder --chunk writes its part into" };
        var batch = new Option<string?>("--batch") { Description = "FILE.jsonl: one video per line (template, photos, song, effect, size, fps, song_start, length, draft, out), each rendered on its own" };
        foreach (var o in new Option[] { jobs, chunk, chunkOut, batch }) render.Options.Add(o);
        foreach (var o in new Option[] { template, draft, saveDraft, photos, song, effect, fps, size, songStart, length, output, contentOption }) render.Options.Add(o);
        render.SetAction(parse =>
        {
            // With --batch, --content is the one other option read; the lines of the file carry
            // the rest. A null content folder is passed on as null instead of being replaced by
            // the default here.
            if (parse.GetValue(batch) is { } batchFile)
                return BatchFile.Run(Path.GetFullPath(batchFile), parse.GetValue(contentOption) is { } c ? Path.GetFullPath(c) : null, Console.WriteLine);
            var slots = new List<(int, string)>();
            foreach (var p in parse.GetValue(photos) ?? [])
            {
                var eq = p.IndexOf('=');
                // Splits at the first equals sign, so "2=a=b.png" is slot 2 with the file
                // "a=b.png". A missing sign gives -1 and an empty slot gives 0, and both are
                // refused by eq <= 0. NumberStyles.None allows digits alone, so "-1=a.png" and
                // "+1=a.png" fail, as does a number too large for an int.
                if (eq <= 0 || !int.TryParse(p[..eq], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var slot))
                {
                    Console.Error.WriteLine($"--photo takes SLOT=FILE with a slot number, not '{p}'.");
                    return UsageExitCode;
                }
                // Pairs are kept in the order given, repeated slots included; nothing is merged
                // here.
                slots.Add((slot, Path.GetFullPath(p[(eq + 1)..])));
            }
            var songPath = parse.GetValue(song) is { } sp ? Path.GetFullPath(sp) : null;
            var draftPath = parse.GetValue(draft) is { } dp ? Path.GetFullPath(dp) : null;
            var templateName = parse.GetValue(template);
            if (draftPath is not null)
            {
                // The draft names its template; a --template beside it must be the same one.
                if (ReadDraft(draftPath) is not { } saved) return FailureExitCode;
                // The names are compared exactly, upper and lower case included. ReadDraft has
                // already printed its reason when it gives null, which is why the branch above
                // returns without a message.
                if (templateName is not null && templateName != saved.Template)
                {
                    Console.Error.WriteLine($"--template '{templateName}' is not the template of the draft ('{saved.Template}').");
                    return UsageExitCode;
                }
                templateName = saved.Template;
            }
            if (templateName is null)
            {
                Console.Error.WriteLine("render needs --template NAME or --draft FILE.");
                return UsageExitCode;
            }
            (int Index, int Count)? part = null;
            // The part and its folder are set together in the --chunk branch and otherwise stay
            // null. Later steps use the null part as the sign of a whole render.
            string? partFolder = null;
            if (parse.GetValue(chunk) is { } chunkText)
            {
                var slash = chunkText.IndexOf('/');
                // Stays -1 only for "sound", where the short-circuit skips the number parse. A
                // typed "-1/4" cannot reach that value, since NumberStyles.None refuses the sign.
                var index = -1;
                // "sound/N" (or N/N, for job runners that count from 0 to N): the whole video's sound of an N-part render, for the join.
                if (slash <= 0 || (chunkText[..slash] != "sound" && !int.TryParse(chunkText[..slash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out index))
                    || !int.TryParse(chunkText[(slash + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count)
                    || count < 1 || index > count)
                {
                    Console.Error.WriteLine($"--chunk takes I/N with 0 <= I < N, or sound/N (also N/N), not '{chunkText}'.");
                    return 2;
                }
                if (parse.GetValue(chunkOut) is not { } folderText)
                {
                    Console.Error.WriteLine("--chunk needs --chunk-out DIR, the folder its part goes into.");
                    return 2;
                }
                // Both spellings of the sound become index N. "1/4" gives (1, 4), "4/4" gives (4,
                // 4) and "sound/4" goes from -1 to (4, 4) as well, while "5/4" was refused above
                // because the index exceeds the count.
                part = (index < 0 ? count : index, count);
                partFolder = Path.GetFullPath(folderText);
                // Does nothing when the folder is there already, so several workers can be given
                // the same one and start in any order.
                Directory.CreateDirectory(partFolder);
            }
            else if (parse.GetValue(output) is null)
            {
                Console.Error.WriteLine("render needs --out FILE (or --chunk I/N with --chunk-out DIR).");
                return 2;
            }
            // The folder cannot be null where it is used: without --out, the branch above has
            // returned unless --chunk set it. The "part.mp4" path fills the options' output for a
            // chunk that names none.
            var outputPath = parse.GetValue(output) is { } o ? Path.GetFullPath(o) : Path.Combine(partFolder!, "part.mp4");
            var options = new BatchRenderOptions(templateName, slots, songPath, parse.GetValue(effect), parse.GetValue(fps), outputPath,
                SongStart: parse.GetValue(songStart), Length: parse.GetValue(length))
            {
                Size = parse.GetValue(size) ?? Platform.Recording.VideoSize.Hd.ToString(),
                Draft = draftPath,
                SaveDraft = parse.GetValue(saveDraft) is { } save ? Path.GetFullPath(save) : null,
                Chunk = part,
                ChunkFolder = partFolder,
            };
            var contentFolder = parse.GetValue(contentOption) ?? DefaultContentFolder();
            // Without --jobs a render known to be long (--length) takes the machine's share of workers, one per
            // SecondsPerDefaultJob of video: a worker's start costs a few seconds of processor time, which a short
            // render would not win back. Without --length its length is only known once the template is open.
            var jobCount = part is null && options.Length is { } known ? ParallelRender.DefaultJobsFor(known) : 1;
            // Skipped for a chunk, whose count stays 1: it is one worker's share already, and must
            // not start workers of its own. By default "--length 45" gives (int)4.5 = 4 jobs if
            // the machine carries that many, and "--length 8" gives 0, raised to 1. An explicit
            // "--jobs 1" keeps even a long render in this process.
            if (part is null && parse.GetValue(jobs) is { } jobsText)
            {
                // "auto" takes the machine's number, 1 to 8, without looking at the length. A
                // typed number replaces the default entirely and may go up to 64.
                if (jobsText == "auto") jobCount = ParallelRender.DefaultJobs();
                else if (!int.TryParse(jobsText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out jobCount) || jobCount is < 1 or > 64)
                {
                    Console.Error.WriteLine($"--jobs takes a number from 1 to 64 or 'auto', not '{jobsText}'.");
                    return 2;
                }
            }
            // One job needs no worker processes and no join, so the render's own exit code is
            // returned directly.
            if (jobCount == 1) return Render(options, contentFolder);
            // Registered before the checks so that a signal arriving during them is remembered.
            // The callback is empty because nothing needs waking: ParallelRender.Run looks at
            // Received in its waiting loop, and the line after the checks looks once before that.
            using var partSignals = new TerminationSignals(() => { });
            // Everything that can be checked is checked once, before any worker starts.
            if (Render(options, contentFolder, checkOnly: true) is var checkedCode and not 0) return checkedCode;
            if (partSignals.Received) return partSignals.ExitCode;
            // The command line still begins with "render". ParallelRender drops the arguments a
            // worker gets its own of, such as --jobs and --out, and adds that worker's chunk and
            // folder.
            return ParallelRender.Run(commandLine, jobCount, outputPath, partSignals, Console.WriteLine, DesktopServices.Ffmpeg());
        });
        return render;
    }

    /// <summary>A draft document for --draft, or null after saying why it cannot be used.</summary>
    private static Pulsereel.App.Drafts.Draft? ReadDraft(string path)
    {
        try
        {
            // The read is given the format's size limit. Damaged content and an unreadable file
            // arrive as different exceptions, and both end in a message and null, so a caller need
            // not print again.
            var draft = Pulsereel.App.Drafts.DraftFormat.Read(OutsideFile.ReadAllBytes(path, Pulsereel.App.Drafts.DraftFormat.MaxBytes));
            // Tested only when the draft names a song file; a draft without a song, or whose song
            // has no file, goes through.
            if (draft.Song?.File is { } song && !File.Exists(song))
            {
                Console.Error.WriteLine($"The song '{song}' of the draft {path} does not exist.");
                return null;
            }
            return draft;
        }
        catch (Pulsereel.App.Drafts.DraftFormatException e)
        {
            Console.Error.WriteLine($"The draft {path} cannot be used: {e.Message}.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The draft {path} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Validates the options against the built catalogues, then renders in a window of its own with
    /// a temporary data folder and an embedded server. With checkOnly it returns after the
    /// validation, which is how a parallel render finds a bad command line once instead of in N
    /// workers. Returns 0 or the batch's code, UsageExitCode for options that do not fit,
    /// FailureExitCode for a failed run, or the signal's code.
    /// </summary>
    private static int Render(BatchRenderOptions options, string contentFolder, bool checkOnly = false)
    {
        var catalogue = Path.Combine(contentFolder, "catalogue", "templates.json");
        if (!File.Exists(catalogue))
        {
            Console.Error.WriteLine($"No built content at {contentFolder}: build it with 'pulsereel content build'.");
            return FailureExitCode;
        }
        // Template name to whether its "issound" is 1. ToString makes the number 1 and the string
        // "1" equal, records without a name are skipped, and the first of two equal names wins. A
        // name that is not a string throws InvalidOperationException, which is reported below as
        // an unreadable catalogue.
        var templates = new Dictionary<string, bool>();
        try
        {
            foreach (var t in System.Text.Json.Nodes.JsonNode.Parse(OutsideFile.ReadAllText(catalogue, CatalogueHost.MaxCatalogueBytes))?["data"]?.AsArray() ?? [])
                if (t?["name"]?.GetValue<string>() is { } name)
                    templates.TryAdd(name, t["issound"]?.ToString() == "1");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The template catalogue {catalogue} cannot be read: {e.Message}");
            return FailureExitCode;
        }
        // Effect name to id, first name wins. Unlike the template catalogue this file may be
        // missing: the dictionary then stays empty, and the render can still go on without an
        // effect.
        var effects = new Dictionary<string, string>();
        try
        {
            var effectCatalogue = Path.Combine(contentFolder, "catalogue", "effects.json");
            if (File.Exists(effectCatalogue))
                foreach (var e in System.Text.Json.Nodes.JsonNode.Parse(OutsideFile.ReadAllText(effectCatalogue, CatalogueHost.MaxCatalogueBytes))?["effect"]?.AsArray() ?? [])
                    if (e?["name"]?.ToString() is { } effectName && e["id"]?.ToString() is { } id) effects.TryAdd(effectName, id);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The effect catalogue cannot be read: {e.Message}");
            return FailureExitCode;
        }
        // Needs both dictionaries complete, and so comes after the two catalogues. Null means no
        // problem was found.
        if (BatchRender.Check(options, templates, effects) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return UsageExitCode;
        }

        // The indexer throws for a name the catalogue lacks, so this lookup must stay behind
        // Check, which is given the same dictionary.
        if (options.Effect is { } chosen) options = options with { EffectId = effects[chosen] };
        if (checkOnly) return 0;

        // A folder of its own for the cache and the videos folder, so a batch run leaves nothing in the user's library.
        var work = RenderWorkFolder.Create();
        // May run several times in one render: before the window closes, in the finally block and
        // from the exit handler. Refresh makes the folder object look at the disk again, so a
        // later call sees that it is gone. A failed removal is only printed, since an exception
        // here would replace the render's own result.
        void RemoveWork()
        {
            try
            {
                if (work.Exists) work.Delete(recursive: true);
                work.Refresh();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The temporary folder {work.FullName} could not be removed: {e.Message}");
            }
        }
        // These three are declared outside the try because the finally block, the signal callback
        // and ServerReady share them.
        CatalogueHost? server = null;
        Task<CatalogueHost>? serverStart = null;
        // Null until the batch has begun. A signal before that has no scene to post to and is only
        // recorded in signals, which is why Received is tested again just before the loop starts.
        GameScene? running = null;
        using var signals = new TerminationSignals(() => running?.Post(() => running.RequestQuit()));
        // Said once: by the run that saw the signal, or at the exit of a process ended from below.
        var stopSaid = 0;
        void SayStopped()
        {
            // Exchange returns the former value, so the first caller gets 0 and prints, and later
            // ones get 1. This holds even when the exit handler and the render's own thread arrive
            // together.
            if (Interlocked.Exchange(ref stopSaid, 1) == 0) Console.Error.WriteLine("The render was stopped; no video was written.");
        }
        // A process ended from below (a second signal; the display lost, as xvfb-run's X server goes with the same
        // Ctrl+C) still takes its folder with it.
        EventHandler removeAtExit = (_, _) =>
        {
            // The folder goes first, whatever ended the process; the message follows only if a
            // signal was the cause.
            RemoveWork();
            if (signals.Received) SayStopped();
        };
        AppDomain.CurrentDomain.ProcessExit += removeAtExit;
        // Declared after signals and therefore undone before it: the handler reads signals, so it
        // must be off the event by the time signals is disposed.
        using var unhook = new Finally(() => AppDomain.CurrentDomain.ProcessExit -= removeAtExit);
        try
        {
            // The engine's log is kept off the terminal, and the sink below lets errors alone
            // through to standard error. Standard output is left to the render's progress lines.
            var log = new Log { WriteToConsole = false };
            log.AddSink((level, line) => { if (level >= LogLevel.Error) Console.Error.WriteLine(line); });
            var report = new SettingsReport();
            var settings = LoadSettings(new Dictionary<string, string?>(), report);
            foreach (var damaged in report.Problems) Console.Error.WriteLine(damaged);
            // Set after loading, to replace whatever folders the user's settings name, and before
            // the storage below is made from them. Both lie in the work folder, so RemoveWork
            // takes them with it.
            settings.DataFolder = Path.Combine(work.FullName, "data");
            settings.StorageRoot = Path.Combine(work.FullName, "videos");
            Directory.CreateDirectory(settings.DataFolder);
            Directory.CreateDirectory(settings.StorageRoot);
            // The catalogue server starts on another thread while the window and its GL context open; the app's
            // services, made after the window, are the first to need its addresses.
            serverStart = Task.Run(() => CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = contentFolder, LogSink = m => log.Warning(m) }));
            // Called once the window is open. Blocks until the server has started, then overwrites
            // the endpoints, so a render uses the given content folder even when the user's
            // settings name other catalogues. GetResult rethrows the start's own exception, not an
            // AggregateException, which lets the typed catches below match it.
            void ServerReady()
            {
                server = serverStart.GetAwaiter().GetResult();
                settings.TemplateCatalogueUrl = server.TemplatesCatalogueUrl.ToString();
                settings.EffectCatalogueUrl = server.EffectsCatalogueUrl.ToString();
                settings.ProbeUrl = server.HealthUrl.ToString();
            }
            var storage = new DesktopStoragePlatform(settings.DataFolder, settings.StorageRoot, m => log.Warning(m));
            if (options.Draft is { } draftPath)
            {
                // The draft becomes the template's draft in this run's data folder; the template opens with it as in the app.
                try
                {
                    new Pulsereel.App.Drafts.DraftStore(storage.PersistentDataPath).Import(draftPath);
                }
                catch (Pulsereel.App.Drafts.DraftFormatException e)
                {
                    // The file is read again by Import, after ReadDraft accepted it, so a draft
                    // damaged in between is still reported here. The return passes through the
                    // finally block, which stops the server and removes the folder.
                    Console.Error.WriteLine($"The draft {draftPath} cannot be used: {e.Message}.");
                    return FailureExitCode;
                }
            }

            DesktopApp app;
            try
            {
                // The settings file is placed in this run's data folder, not at the stored
                // settings path that RunApp uses, so the render's window does not work on the
                // user's stored settings.
                app = DesktopApp.Open(new DesktopAppOptions(settings, storage, log, Path.Combine(storage.PersistentDataPath, "settings.json"), $"{Global.ProductName} render")
                {
                    Width = 270,
                    Height = 480,
                    WindowOpened = ServerReady,
                });
            }
            catch (InvalidOperationException e) when (server is not null || !serverStart.IsFaulted)
            {
                // Reached when the window is at fault. If the server's start had failed, server
                // would still be null and the task faulted; the filter then declines, and the
                // outer catch reports the exception with its "The render failed" prefix.
                Console.Error.WriteLine(e.Message);
                return FailureExitCode;
            }
            // The folder goes before the window closes: under xvfb-run, Ctrl+C ends the X server too, and closing a
            // window on a display that is gone ends the process on the spot.
            using var appLifetime = app;
            // Using declarations are undone last first, so this one has to stand after the app's.
            // Swapping the two lines would close the window before the folder is removed.
            using var removeWorkFirst = new Finally(RemoveWork);
            var (window, scene) = (app.Window, app.Scene);
            window.DisplayLost = () =>
            {
                if (!signals.Received) Console.Error.WriteLine("The render failed: the connection to the display was lost.");
                // The exit handler removes the folder and says the render was stopped.
                Environment.Exit(signals.Received ? signals.ExitCode : FailureExitCode);
            };
            scene.Log.Enabled = true; // the sink above passes errors to the terminal
            var batch = new BatchRender(scene, options, Console.WriteLine);
            // Loads hold the clock instead of letting it run on, so the same inputs give the same frames.
            window.BackgroundWaitLimit = BatchRender.OpenTimeout;
            // The terminal shows the progress; the window, drawn once a second, leaves the processors to the render.
            window.FixedStepWindowSeconds = 1.0;
            batch.Begin();
            // Assigned after Begin, so from here a signal reaches the scene and asks it to quit.
            running = scene;
            // Covers a signal that came while running was still null: it posted no quit request,
            // so without this test the loop would start and nothing would end it for that signal.
            // Step runs from within the window's loop.
            if (!signals.Received) window.Run(scene, _ => batch.Step());
            if (signals.Received)
            {
                // Done before returning, because the return removes the work folder, and the
                // encoder must have let go of its partial file by then.
                CancelRecording(scene, log);
                SayStopped();
                return signals.ExitCode;
            }
            // The loop ended without a signal although the batch still had work, so its ExitCode
            // is not yet a result and a failure is returned instead.
            if (!batch.Finished)
            {
                CancelRecording(scene, log);
                Console.Error.WriteLine("The render was stopped before the video was made.");
                return FailureExitCode;
            }
            // A finished batch can still have failed: Error is printed when there is one, and
            // ExitCode is returned in both cases.
            if (batch.Error is { } error) Console.Error.WriteLine(error);
            return batch.ExitCode;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // Also reports a server that could not start and folders that could not be made, since
            // those steps lie in the same try.
            Console.Error.WriteLine($"The render failed: {e.Message}");
            return FailureExitCode;
        }
        finally
        {
            // A window that did not open leaves a server that started all the same.
            if (server is null && serverStart is not null)
                try
                {
                    server = serverStart.GetAwaiter().GetResult();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
                {
                    // Said above: the window's failure is the one reported.
                }
            // Waited for synchronously, so the server has stopped before the method returns.
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // After a render whose window opened, the folder is normally gone by now and this does
            // nothing. It is needed for the ways out before that, such as a draft that cannot be
            // imported or a window that does not open.
            RemoveWork();
        }
    }

    /// <summary>Runs an action when disposed: for a step that must come before an earlier <c>using</c> is undone.</summary>
    private sealed class Finally(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>
    /// Cancels a recording still running when the app or a render ends, and waits (a bounded while) until its
    /// encoder is gone and its partial file removed, so nothing half-written stays behind.
    /// </summary>
    private static void CancelRecording(GameScene scene, Log log)
    {
        // Nothing to do when the scene has no recorder or the recorder is idle.
        if (scene.Services.Get<ReplayCam>() is not { IsBusy: true } recorder) return;
        // Taken before Cancel, so the wait below is for the encoder of this recording whatever
        // Cancel does to videoRecorder. Without a recorder object the completed task makes the
        // wait return at once.
        var encoderGone = recorder.videoRecorder?.Completion ?? Task.CompletedTask;
        recorder.Cancel();
        // Wait returns false when the time is up, and shutdown then goes on with a warning instead
        // of hanging on a stuck encoder.
        if (!encoderGone.Wait(TimeSpan.FromSeconds(10)))
            log.Warning("The cancelled recording's encoder did not end within 10 s; its partial file may remain in the data folder.");
    }

    /// <summary>
    /// Shared by the app, --check-settings and render. The folders are checked last because their
    /// values are settled only after Load has applied the overrides. Both steps write into the
    /// caller's report, and the caller decides what to do with the problems.
    /// </summary>
    private static AppSettings LoadSettings(IDictionary<string, string?> overrides, SettingsReport report)
    {
        var settings = SettingsLoader.Load(AppContext.BaseDirectory, SettingsLoader.UserSettingsPath(Global.ProductName), overrides, report);
        SettingsLoader.CheckFolders(settings, report, Global.ProductName);
        return settings;
    }

    /// <summary>
    /// Values go to standard output and problems to standard error, so the effective settings can
    /// be piped on their own. One problem is enough for exit code 1.
    /// </summary>
    private static int CheckSettings(AppSettings settings, SettingsReport report)
    {
        foreach (var line in SettingsLoader.Effective(settings)) Console.WriteLine(line);
        foreach (var problem in report.Problems) Console.Error.WriteLine(problem);
        if (!report.HasProblems) Console.WriteLine("No problems.");
        return report.HasProblems ? 1 : 0;
    }

    /// <summary>The data folder to use: the configured or default one, else (when even that cannot be made) a temporary one.</summary>
    private static string DataFolder(AppSettings settings, SettingsReport report, Log log)
    {
        // A configured folder is returned as it is; the migration and the fallback below concern
        // the default folder alone.
        if (settings.DataFolder.Length > 0) return settings.DataFolder;
        var folder = DesktopStoragePlatform.DefaultDataFolder(Global.ProductName);
        CacheMigration.MoveOnce(DesktopStoragePlatform.OldDataFolder(Global.ProductName), folder,
            DesktopStoragePlatform.StoredSettingsPath(Global.ProductName), m => log.Info(m));
        // CannotMake gives null when the folder can be used and otherwise the reason, which goes
        // into the report with the replacement.
        if (SettingsLoader.CannotMake(folder) is not { } why) return folder;
        // The user's name in the folder keeps two users of one machine apart in a shared temporary
        // folder.
        var fallback = Path.Combine(Path.GetTempPath(), $"{Global.ProductName}-{Environment.UserName}");
        report.Add($"The data folder {folder} cannot be made ({why}); {fallback} is used for this run.");
        return fallback;
    }

    /// <summary>The log file in $XDG_STATE_HOME/Pulsereel, or none (said on the terminal) when it cannot be opened.</summary>
    private static LogFile? OpenLogFile(Log log)
    {
        try
        {
            // Failing to open the file costs the log file, not the run: the warning goes to the
            // log and null is returned, which the caller's using declaration accepts.
            return LogFile.Attach(log, Path.Combine(XdgFolders.StateHome, Global.ProductName), Global.ProductName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"No log file: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The interactive window's software-rasterizer threads: measured on the editing panel (a preview box redrawn
    /// every frame), two threads took a third less processor time than fifteen at the same frame rate.
    /// </summary>
    public const int WindowRasterizerThreads = 2;

    /// <summary>
    /// The folder beside the executable. Build, publish, render and the app all fall back to it, so
    /// content built without --out is found by the others without naming it.
    /// </summary>
    public static string DefaultContentFolder() => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Builds the packages first and makes the frames afterwards, because FrameThumbnails renders
    /// the templates just built and replaces their drawn pictures. Returns 1 when there is no
    /// usable source or when a source had a problem, otherwise 0.
    /// </summary>
    private static int BuildContent(string outDir, string? sources, bool onlyIfStale, bool framesForThumbnails, bool rebuild)
    {
        sources ??= ContentBuilder.FindSourceDir();
        if (sources is null || !Directory.Exists(sources))
        {
            Console.Error.WriteLine("No content sources found; name them with --sources.");
            return 1;
        }
        // Guards against --sources naming an output folder, which exists but has none of the
        // source files a build starts from.
        if (!ContentBuilder.IsSourceDir(sources))
        {
            Console.Error.WriteLine($"{sources} holds no content sources (templates/NAME/template.json or effects/NAME/effect.json); it may be built content.");
            return 1;
        }
        // Comes before the other switches are looked at: when the content is up to date, --rebuild
        // and --drawn-thumbnails have no effect beside --if-stale.
        if (onlyIfStale && ContentBuilder.IsUpToDate(outDir, sources))
        {
            Console.WriteLine($"Content in {outDir} is up to date.");
            return 0;
        }
        // Thumbnails that are frames are drawn again only by building their templates again.
        var frames = Path.Combine(outDir, FrameThumbnails.StampFile);
        if (!framesForThumbnails && File.Exists(frames)) rebuild = true;
        // The stamp says for which inputs a frame was made. Building everything again draws the
        // thumbnails anew while the hashes may stay the same, so a stamp left here would make
        // FrameThumbnails.Make take the drawn pictures for frames and skip them.
        if (rebuild) File.Delete(frames);
        var result = ContentBuilder.Build(outDir, new ContentBuildOptions { SourceDir = sources, Registry = AppComponents.Create(), Log = Console.WriteLine, Rebuild = rebuild });
        // Problems are listed without stopping: the summary and the thumbnails still follow, and
        // the exit code tells of them at the end.
        foreach (var problem in result.Problems) Console.Error.WriteLine(problem);
        Console.WriteLine($"Built {result.Templates.Count} templates and {result.Effects.Count} effects into {outDir} ({result.Built.Count} built anew, the others unchanged).");
        // Make runs while the string is being put together, so its own log lines appear before
        // this one. The count is 0 when the frames still stand for the present hashes or when
        // there is no display.
        if (framesForThumbnails && result.Templates.Count > 0)
            Console.WriteLine($"{FrameThumbnails.Make(outDir, result.TemplateHashes, Console.WriteLine)} template thumbnails made from frames of their templates.");
        return result.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Starts the server, prints its addresses and blocks until a signal arrives. Returns 1 if the
    /// public address is malformed or the server cannot start, and 0 after a stop by signal.
    /// </summary>
    private static int Serve(string contentFolder, string urls, string? publicUrl)
    {
        // Declared before the two registrations and so disposed after them, since their handlers
        // call Cancel on it.
        using var stop = new CancellationTokenSource();
        // A service manager stops the server with SIGTERM, a terminal with Ctrl+C (SIGINT); both end it cleanly.
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        // Setting c.Cancel holds back the runtime's default reaction, which would end the process
        // before the server is disposed at the end of this method.
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        Uri? publicBase = null;
        // Checked before the server starts, so a bad address leaves nothing to shut down. Without
        // the option publicBase stays null, and the server is left to its default.
        if (publicUrl is not null && !Uri.TryCreate(publicUrl, UriKind.Absolute, out publicBase))
        {
            Console.Error.WriteLine($"--public-url {publicUrl} is not an absolute address.");
            return 1;
        }
        CatalogueHost host;
        try
        {
            host = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = contentFolder, Urls = [urls], PublicBaseAddress = publicBase }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"The server could not start: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Serving {contentFolder} at {host.BaseAddress}");
        Console.WriteLine($"  templates: {host.TemplatesCatalogueUrl}");
        Console.WriteLine($"  effects:   {host.EffectsCatalogueUrl}");
        Console.WriteLine($"  catalogue addresses under {host.PublicBaseAddress}");
        try
        {
            // An endless wait that the signal handlers end by cancelling the token. The exception
            // caught below is therefore the normal way out, not a failure.
            Task.Delay(Timeout.Infinite, stop.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
        // The signal registrations are still active here, so a second Ctrl+C during shutdown
        // cancels an already cancelled token and does not cut the stop short.
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("Stopped.");
        return 0;
    }

    /// <summary>An endpoint left empty, or written without a scheme ("catalogue?id=effects-update"), is on the embedded server.</summary>
    private static bool OnEmbeddedServer(string url) => string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out _);

    /// <summary>
    /// Three cases: an absolute address is returned unchanged, a blank one becomes the fallback,
    /// and a relative one such as "catalogue?id=effects-update" is resolved against the server's
    /// base address.
    /// </summary>
    private static string OnServer(CatalogueHost server, string url, Uri fallback) =>
        !OnEmbeddedServer(url) ? url : string.IsNullOrWhiteSpace(url) ? fallback.ToString() : new Uri(server.BaseAddress, url.TrimStart('/')).ToString();

    /// <summary>
    /// Starts the embedded catalogue server when an endpoint is on it and points the settings' endpoints at it; then,
    /// on another thread, asks it for both catalogues once, so that the app's own first requests find its request
    /// path (and this process's HTTP client code) ready. Null when no endpoint is on it or it cannot start (logged).
    /// </summary>
    private static CatalogueHost? StartEmbeddedServer(AppSettings settings, string contentFolder, Log log)
    {
        // One endpoint on the embedded server is enough to start it; with two absolute addresses
        // no server runs and null is returned.
        if (!OnEmbeddedServer(settings.TemplateCatalogueUrl) && !OnEmbeddedServer(settings.EffectCatalogueUrl)) return null;
        // Tested before starting, so the log can say how to build the content. The app then goes
        // on without a server, and the endpoints stay as configured.
        if (!Directory.Exists(contentFolder))
        {
            log.Error($"No content at {contentFolder}: build it with 'pulsereel content build' or name catalogue endpoints in the settings.");
            return null;
        }
        CatalogueHost server;
        try
        {
            server = CatalogueHost.StartAsync(new CatalogueServerOptions { ContentDirectory = contentFolder, LogSink = m => log.Warning(m) }).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            log.Error($"The embedded catalogue server could not start: {e.Message}");
            return null;
        }
        // The two endpoints are decided separately: if just the effects address is absolute, it
        // stays and the templates come from this server. These writes happen on the thread that
        // starts the server, so the settings are ready for use once ServerReady in RunApp has
        // waited for it.
        settings.TemplateCatalogueUrl = OnServer(server, settings.TemplateCatalogueUrl, server.TemplatesCatalogueUrl);
        settings.EffectCatalogueUrl = OnServer(server, settings.EffectCatalogueUrl, server.EffectsCatalogueUrl);
        // Filled in only when blank, so a probe address the user configured is kept.
        if (string.IsNullOrWhiteSpace(settings.ProbeUrl)) settings.ProbeUrl = server.HealthUrl.ToString();
        // Not awaited, so that the start does not wait for it; WarmUp catches the expected
        // failures itself.
        _ = Task.Run(() => WarmUp(server));
        return server;
    }

    private static void WarmUp(CatalogueHost server)
    {
        try
        {
            // The short timeout keeps a server that does not answer from holding this background
            // thread for long.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            // Both requests run at once, and the bodies are thrown away. WaitAll wraps a failed
            // request in an AggregateException, hence that type in the filter.
            Task.WaitAll(client.GetByteArrayAsync(server.TemplatesCatalogueUrl), client.GetByteArrayAsync(server.EffectsCatalogueUrl));
        }
        catch (Exception e) when (e is AggregateException or HttpRequestException or TaskCanceledException or ObjectDisposedException)
        {
            // Only a warm-up: the app's own requests report what goes wrong.
        }
    }

    /// <summary>
    /// Runs the interactive window from log file to shutdown. The server is started on another
    /// thread and joined in ServerReady. After the loop the window's place is remembered, the draft
    /// keeper told, a recording cancelled and the server stopped, all while the app is still open;
    /// the using declarations close it afterwards. Returns 1 if the window cannot open, otherwise
    /// the exit code held by signals.
    /// </summary>
    private static int RunApp(AppSettings settings, SettingsReport report, IReadOnlySet<string> setForThisRun, string[] files, StartupProfile profile, bool printProfile)
    {
        var log = new Log();
        // Opened before the other steps so that their messages reach the file, and declared before
        // the app, so it is closed after it and still takes lines logged while the window closes.
        using var logFile = OpenLogFile(log);
        profile.Mark("log file opened");
        var dataFolder = DataFolder(settings, report, log);
        var storage = new DesktopStoragePlatform(dataFolder, settings.StorageRoot, m => log.Warning(m));
        var contentFolder = string.IsNullOrWhiteSpace(settings.ContentFolder) ? DefaultContentFolder() : settings.ContentFolder;

        // The embedded server starts, and answers its first requests, on another thread while the window opens.
        var serverStart = Task.Run(() => StartEmbeddedServer(settings, contentFolder, log));
        CatalogueHost? server = null;
        // The app calls this once the window is open. Until it returns, the other thread may still
        // be writing the endpoints into the settings. The result is null when no embedded server
        // is needed or it could not start, and the app runs on without one.
        void ServerReady()
        {
            server = serverStart.GetAwaiter().GetResult();
            profile.Mark("catalogue server ready");
        }

        DesktopApp app;
        try
        {
            app = DesktopApp.Open(new DesktopAppOptions(settings, storage, log, DesktopStoragePlatform.StoredSettingsPath(Global.ProductName), Global.ProductName)
            {
                RasterizerThreads = WindowRasterizerThreads,
                Report = report,
                AdsFolder = Path.Combine(contentFolder, "ads"),
                RecentFiles = true,
                SetForThisRun = setForThisRun,
                StepDone = profile.Mark,
                WindowOpened = ServerReady,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            // If the window failed before ServerReady ran, the start may still be under way: it is
            // waited for here so that its server can be stopped. If server is already set, it is
            // not waited for again.
            server ??= serverStart.GetAwaiter().GetResult();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 1;
        }
        using var appLifetime = app;
        var (window, scene) = (app.Window, app.Scene);
        // The callback does its work only for --startup-profile; in an ordinary run it returns at
        // once. The report goes to standard error, and quitting through the scene lets the
        // shutdown steps after the loop run as usual.
        profile.Watch(scene, app.Manager, () =>
        {
            if (!printProfile) return;
            Console.Error.Write(profile.Report());
            scene.RequestQuit();
        });
        // Switches the log on for a verbose run and leaves it as it was otherwise, instead of
        // assigning the setting either way.
        if (settings.Verbose) scene.Log.Enabled = true;
        WindowPlacement.Apply(window, scene.Settings, log);
        // Handed over before the loop starts, so the files are already waiting when the user opens
        // a template.
        if (files.Length > 0) scene.Services.Require<OpenedFiles>().Open(files);
        // The quit request is posted to the scene, not made from the signal's callback, so the
        // loop ends in its own turn and the steps below still run.
        using var signals = new TerminationSignals(() => scene.Post(scene.RequestQuit));
        window.Run(scene);
        // Must come while the window exists: it is read here, and the app that owns it is disposed
        // when the method returns.
        WindowPlacement.Remember(window, scene.Settings);
        // A normal end: the template open now is not offered again as after a crash; its draft stays.
        scene.Services.Get<Pulsereel.App.Drafts.DraftKeeper>()?.AppClosing();
        // The scene's services are needed to find the recorder, so this too belongs before the app
        // is disposed.
        CancelRecording(scene, log);
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return signals.ExitCode;
    }
}
