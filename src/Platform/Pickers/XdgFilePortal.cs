using Tmds.DBus.Protocol;

namespace Pulsereel.Platform.Pickers;

/// <summary>
/// The XDG desktop portal's FileChooser over the session bus: <c>OpenFile</c> with the filters, then the
/// <c>Response</c> signal of the request object, whose <c>uris</c> name the picked file. The answer's path is a local
/// path; anything but a file URI counts as nothing picked, and so does an answer of the wrong shape. Both waits have a
/// deadline: the call's reply (a portal that never replies is no portal) and the dialog's answer.
/// </summary>
public sealed class XdgFilePortal(string? busAddress = null, TimeSpan? callDeadline = null, TimeSpan? answerDeadline = null, Func<string>? parentWindow = null) : IFilePortal
{
    /// <summary>How long the portal may take to reply to the call (it replies at once, before the dialog shows).</summary>
    public static readonly TimeSpan DefaultCallDeadline = TimeSpan.FromSeconds(10);

    /// <summary>How long the dialog may stay without an answer before the app stops waiting for it.</summary>
    public static readonly TimeSpan DefaultAnswerDeadline = TimeSpan.FromMinutes(10);

    public const string BusName = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";
    public const string RequestInterface = "org.freedesktop.portal.Request";

    private readonly string? _address = busAddress ?? DBusAddress.Session;

    public async Task<PortalAnswer> OpenFileAsync(string title, IReadOnlyList<FileFilter> filters, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(_address)) return new PortalAnswer(PortalOutcome.Unavailable, Detail: "no session bus");
        using var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync();
            var token = "pulsereel" + Guid.NewGuid().ToString("N");
            var sender = connection.UniqueName!.TrimStart(':').Replace('.', '_');
            var requestPath = $"/org/freedesktop/portal/desktop/request/{sender}/{token}";
            var answer = new TaskCompletionSource<PortalAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Listen before asking, so that a quick answer is not missed; only the portal itself may answer.
            var rule = new MatchRule { Type = MessageType.Signal, Sender = BusName, Interface = RequestInterface, Member = "Response", Path = requestPath };
            using var watch = await connection.AddMatchAsync(rule, (m, _) => ReadResponse(m), n =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion)
                    answer.TrySetResult(new PortalAnswer(PortalOutcome.Unavailable, Detail: n.CompletionReason?.Message ?? "the bus connection closed"));
            }, false, ObserverFlags.None, null);

            var call = callDeadline ?? DefaultCallDeadline;
            try
            {
                await connection.CallMethodAsync(OpenFileCall(connection, parentWindow?.Invoke() ?? "", title, filters, token)).WaitAsync(call, cancel);
            }
            catch (TimeoutException)
            {
                return new PortalAnswer(PortalOutcome.Unavailable, Detail: $"the portal did not reply within {call.TotalSeconds:0} s");
            }
            using var registration = cancel.Register(() => answer.TrySetResult(new PortalAnswer(PortalOutcome.Cancelled, Detail: "closed by the app")));
            var wait = answerDeadline ?? DefaultAnswerDeadline;
            try
            {
                var result = await answer.Task.WaitAsync(wait);
                if (cancel.IsCancellationRequested) await CloseDialog(connection, requestPath);
                return result;
            }
            catch (TimeoutException)
            {
                await CloseDialog(connection, requestPath);
                return new PortalAnswer(PortalOutcome.Cancelled, Detail: $"the dialog gave no answer within {wait.TotalMinutes:0.#} min");
            }
        }
        catch (OperationCanceledException)
        {
            return new PortalAnswer(PortalOutcome.Cancelled, Detail: "closed by the app");
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return new PortalAnswer(PortalOutcome.Unavailable, Detail: e.Message);
        }
    }

    /// <summary>Asks the portal to take its dialog down once the app stopped waiting for it; a portal that does not answer is left be.</summary>
    private static async Task CloseDialog(DBusConnection connection, string requestPath)
    {
        try
        {
            MessageBuffer close;
            using (var writer = connection.GetMessageWriter())
            {
                writer.WriteMethodCallHeader(BusName, requestPath, RequestInterface, "Close");
                close = writer.CreateMessage();
            }
            await connection.CallMethodAsync(close).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or TimeoutException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The dialog may be gone already, or the portal may not implement Close; the app has stopped waiting either way.
        }
    }

    private static MessageBuffer OpenFileCall(DBusConnection connection, string parentWindow, string title, IReadOnlyList<FileFilter> filters, string token)
    {
        var options = new Dictionary<string, VariantValue>
        {
            ["handle_token"] = token,
            ["modal"] = true,
            ["multiple"] = false,
        };
        if (filters.Count > 0)
        {
            options["filters"] = new Array<Struct<string, Array<Struct<uint, string>>>>(filters.Select(Filter)).AsVariantValue();
            options["current_filter"] = Filter(filters[0]).AsVariantValue();
        }
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(BusName, ObjectPath, Interface, "OpenFile", "ssa{sv}");
        // The app's window as the dialog's parent, so the desktop keeps the dialog over it ("" when unknown).
        writer.WriteString(parentWindow);
        writer.WriteString(title);
        writer.WriteDictionary(options);
        return writer.CreateMessage();
    }

    /// <summary>A filter as (name, [(0, glob) …]); globs match both cases since the portal's patterns are case-sensitive.</summary>
    private static Struct<string, Array<Struct<uint, string>>> Filter(FileFilter filter) =>
        new(filter.Name, new Array<Struct<uint, string>>(filter.Extensions.Select(ext =>
            new Struct<uint, string>(0, "*." + string.Concat(ext.Select(c => char.IsLetter(c) ? $"[{char.ToLowerInvariant(c)}{char.ToUpperInvariant(c)}]" : c.ToString()))))));

    private static PortalAnswer ReadResponse(Message message)
    {
        try
        {
            return ReadResponseBody(message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or FormatException or DBusExceptionBase)
        {
            // "uris" of another type, a body of another signature: an answer that names no file.
            return new PortalAnswer(PortalOutcome.Cancelled, Detail: $"the portal's answer is not a list of files ({e.Message})");
        }
    }

    private static PortalAnswer ReadResponseBody(Message message)
    {
        var reader = message.GetBodyReader();
        var response = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        if (response == 1) return new PortalAnswer(PortalOutcome.Cancelled);
        if (response != 0) return new PortalAnswer(PortalOutcome.Cancelled, Detail: $"the dialog ended with code {response}");
        if (!results.TryGetValue("uris", out var uris) || uris.Count == 0) return new PortalAnswer(PortalOutcome.Cancelled, Detail: "no file named");
        var first = uris.GetItem(0).GetString();
        return Uri.TryCreate(first, UriKind.Absolute, out var uri) && uri.IsFile
            ? new PortalAnswer(PortalOutcome.Picked, uri.LocalPath)
            : new PortalAnswer(PortalOutcome.Cancelled, Detail: $"not a local file: {first}");
    }
}
