using Pulsereel.Engine.Rendering;
using Pulsereel.Platform.Pickers;

namespace Pulsereel.App.Tests.Photos;

/// <summary>A gallery the test answers: it keeps the callback, and loads what the test names.</summary>
public sealed class FakeGallery : IGalleryPicker
{
    private Action<string?>? _callback;

    public string Permission { get; set; } = "granted";

    public List<(string Title, string Mime)> Requests { get; } = new();

    /// <summary>Pictures by path; a path not named here does not load.</summary>
    public Dictionary<string, Texture> Files { get; } = new();

    public bool IsBusy => _callback is not null;

    public string GetImageFromGallery(Action<string?> callback, string title, string mimeType)
    {
        Requests.Add((title, mimeType));
        if (Permission == "granted") _callback = callback;
        return Permission;
    }

    public void Answer(string? path)
    {
        var callback = _callback ?? throw new InvalidOperationException("The gallery is not open.");
        _callback = null;
        callback(path);
    }

    public Task<Texture?> LoadImageAtPathAsync(string path, int maxSize = -1) =>
        Task.FromResult(Files.TryGetValue(path, out var t) ? t : null);
}

/// <summary>A cropper the test answers with a picture of the size it names.</summary>
public sealed class FakeCropper : IImageCropper
{
    private CropResult? _result;
    private Texture? _shown;

    public List<CropSettings> Shown { get; } = new();

    public CropResizePolicy? Resize { get; private set; }

    public bool IsOpen => _result is not null;

    public string TemporaryFolder => "";

    public void Show(Texture picture, CropResult onResult, CropSettings settings, CropResizePolicy? resize = null)
    {
        _shown = picture;
        _result = onResult;
        Resize = resize;
        Shown.Add(settings);
    }

    public Texture Answer(int width, int height) => Answer(Texture.Solid(width, height, 10, 200, 30));

    /// <summary>Ends the crop with the given picture as its result.</summary>
    public Texture Answer(Texture cropped)
    {
        var result = _result!;
        _result = null;
        result(true, _shown!, cropped);
        return cropped;
    }

    public void Cancel()
    {
        var result = _result!;
        _result = null;
        result(false, _shown!, null);
    }
}
