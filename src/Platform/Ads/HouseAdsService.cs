using System.Numerics;
using Pulsereel.Engine.Core;
using Pulsereel.Engine.Mathematics;
using Pulsereel.Engine.Rendering;
using Pulsereel.Engine.Scene;
using Pulsereel.Engine.UI;
using Pulsereel.Engine.UI.Kit;

namespace Pulsereel.Platform.Ads;

/// <summary>
/// An ads service of our own for the desktop, where no mobile ad network exists: it shows the app's own creatives
/// (images from a folder of the content) over the UI, in a canvas above everything else. Density-independent units
/// are two canvas units, as on a phone 360 units wide. A missing creative is drawn as a plain placeholder of the
/// right size. Interstitials cover the window and close with their close control or the back key, which the app
/// under them does not see while they are up.
/// </summary>
public sealed class HouseAdsService : IAdsService
{
    public const int UnitsPerDp = 2;
    public const string BannerCreative = "banner_300x250.png";
    public const string SmartBannerCreative = "smart_banner.png";
    public const string InterstitialCreative = "interstitial.png";

    private readonly GameScene _scene;
    private readonly string? _creativesFolder;
    private readonly Func<string, Texture?> _loadImage;
    private readonly Dictionary<string, Texture?> _creatives = new();
    private SceneObject? _overlay;

    public HouseAdsService(GameScene scene, string? creativesFolder, Func<string, Texture?> loadImage)
    {
        _scene = scene;
        _creativesFolder = creativesFolder;
        _loadImage = loadImage;
    }

    public string? AppId { get; private set; }

    /// <summary>Banners and interstitials made so far and not destroyed (tests look at them).</summary>
    public List<object> Live { get; } = new();

    /// <summary>Banners made since start.</summary>
    public int BannersCreated { get; private set; }

    public void Initialize(string appId) => AppId = appId;

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var (w, h) = SizeInUnits(size);
        var y = position == AdPosition.Bottom ? GameScene.ReferenceHeight - h : 0;
        return MakeBanner(adUnitId, size, (GameScene.ReferenceWidth - w) / 2f, y, w, h);
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, int x, int y)
    {
        var (w, h) = SizeInUnits(size);
        return MakeBanner(adUnitId, size, x * UnitsPerDp, y * UnitsPerDp, w, h);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new Interstitial(this, adUnitId);
        Live.Add(ad);
        return ad;
    }

    private static (float W, float H) SizeInUnits(AdSize size) => size switch
    {
        AdSize.MediumRectangle => (300 * UnitsPerDp, 250 * UnitsPerDp),
        _ => (GameScene.ReferenceWidth, 50 * UnitsPerDp),
    };

    private Banner MakeBanner(string adUnitId, AdSize size, float left, float top, float w, float h)
    {
        BannersCreated++;
        var banner = new Banner(this, adUnitId, size, new Rect(left, top, w, h));
        Live.Add(banner);
        return banner;
    }

    /// <summary>
    /// Where ads are placed: a phone-sized column in the middle of the ads' canvas, so they sit over the phone column's
    /// panels when the window is wide as well.
    /// </summary>
    private SceneObject Overlay()
    {
        if (SceneObject.IsAlive(_overlay)) return _overlay!;
        var root = _scene.CreateObject("AdsOverlay", isUi: true);
        root.AddComponent<Canvas>().SortOrder = 1000;
        return _overlay = UiKit.Child(root, "Column", Layout.Center(GameScene.ReferenceWidth, GameScene.ReferenceHeight));
    }

    private Texture? Creative(string file)
    {
        if (_creatives.TryGetValue(file, out var t)) return t;
        Texture? texture = null;
        if (_creativesFolder is not null)
        {
            var path = Path.Combine(_creativesFolder, file);
            if (File.Exists(path)) texture = _loadImage(path);
            if (texture is null) _scene.Log.Warning($"House ads: creative {path} is missing or unreadable; showing a placeholder.");
        }
        return _creatives[file] = texture;
    }

    /// <summary>A UI object placed by its top-left corner in canvas units from the canvas's top-left.</summary>
    private SceneObject Place(string name, SceneObject parent, Rect topLeftRect)
    {
        var topLeft = new Vector2(0, 1);
        return UiKit.Child(parent, name, new Layout(topLeft, topLeft, topLeft, new Vector2(topLeftRect.X, -topLeftRect.Y), topLeftRect.Size));
    }

    private void Fill(SceneObject o, Texture? creative, string label)
    {
        if (creative is not null)
        {
            o.AddComponent<RawImage>().Texture = creative;
            return;
        }
        o.AddComponent<Image>().Color = Palette.Placeholder;
        UiKit.Label(o, "Label", label, 28, color: Palette.PlaceholderText).Wrap = true;
    }

    private sealed class Banner(HouseAdsService service, string adUnitId, AdSize size, Rect place) : IBannerView
    {
        private SceneObject? _view;
        private bool _destroyed;

        public string AdUnitId { get; } = adUnitId;
        public AdSize Size { get; } = size;
        public Rect Place { get; } = place;
        public bool Loaded { get; private set; }
        public bool IsVisible => SceneObject.IsAlive(_view) && _view!.ActiveSelf;

        public void LoadAd(AdRequest request)
        {
            if (_destroyed || Loaded) return;
            Loaded = true;
            _view = service.Place("Banner", service.Overlay(), Place);
            service.Fill(_view, service.Creative(Size == AdSize.MediumRectangle ? BannerCreative : SmartBannerCreative), "Pulsereel — make your next video");
        }

        public void Show() => _view?.SetActive(true);

        public void Hide() => _view?.SetActive(false);

        public void Destroy()
        {
            _destroyed = true;
            service._scene.Destroy(_view);
            _view = null;
            service.Live.Remove(this);
        }
    }

    private sealed class Interstitial(HouseAdsService service, string adUnitId) : IInterstitialAd
    {
        private bool _loaded;
        private SceneObject? _view;

        public string AdUnitId { get; } = adUnitId;

        public bool IsShowing => SceneObject.IsAlive(_view) && !_view!.IsDestroyPending;

        public void LoadAd(AdRequest request) => _loaded = true;

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded) return;
            _loaded = false; // an interstitial is shown once
            // A shade wider than any window takes the taps beside the column; the creative fills the column.
            var view = UiKit.Fill(service.Overlay(), "Interstitial", Layout.Center(GameScene.ReferenceWidth * 4, GameScene.ReferenceHeight), Palette.Shade);
            var creative = UiKit.Child(view, "Creative", Layout.Center(GameScene.ReferenceWidth, GameScene.ReferenceHeight));
            service.Fill(creative, service.Creative(InterstitialCreative), "Pulsereel");
            var close = UiKit.Child(view, "Close", Layout.Center(80, 80, GameScene.ReferenceWidth / 2f - 70, GameScene.ReferenceHeight / 2f - 70));
            close.AddComponent<Image>().Color = Palette.Shade;
            foreach (var angle in new[] { 45f, -45f })
            {
                // The close mark: two crossed bars.
                var bar = service._scene.CreateObject("Bar", close);
                bar.Rect!.SizeDelta = new Vector2(44, 7);
                bar.Transform.LocalRotationZ = angle;
                bar.AddComponent<Image>().RaycastTarget = false;
            }
            close.AddComponent<Button>().Clicked += () => service._scene.Destroy(view);
            view.AddComponent<InterstitialBackKey>();
            _view = view;
        }

        public void Destroy()
        {
            service._scene.Destroy(_view);
            _view = null;
            service.Live.Remove(this);
        }
    }
}
