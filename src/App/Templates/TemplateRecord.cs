namespace Pulsereel.App.Templates;

/// <summary>
/// One template as the catalogue describes it: what the list item carries, what the fetch hands to the assembly and
/// what the controller keeps of the template being edited. The flags are integers as the catalogue gives them; only 1
/// means yes. After the fetch <see cref="AssetUrl"/> is the package's local path and, for a video template,
/// <see cref="GreenUrl"/> the background video's.
/// </summary>
public readonly record struct TemplateRecord(
    int Id,
    int PhotoSlots,
    int IsAudio,
    int IsVideo,
    int IsText,
    string AssetUrl,
    string VideoUrl,
    string AssetName,
    string GreenUrl)
{
    public bool SoundChangeable => IsAudio == 1;

    public bool TextChangeable => IsText == 1;

    public bool HasBackgroundVideo => IsVideo == 1;
}
