/*
 * Drives GeneralManager through a harness that runs the app frame by frame, and reads the outcome
 * from the panels, the toast, clickedBefore and the scene's quit flag. The key tests follow one
 * pattern: step a frame, switch to a panel by hand, press a key, step again so that the press is
 * handled, then assert. They cover the quit window, which a first press opens and a second press
 * inside it turns into a quit. The remaining tests check the structure other code relies on: the
 * panel table, object names, child positions and button bindings.
 */
using Pulsereel.Engine.Scene;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Input;
using Pulsereel.Engine.UI;

namespace Pulsereel.App.Tests.Shell;

// One test here checks the controller\'s single-instance field, which every app in the process sets.
[Collection(WindowCollection.Name)]
public class GeneralManagerTests
{
    /// <summary>
    /// Start-up gets one frame before the panel is switched by hand, and the switch gets another
    /// before the caller presses a key. The caller owns the returned harness and must dispose it.
    /// </summary>
    private static AppHarness OnTemplateList()
    {
        var app = new AppHarness();
        app.Host!.Step();
        app.Manager.DisableAllExceptMe(app.Panel(Panels.TemplateList));
        app.Host.Step();
        return app;
    }

    /// <summary>
    /// Reads the text whether or not the toast is showing, so callers assert ActiveSelf separately.
    /// </summary>
    private static string ToastText(AppHarness app) => app.Manager.ToastObject!.GetChild(0).GetComponent<Text>()!.Value;

    [Fact]
    public void Start_up_switches_the_log_off_keeps_the_screen_awake_and_reports_one_touch()
    {
        // No frame is stepped here, so each of these settings must be in place by the time the
        // harness is constructed.
        using var app = new AppHarness();
        Assert.Same(app.Manager, GeneralManager.instanceGM);
        Assert.False(app.Scene.Log.Enabled);
        Assert.Equal(ScreenSettings.NeverSleep, app.Scene.Screen.SleepTimeout);
        Assert.False(app.Scene.Input.MultiTouchEnabled);
        Assert.True(app.Manager.SceneObject.SurvivesSceneChange);
    }

    [Fact]
    public void Back_on_the_template_list_shows_the_toast_and_a_second_press_within_three_seconds_quits()
    {
        using var app = OnTemplateList();
        app.Host!.PressKey(Key.Escape);
        app.Host.Step();
        Assert.True(app.Manager.ToastObject!.ActiveSelf);
        Assert.Equal(GeneralManager.QuitToast, ToastText(app));
        Assert.True(app.Manager.clickedBefore);

        // One second is well inside the three-second window, and the check after it shows that an
        // open window does not quit by itself.
        app.Host.RunFor(1.0);
        Assert.False(app.Scene.QuitRequested);
        app.Host.PressKey(Key.Escape);
        app.Host.Step();
        Assert.True(app.Scene.QuitRequested);
    }

    [Fact]
    public void A_second_press_after_the_window_closed_opens_a_new_window_instead_of_quitting()
    {
        using var app = OnTemplateList();
        app.Host!.PressKey(Key.Escape);
        app.Host.Step();
        // Waiting 3.5 seconds outlasts the three-second window, so clickedBefore has gone back to
        // false and the next Escape counts as a first press again.
        app.Host.RunFor(3.5);
        Assert.False(app.Manager.clickedBefore);
        Assert.False(app.Manager.ToastObject!.ActiveSelf); // the toast hid itself after two seconds

        app.Host.PressKey(Key.Escape);
        app.Host.Step();
        Assert.False(app.Scene.QuitRequested);
        Assert.True(app.Manager.clickedBefore);
        Assert.True(app.Manager.ToastObject.ActiveSelf);
    }

    [Theory]
    [InlineData(Panels.TemplateList, false)]
    [InlineData(Panels.Library, false)]
    [InlineData(Panels.Editing, true)]
    public void Ctrl_q_opens_the_quit_window_on_any_panel_and_only_a_second_ctrl_q_quits(int panel, bool overlayHoldsTheKeys)
    {
        using var app = new AppHarness();
        app.Host!.Step();
        app.Manager.DisableAllExceptMe(app.Panel(panel));
        // In the Editing row an overlay holds the keys for the whole test, and Ctrl+Q must still
        // get through. In the other rows the variable is null, which a using declaration accepts
        // and ignores.
        using var overlay = overlayHoldsTheKeys ? app.Scene.Input.CaptureKeys() : null;
        app.Host.Step();
        app.Host.PressKey(Key.Quit);
        app.Host.Step();
        Assert.True(app.Manager.ToastObject!.ActiveSelf);
        Assert.Equal(GeneralManager.QuitToast, ToastText(app));

        app.Host.PressKey(Key.Escape); // the back key goes on doing its own work
        app.Host.Step();
        // The Escape neither completes the quit begun with Ctrl+Q nor cancels it: the next Ctrl+Q
        // still counts as the second press.
        Assert.False(app.Scene.QuitRequested);
        app.Host.PressKey(Key.Quit);
        app.Host.Step();
        Assert.True(app.Scene.QuitRequested);
    }

    [Theory]
    [InlineData(Panels.Library)]
    [InlineData(Panels.Output)]
    [InlineData(Panels.NoInternet)]
    public void Back_on_other_panels_does_nothing_without_an_open_window(int panel)
    {
        using var app = new AppHarness();
        app.Host!.Step();
        app.Manager.DisableAllExceptMe(app.Panel(panel));
        app.Host.PressKey(Key.Escape);
        // Two frames are run so that a reaction arriving one frame late would also be caught.
        app.Host.Step(2);
        Assert.False(app.Manager.clickedBefore);
        Assert.False(app.Manager.ToastObject!.ActiveSelf);
        Assert.False(app.Scene.QuitRequested);
    }

    [Fact]
    public void While_the_window_is_open_a_press_quits_whatever_panel_is_showing()
    {
        using var app = OnTemplateList();
        app.Host!.PressKey(Key.Escape);
        app.Host.Step();
        // Escape on the library does nothing without an open window, so a quit after this switch
        // shows that the open window decides, not the panel.
        app.Manager.DisableAllExceptMe(app.Panel(Panels.Library));
        app.Host.Step();
        app.Host.PressKey(Key.Escape);
        app.Host.Step();
        Assert.True(app.Scene.QuitRequested);
    }

    [Fact]
    public void The_exclusive_switch_hides_every_panel_of_the_table_and_shows_the_one_asked_for()
    {
        using var app = new AppHarness();
        // Two panels are switched on directly, bypassing the exclusive switch, so that it has more
        // than one to hide. The assertion then lists the indices of the active panels and expects
        // Editing alone.
        app.Panel(Panels.Waiting).SetActive(true);
        app.Panel(Panels.Output).SetActive(true);
        app.Manager.DisableAllExceptMe(app.Panel(Panels.Editing));
        Assert.Equal([Panels.Editing], Enumerable.Range(0, 10).Where(i => app.Panel(i).ActiveSelf));

        // This panel is not in the table, yet the switch must show it and still hide the ten that
        // are.
        var outside = app.Manager.AssetDownloadPanel!;
        app.Manager.DisableAllExceptMe(outside);
        Assert.True(outside.ActiveSelf);
        Assert.DoesNotContain(Enumerable.Range(0, 10), i => app.Panel(i).ActiveSelf);
    }

    [Fact]
    public void The_panel_table_carries_the_names_other_components_look_up()
    {
        using var app = new AppHarness();
        Assert.Equal(10, app.Manager.allObjects.Count);
        Assert.Equal("DownloadingPanel", app.Panel(Panels.Downloading).Name);
        Assert.Equal("OutputPanel", app.Panel(Panels.Output).Name);
        Assert.Equal("VideoCreatingPanel", app.Panel(Panels.VideoCreating).Name);
        // The fill is found by its position as the second child, so inserting or reordering
        // children of this panel breaks code that uses the index.
        Assert.Equal("ProgressFill", app.Panel(Panels.Downloading).GetChild(1).Name);
        Assert.NotNull(app.Panel(Panels.Downloading).GetChild(1).GetComponent<Image>());
        // These two names must be unique in the whole scene, or a lookup by name could return a
        // different object.
        var names = app.Scene.AllObjects().Select(o => o.Name).ToList();
        Assert.Single(names, n => n == app.Panel(Panels.TemplateList).Name);
        Assert.Single(names, n => n == app.Panel(Panels.Editing).Name);
        Assert.NotNull(app.Manager.templatePrefab!.GetChild(0).GetChild(0).GetComponent<RawImage>());
        Assert.NotNull(app.Manager.createdVideoPrefab!.GetChild(0).GetChild(0).GetComponent<RawImage>());
        var player = app.Panel(Panels.Output).FindChild("VideoArea")!;
        Assert.NotNull(player.FindChild("VideoPlayer"));
        Assert.NotNull(player.FindChild("Pause"));
    }

    [Fact]
    public void Controls_without_an_operation_stay_hidden()
    {
        using var app = new AppHarness();
        var topBar = app.Manager.topBar!;
        var library = topBar.DepthFirst().First(o => o.Name == "LibraryButton");
        // The expected state follows the code: GetMethod returns null when there is no public
        // method of that name, and the button must then be hidden. Once such a method exists, the
        // same assertion requires the button to be visible.
        var hasOperation = typeof(GeneralManager).GetMethod("CreatedVideoList") is not null;
        Assert.Equal(hasOperation, library.ActiveSelf);
        // Only buttons visible in the hierarchy need a binding here, and the two item names are
        // exempt. The check after this one also covers hidden buttons.
        Assert.All(app.Scene.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy),
            b => Assert.True(b.OnClick.Count > 0 || b.SceneObject.Name is "TemplateItem" or "PhotoItem", $"{b.SceneObject.Name} is shown without a binding"));
        // Every binding made names a method a tap can call: its name, its argument and a result of nothing or a task.
        Assert.All(app.Scene.AllObjects().Select(o => o.GetComponent<Button>()).OfType<Button>().SelectMany(b => b.OnClick.Select(c => (b, c))),
            x => Assert.True(x.c.Check() is null, $"{x.b.SceneObject.Name}: {x.c.Check()}"));
    }

    [Fact]
    public void Bind_hides_a_control_whose_binding_cannot_be_called_and_keeps_one_that_starts_a_task()
    {
        using var app = new AppHarness();
        var ui = new UiKit(app.Scene, new Theme());
        var parent = app.Panel(Panels.NoInternet);
        // Creates a button named after the method, binds it and returns the object Bind hands
        // back. ActiveSelf is the right state to read, because the parent panel may itself be
        // hidden.
        SceneObject Control(string method, CallBinding? binding = null) => ui.Bind(ui.PillButton(method, parent, Layout.Center(10, 10), "x"), app.Manager, method, binding);
        Assert.True(Control(nameof(GeneralManager.CheckInternetAndSetSliderPanel)).ActiveSelf); // a frame task
        Assert.True(Control(nameof(GeneralManager.StartLoading)).ActiveSelf);
        Assert.False(Control(nameof(GeneralManager.DisableAllExceptMe)).ActiveSelf); // needs a panel the binding does not give
        // The same method that was refused above is accepted once the binding carries the panel as
        // its argument.
        Assert.True(Control(nameof(GeneralManager.DisableAllExceptMe), CallBinding.WithObject(app.Manager, nameof(GeneralManager.DisableAllExceptMe), parent)).ActiveSelf);
        // An unknown method name must hide the control rather than throw.
        Assert.False(Control("NoSuchOperation").ActiveSelf);
    }
}
