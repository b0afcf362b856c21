using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Recording;

/// <summary>The parts of the main scene a recording works on, and where the last created video is kept.</summary>
public interface IRecordingParts
{
    /// <summary>The canvas the template is drawn into; its child 0 is the template root.</summary>
    SceneObject? RecorderCanvas { get; }

    Camera? RecorderCamera { get; }

    SceneObject? TopBar { get; }

    SceneObject? TemplateListHolder { get; }

    SceneObject? EffectListHolder { get; }

    /// <summary>The question asked when Create video meets empty photo slots.</summary>
    SceneObject? EmptySlotsPrompt { get; }

    /// <summary>The container of the photo strip's items, one per slot.</summary>
    SceneObject? PhotoHolder { get; }

    /// <summary>The last created video.</summary>
    string LastVideoPath { get; set; }

    /// <summary>Starts the template and effect list loads side by side.</summary>
    void StartLoading();
}
