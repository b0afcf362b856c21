using Pulsereel.App.Session;
using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Templates;

/// <summary>The parts of the main scene and the settings the template list, fetch and assembly work on.</summary>
public interface ITemplateParts
{
    /// <summary>The template catalogue's address; downloads it names are checked against it.</summary>
    string CatalogueUrl { get; }

    SceneObject? ItemBlueprint { get; }

    SceneObject? ListHolder { get; }

    CachePaths? Cache { get; }

    SceneObject? RecorderCanvas { get; }

    SceneObject? TopBar { get; }

    SceneObject? PhotoItemBlueprint { get; }

    SceneObject? PhotoHolder { get; }

    SceneObject? PhotoScrollView { get; }

    SceneObject? ChangeSoundButton { get; }

    SceneObject? ChangeTextButton { get; }

    /// <summary>Starts the template and effect list loads side by side.</summary>
    void StartLoading();
}
