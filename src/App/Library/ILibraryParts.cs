using Pulsereel.Engine.Scene;

namespace Pulsereel.App.Library;

/// <summary>The parts of the main scene and the share texts the library and the shares work on.</summary>
public interface ILibraryParts
{
    SceneObject? ItemBlueprint { get; }

    SceneObject? ListHolder { get; }

    /// <summary>The question asked before a video goes to the trash.</summary>
    SceneObject? DeletePrompt { get; }

    /// <summary>The message of shares; the first share of a run adds the download line to it.</summary>
    string ShareText { get; set; }

    string ShareSubject { get; }

    /// <summary>The last created video.</summary>
    string LastVideoPath { get; }
}
