using Pulsereel.Engine.Audio;
using Pulsereel.Engine.Packages;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.Tasks;

namespace Pulsereel.App.Session;

/// <summary>
/// The template being edited: the catalogue record it was opened from (with local paths after its fetch), its
/// package while it is assembled, its root in the recorder canvas, its sound, its photo slots and the bars of the
/// effect applied to it. One per app; the controller's state fields read and write it.
/// </summary>
public sealed class TemplateSession
{
    // The record of the shown template; the flags are integers as the catalogue gives them, only 1 means yes.
    public int PhotoSlotCount;
    public int IsAudio;
    public int IsVideo;
    public int IsText;
    public string AssetUrl = "";
    public string VideoUrl = "";
    public string AssetName = "";
    public string GreenUrl = "";

    /// <summary>The package being assembled; let go once its blueprint is copied.</summary>
    public AssetPackage? Package;

    /// <summary>The template root: child 0 of the recorder canvas while the template is edited.</summary>
    public SceneObject? Root;

    /// <summary>The root's audio source and the clip it came with.</summary>
    public AudioSource? Sound;
    public AudioClip? OriginalClip;

    /// <summary>The photo slots by index.</summary>
    public List<SceneObject> PhotoSlots = new();

    /// <summary>The picture each photo slot showed when the template opened: a slot still showing it is empty.</summary>
    public List<Texture?> SlotPlaceholders = new();

    /// <summary>The part of the song the video uses and its length.</summary>
    public SongPart SongPart = new();

    /// <summary>The restart of animation, video and sound started by the assembly.</summary>
    public FrameTask? Restart;

    /// <summary>No effect on the template: its own visualizer settings.</summary>
    public const int NoEffect = -1;

    /// <summary>The effect applied to the template (its catalogue id less one), or <see cref="NoEffect"/>.</summary>
    public int ChosenEffect = NoEffect;

    // The bars an applied effect built; the visualizer takes them from the frame after EffectPickedFrame on.
    public SceneObject? Bars;
    public SceneObject? SubBars;
    public bool IsEffectPicked;
    public long EffectPickedFrame = -1;

    public bool SoundChangeable => IsAudio == 1;

    public bool HasBackgroundVideo => IsVideo == 1;

    public bool TextChangeable => IsText == 1;

    /// <summary>True while a live template root is shown.</summary>
    public bool HasTemplate => SceneObject.IsAlive(Root);

    /// <summary>
    /// Once the template root has been destroyed, the references to it go too, so that its pictures, sound and GPU
    /// objects are released with it instead of living on until the next template opens.
    /// </summary>
    public void ForgetDestroyedTemplate()
    {
        if (Root is not { IsDestroyed: true }) return;
        Root = null;
        Sound = null;
        OriginalClip = null;
        PhotoSlots = new List<SceneObject>();
        SlotPlaceholders = new List<Texture?>();
        Restart = null;
    }
}
