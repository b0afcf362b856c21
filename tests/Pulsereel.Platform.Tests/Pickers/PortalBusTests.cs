/*
 * Runs XdgFilePortal against small portal services that the tests host on a private D-Bus daemon.
 * A test connects a service, registers a handler for OpenFile, claims the portal's bus name and
 * then asks for a file. The handler replies with the path of a request object, and the outcome
 * follows in a Response signal on that path. StandInPortal plays this exchange properly,
 * optionally with a second client answering first, while MisbehavingPortal breaks it at one chosen
 * step. Without a dbus-daemon the tests are skipped.
 */
using Pulsereel.Platform.Pickers;
using Tmds.DBus.Protocol;

namespace Pulsereel.Platform.Tests.Pickers;

/// <summary>The portal client against a stand-in portal service on a private bus of its own.</summary>
public sealed class PortalBusTests : IDisposable
{
    private readonly PrivateBus _bus = new();

    /// <summary>Answers OpenFile with a request object, then that object's Response with the URI or code it was given.</summary>
    private sealed class StandInPortal(uint response, string uri, DBusConnection? spoofer = null) : IPathMethodHandler
    {
        public string Path => XdgFilePortal.ObjectPath;
        public bool HandlesChildPaths => false;
        public string Title { get; private set; } = "";
        public string ParentWindow { get; private set; } = "";
        public List<string> FilterNames { get; } = new();

        public async ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            // OpenFile on the file chooser interface is the one call served; another one gets an
            // error reply, so a client that asks for the wrong member fails at once and does not
            // wait for a signal.
            if (request.InterfaceAsString != XdgFilePortal.Interface || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return;
            }
            var reader = request.GetBodyReader();
            // The body has to be read in the order it was written: parent window, title, then the
            // options.
            ParentWindow = reader.ReadString();
            Title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            var filters = options["filters"];
            // Each filter is a structure whose first field is its display name, and the names are
            // kept in the order they were sent.
            for (var i = 0; i < filters.Count; i++) FilterNames.Add(filters.GetItem(i).GetItem(0).GetString());
            var sender = request.SenderAsString!;
            // The request path is built from the caller's unique bus name and its own token, so
            // the client can work it out before the call. For sender ":1.42" and token "abc" it
            // ends in "/request/1_42/abc".
            var path = $"/org/freedesktop/portal/desktop/request/{sender.TrimStart(':').Replace('.', '_')}/{options["handle_token"].GetString()}";
            // The method reply goes out before any Response. It carries just the request's path;
            // the user's choice comes later in the signal.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(path);
                context.Reply(reply.CreateMessage());
            }
            if (spoofer is not null)
            {
                // Another client of the bus answers first, as if it were the portal.
                Respond(spoofer, sender, path, 0, "file:///etc/shadow");
                // The pause gives the client time to receive the foreign signal on its own.
                // Without it both signals could arrive together, and taking the wrong one would be
                // harder to notice.
                await Task.Delay(300);
            }
            // The real answer uses the connection that owns the portal's name, which is what sets
            // it apart from the same signal sent by the spoofer.
            Respond(context.Connection, sender, path, response, uri);
        }

        private static void Respond(DBusConnection connection, string destination, string path, uint code, string uri)
        {
            using var signal = connection.GetMessageWriter();
            // The signature "ua{sv}" stands for a code followed by a dictionary of variants, and
            // the writes below must keep to exactly that order.
            signal.WriteSignalHeader(destination, path, XdgFilePortal.RequestInterface, "Response", "ua{sv}");
            signal.WriteUInt32(code);
            var results = signal.WriteDictionaryStart();
            signal.WriteDictionaryEntryStart();
            signal.WriteString("uris");
            // A variant is written as its signature and then its value, so "as" has to come
            // directly before the array of URIs.
            signal.WriteSignature("as");
            signal.WriteArray(new[] { uri });
            signal.WriteDictionaryEnd(results);
            connection.TrySendMessage(signal.CreateMessage());
        }
    }

    [SkippableTheory]
    [InlineData(0u, "file:///home/u/Pictures/My%20Photo.jpg", PortalOutcome.Picked, "/home/u/Pictures/My Photo.jpg")]
    [InlineData(1u, "", PortalOutcome.Cancelled, null)]
    [InlineData(0u, "https://example.invalid/a.jpg", PortalOutcome.Cancelled, null)] // not a local file
    public async Task The_portal_is_asked_with_the_filters_and_its_response_names_the_file(uint response, string uri, PortalOutcome outcome, string? path)
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        using var service = new DBusConnection(_bus.Address!);
        await service.ConnectAsync();
        var portal = new StandInPortal(response, uri);
        // The handler is in place before the name is claimed, so whoever can find the portal by
        // name also finds its object ready.
        service.AddMethodHandler(portal);
        await service.RequestNameAsync(XdgFilePortal.BusName);

        // The ten-second limit belongs to the test: if the client never finishes, the test fails
        // with a timeout and does not hang the run.
        var answer = await new XdgFilePortal(_bus.Address, parentWindow: () => "x11:1a00005").OpenFileAsync("Select a image", FileFilter.Pictures).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(outcome == answer.Outcome, $"{answer.Outcome}: {answer.Detail}");
        // "%20" in the URI has to come back as a space in the path. A web address gives no path,
        // even though the portal reported success with code 0.
        Assert.Equal(path, answer.Path);
        Assert.Equal("Select a image", portal.Title);
        Assert.Equal("x11:1a00005", portal.ParentWindow); // the dialog stays over the app's window
        Assert.Equal(FileFilter.Pictures.Select(f => f.Name), portal.FilterNames);
    }

    [SkippableFact]
    public async Task A_response_from_anyone_but_the_portal_is_not_taken()
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        // The spoofer needs a connection of its own, because the bus stamps each message with its
        // sender's unique name. Sent over the service's connection, the false signal would look
        // the same as a real one.
        using var spoofer = new DBusConnection(_bus.Address!);
        await spoofer.ConnectAsync();
        using var service = new DBusConnection(_bus.Address!);
        await service.ConnectAsync();
        service.AddMethodHandler(new StandInPortal(0, "file:///home/u/Pictures/real.jpg", spoofer));
        await service.RequestNameAsync(XdgFilePortal.BusName);

        var answer = await new XdgFilePortal(_bus.Address).OpenFileAsync("Select a image", FileFilter.Pictures).WaitAsync(TimeSpan.FromSeconds(10));
        // Had the first signal been taken, the path would be the spoofer's. This also shows that
        // the client goes on listening after it ignores a foreign answer.
        Assert.Equal("/home/u/Pictures/real.jpg", answer.Path);
    }

    [SkippableFact]
    public async Task A_bus_without_a_portal_is_unavailable()
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        // The bus works here but nobody owns the portal's name, so the answer has to be
        // Unavailable and not Cancelled. The user never saw a dialog.
        var answer = await new XdgFilePortal(_bus.Address).OpenFileAsync("Select a image", FileFilter.Pictures).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(PortalOutcome.Unavailable, answer.Outcome);
    }

    /// <summary>A portal that misbehaves as the named case says.</summary>
    private sealed class MisbehavingPortal(string how) : IPathMethodHandler
    {
        public string Path => XdgFilePortal.ObjectPath;
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            // Holding the call is what a hung portal does; the bus would answer for a handler that returned.
            if (how == "never replies to the call") return new ValueTask(Task.Delay(TimeSpan.FromSeconds(5)));
            var request = context.Request;
            var reader = request.GetBodyReader();
            reader.ReadString();
            reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            var sender = request.SenderAsString!;
            var path = $"/org/freedesktop/portal/desktop/request/{sender.TrimStart(':').Replace('.', '_')}/{options["handle_token"].GetString()}";
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(path);
                context.Reply(reply.CreateMessage());
            }
            // The call itself has succeeded at this point, so the client is left waiting for a
            // signal that is not coming and its answer deadline has to end the wait.
            if (how == "replies but never answers") return ValueTask.CompletedTask;
            using var signal = context.Connection.GetMessageWriter();
            // The signature has to match the body that follows. With "u" the message ends after
            // the code, so there is no dictionary for the client to read.
            signal.WriteSignalHeader(sender, path, XdgFilePortal.RequestInterface, "Response", how == "answers with no results" ? "u" : "ua{sv}");
            // The code is 0, success, in each malformed answer, so the client can only find the
            // trouble by looking at the results.
            signal.WriteUInt32(0);
            if (how != "answers with no results")
            {
                var results = signal.WriteDictionaryStart();
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                // The text and number cases put a well-formed variant of the wrong type under
                // "uris". The message itself can be parsed, and it is the type check on the value
                // that is tried.
                switch (how)
                {
                    case "answers uris as a text":
                        signal.WriteSignature("s");
                        signal.WriteString("file:///home/u/a.jpg");
                        break;
                    case "answers uris as a number":
                        signal.WriteSignature("u");
                        signal.WriteUInt32(7);
                        break;
                    default: // an empty list
                        signal.WriteSignature("as");
                        signal.WriteArray(Array.Empty<string>());
                        break;
                }
                signal.WriteDictionaryEnd(results);
            }
            context.Connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }
    }

    [SkippableTheory]
    [InlineData("never replies to the call", PortalOutcome.Unavailable, "did not reply")]
    [InlineData("replies but never answers", PortalOutcome.Cancelled, "no answer")]
    [InlineData("answers uris as a text", PortalOutcome.Cancelled, "not a list of files")]
    [InlineData("answers uris as a number", PortalOutcome.Cancelled, "not a list of files")]
    [InlineData("answers with no results", PortalOutcome.Cancelled, "not a list of files")]
    [InlineData("answers an empty list", PortalOutcome.Cancelled, "no file named")]
    public async Task A_misbehaving_portal_ends_the_wait_with_an_answer_within_its_deadline(string how, PortalOutcome outcome, string detail)
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        using var service = new DBusConnection(_bus.Address!);
        await service.ConnectAsync();
        service.AddMethodHandler(new MisbehavingPortal(how));
        await service.RequestNameAsync(XdgFilePortal.BusName);

        // The one-second call deadline is shorter than the five seconds for which the handler
        // holds the call. Both deadlines together take three seconds, well inside the test's limit
        // of ten.
        var portal = new XdgFilePortal(_bus.Address, callDeadline: TimeSpan.FromSeconds(1), answerDeadline: TimeSpan.FromSeconds(2));
        var answer = await portal.OpenFileAsync("Select a image", FileFilter.Pictures).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(outcome == answer.Outcome, $"{answer.Outcome}: {answer.Detail}");
        // Several cases end in the same outcome, so the detail text is what tells them apart.
        Assert.Contains(detail, answer.Detail);
    }

    [SkippableFact]
    public async Task The_app_can_stop_waiting_for_a_dialog_that_never_answers()
    {
        Skip.If(_bus.Address is null, "no dbus-daemon");
        using var service = new DBusConnection(_bus.Address!);
        await service.ConnectAsync();
        service.AddMethodHandler(new MisbehavingPortal("replies but never answers"));
        await service.RequestNameAsync(XdgFilePortal.BusName);
        // No short deadlines are given to the client here, so the token firing after half a second
        // is what the test relies on to end the wait.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(500));

        var answer = await new XdgFilePortal(_bus.Address).OpenFileAsync("Select a image", FileFilter.Pictures, cancel.Token).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(PortalOutcome.Cancelled, answer.Outcome);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has its own daemon,
    /// stopped here. A name claimed in one case cannot be seen in the next.
    /// </summary>
    public void Dispose() => _bus.Dispose();
}
