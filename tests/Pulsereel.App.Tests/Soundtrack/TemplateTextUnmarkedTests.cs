/*
 * Checks the change-text button on a template that announces text but carries no EditableText
 * component. The constructor serves that template, and the test opens it from the list, taps the
 * button and expects a toast in place of the editor.
 */
using Pulsereel.App.Shell;
using Pulsereel.App.Tests.Templates;
using Pulsereel.App.TemplateText;
using Pulsereel.Engine.UI;
using Template = Pulsereel.App.Tests.Templates.CatalogueFixture.TemplateSource;

namespace Pulsereel.App.Tests.Soundtrack;

/// <summary>The change-text control on a template whose record says "text" but whose package marks no text.</summary>
public sealed class TemplateTextUnmarkedTests : IDisposable
{
    private readonly CatalogueFixture _catalogue = new();
    private readonly AppHarness _app;

    public TemplateTextUnmarkedTests()
    {
        // Text sets the record's istext to 1, which brings up the button, while EditableTexts
        // stays false, so the package has nothing for the editor to list.
        _catalogue.Add(new Template("Plain", Slots: 1, Text: true));
        _catalogue.Start();
        _app = _catalogue.App();
    }

    [Fact]
    public void A_tap_tells_the_user_there_is_nothing_to_change()
    {
        var host = _app.Host!;
        Assert.True(host.RunUntil(() => _app.Panel(Panels.TemplateList).ActiveSelf && _app.Manager.TemplateContentHolder!.ChildCount == 1
            && _app.Manager.TemplateContentHolder.GetChild(0).GetComponent<Pulsereel.App.Templates.TemplatePrefab>()!.assetName.Length > 0, 20, realTime: true));
        host.Tap(_app.Manager.TemplateContentHolder!.GetChild(0));
        Assert.True(host.RunUntil(() => _app.Panel(Panels.Editing).ActiveSelf && _app.Manager.ChangeTextButton!.ActiveSelf, 20, realTime: true));
        // Closes the interstitial if one is showing, so that the next tap reaches the button.
        _app.Scene.Find("Interstitial")?.FindChild("Close")?.GetComponent<Button>()?.Click();
        host.Step();

        host.Tap(_app.Manager.ChangeTextButton!);
        Assert.False(_app.Scene.FindComponent<TemplateTextEditor>()!.IsOpen);
        var toast = _app.Manager.ToastObject!;
        Assert.True(toast.ActiveSelf);
        Assert.Equal(TemplateTextEditor.NothingToEditToast, toast.GetChild(0).GetComponent<Text>()!.Value);
        // The tap must leave the user on the opened template, with the toast as its sole effect on
        // screen.
        Assert.True(_app.Panel(Panels.Editing).ActiveSelf);
    }

    public void Dispose()
    {
        _app.Dispose();
        _catalogue.Dispose();
    }
}
