using System.Diagnostics;
using System.Globalization;
using System.Text;
using Pulsereel.App.Session;
using Pulsereel.App.Shell;
using Pulsereel.Engine.Scene;

namespace Pulsereel.Desktop;

/// <summary>
/// The steps of the app's start and when each ended, in milliseconds from the process's own start (so the runtime's
/// start-up counts), up to the template list's first drawn frame. With <c>--startup-profile</c> the program prints
/// them to standard error and quits once the list has been drawn, which is how the start-up bench times it.
/// </summary>
internal sealed class StartupProfile
{
    private readonly DateTime _processStart;
    private readonly List<(string Step, double Milliseconds)> _marks = new();

    public StartupProfile()
    {
        using var self = Process.GetCurrentProcess();
        _processStart = self.StartTime.ToUniversalTime();
        Mark("runtime started (Main)");
    }

    private double Now => (DateTime.UtcNow - _processStart).TotalMilliseconds;

    /// <summary>The time from the process's start to the first drawn frame that showed the list.</summary>
    public double? ListVisible { get; private set; }

    public void Mark(string step) => _marks.Add((step, Now));

    /// <summary>
    /// Marks the first drawn frame and the first one that shows the list panel (which the app shows once its first
    /// cards have their thumbnails); then calls <paramref name="visible"/> once.
    /// </summary>
    public void Watch(GameScene scene, GeneralManager manager, Action visible)
    {
        var first = true;
        void Rendered(GameScene _)
        {
            if (first)
            {
                first = false;
                Mark("first frame drawn");
            }
            if (manager.allObjects.Count <= Panels.TemplateList || manager.allObjects[Panels.TemplateList] is not { ActiveInHierarchy: true }
                || manager.TemplateContentHolder is not { ChildCount: > 0 } holder) return;
            ListVisible = Now;
            Mark($"list drawn ({holder.ChildCount} cards)");
            scene.FrameRendered -= Rendered;
            visible();
        }
        scene.FrameRendered += Rendered;
    }

    /// <summary>One line a step: its end, and how long it took after the step before.</summary>
    public string Report()
    {
        var text = new StringBuilder("Start-up (ms from the process's start):\n");
        var before = 0.0;
        foreach (var (step, ms) in _marks)
        {
            text.Append(CultureInfo.InvariantCulture, $"{ms,8:0} {"+" + (ms - before).ToString("0", CultureInfo.InvariantCulture),7}  {step}\n");
            before = ms;
        }
        if (ListVisible is { } visible) text.Append(CultureInfo.InvariantCulture, $"list visible: {visible:0} ms\n");
        return text.ToString();
    }
}
