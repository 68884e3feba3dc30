/*
 * Plays the part of an ad kit by handing out banner, full-screen and native ad objects that share
 * one SimulatedAdNetwork. Each LoadAd opens a record there and passes AnswerLoad two callbacks,
 * one for failure and one for success, which raise the object's events and note the progress in
 * the record. A loaded banner draws itself; a full-screen ad waits for Show, which uses up the
 * load and takes its outcome from the script; a native ad is drawn by the game, which registers
 * its views so that NativeAdView can route presses back to the ad.
 */
using System.Numerics;
using Keldrun.Engine.Core;
using Keldrun.Engine.Rendering;
using Keldrun.Engine.UI;
using Keldrun.Game.Platform;
using Keldrun.Game.Scenes;

namespace Keldrun.Services.Ads;

/// <summary>
/// The desktop's AdMob: banners drawn in their slot at the bottom (or top) of the window once
/// loaded, interstitials and rewarded videos as full-screen overlays, native ads with an icon
/// and texts. Every load answers later from a worker thread, as the real kit's events come;
/// each request's extras and test devices are kept in the record.
/// </summary>
public sealed class SimulatedAdMobKit : IAdMobKit
{
    public const string Network = "AdMob";

    private readonly SimulatedAdNetwork _net;
    private readonly List<Banner> _banners = new();

    public SimulatedAdMobKit(SimulatedAdNetwork network) => _net = network;

    public bool Initialized { get; private set; }

    public void Initialize(Action<bool> onComplete)
    {
        // Set before the callback is handed to the network, so the property already reads true
        // when onComplete runs.
        Initialized = true;
        _net.Raise(0, () => onComplete(true));
    }

    public IAdMobBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        // a view replaced in its slot was hidden first; it is released here
        for (int i = _banners.Count - 1; i >= 0; i--)
            if (_banners[i].Hidden)
            {
                // Walking from the end keeps RemoveAt from shifting entries not yet visited: of A
                // hidden, B shown and C hidden, C goes, then A, and B stays. A banner that was not
                // hidden keeps its canvas.
                _banners[i].Release();
                _banners.RemoveAt(i);
            }
        var b = new Banner(_net, adUnitId, position);
        _banners.Add(b);
        return b;
    }

    public IAdMobInterstitial CreateInterstitial(string adUnitId) => new FullScreen(_net, adUnitId, rewarded: false);

    public IAdMobRewardedAd CreateRewardedAd(string adUnitId) => new FullScreen(_net, adUnitId, rewarded: true);

    public IAdMobNativeLoader CreateNativeLoader(string adUnitId) => new NativeLoader(_net, adUnitId);

    /// <summary>The banners now drawn in the window.</summary>
    public IEnumerable<GameObject> VisibleBanners =>
        _banners.Where(b => b.View is { IsDestroyed: false } v && v.ActiveSelf).Select(b => b.View!);

    // --- banner -----------------------------------------------------------------------------

    private sealed class Banner : IAdMobBannerView
    {
        public const string ObjectName = "simulated_banner";
        /// <summary>A standard banner's size on the 1280x720 canvas: centred, clear of the corner controls.</summary>
        public static readonly Vector2 Size = new(468, 60);

        private readonly SimulatedAdNetwork _net;
        private readonly AdPosition _position;
        /// <summary>
        /// Null until the first Draw and again after Release. The canvas can also be destroyed from
        /// elsewhere, so users test IsDestroyed as well as null.
        /// </summary>
        public GameObject? View;
        /// <summary>
        /// Set by Hide and cleared by LoadAd. The posted draw reads it when it runs, not when the
        /// load answers, so a Hide in between keeps the banner off the screen. It also marks the
        /// banner for release at the next CreateBannerView.
        /// </summary>
        public bool Hidden;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        // a simulated banner is never pressed, so it never opens, closes or leaves the game
        public event Action? OnAdOpening { add { } remove { } }
        public event Action? OnAdClosed { add { } remove { } }
        public event Action? OnAdLeavingApplication { add { } remove { } }
        public string AdUnitId { get; }

        public Banner(SimulatedAdNetwork net, string unit, AdPosition position)
        {
            _net = net;
            AdUnitId = unit;
            _position = position;
        }

        public void LoadAd(AdRequest request)
        {
            Hidden = false;
            var record = _net.Record(Network, "banner", AdUnitId, request);
            _net.AnswerLoad(record, AdUnitId, m => OnAdFailedToLoad?.Invoke(m), outcome =>
            {
                // the kit shows a loaded banner itself, on its own
                _net.World.Post(() => { if (!Hidden) Draw(); });
                record.Note("on screen", "loaded");
                OnAdLoaded?.Invoke();
                // The repeat concerns the event alone; the draw is posted once. A Stray load
                // counts as a plain one here, since a banner has no end or reward to report.
                if (outcome == LoadOutcome.Twice) OnAdLoaded?.Invoke();
            });
        }

        private void Draw()
        {
            if (View is { IsDestroyed: false })
            {
                // A later load reuses the canvas, so a banner has one at a time however often it
                // is refreshed.
                View.SetActive(true);
                return;
            }
            // One step below the full-screen ad, 5999 against 6000, so an interstitial or video
            // covers the banner.
            var canvas = UIBuild.Canvas(_net.World, ObjectName, AdOverlay.SortOrder - 1);
            _net.World.DontDestroyOnLoad(canvas);
            // The centre line of the bar: 30 at the top, 690 for any other position. With a width
            // of 468 around x 640 the bar runs from 406 to 874, which puts the icon at 440 and the
            // "Ad" mark at 852.
            float y = _position == AdPosition.Top ? Size.Y / 2 : 720 - Size.Y / 2;
            var bar = UiKit.ShapeAt(canvas, "bar", new Vector2(640, y), Size, new Color32(250, 250, 252), 4f);
            bar.GetComponent<Image>()!.RaycastTarget = false;
            UiKit.ShapeAt(canvas, "icon", new Vector2(640 - Size.X / 2 + 34, y), new Vector2(44, 44), UiKit.PoliceRed, 10f)
                .GetComponent<Image>()!.RaycastTarget = false;
            UiKit.LabelAt(canvas, "text", "Street Chase 3 · Play free", new Vector2(650, y), new Vector2(340, 40), 24f, UiKit.Night);
            UiKit.LabelAt(canvas, "ad", "Ad", new Vector2(640 + Size.X / 2 - 22, y - 18), new Vector2(36, 20), 16f, UiKit.Muted);
            View = canvas;
        }

        public void Hide()
        {
            // The canvas is only switched off, so another LoadAd on this banner can bring it back
            // without building it anew.
            Hidden = true;
            if (View is { IsDestroyed: false }) View.SetActive(false);
        }

        public void Release()
        {
            // Clearing View afterwards makes a second call do nothing.
            if (View is { IsDestroyed: false }) _net.World.Destroy(View);
            View = null;
        }
    }

    // --- interstitial and rewarded ------------------------------------------------------------

    private sealed class FullScreen : IAdMobInterstitial, IAdMobRewardedAd
    {
        private readonly SimulatedAdNetwork _net;
        private readonly bool _rewarded;
        /// <summary>
        /// True from a successful load until the next Show. Volatile because the load's answer may
        /// set it on a worker thread while the game reads it on its own.
        /// </summary>
        private volatile bool _loaded;
        /// <summary>
        /// The record of the latest LoadAd. It is assigned before the answer is requested, so it is
        /// not null once _loaded is true.
        /// </summary>
        private AdRecord? _record;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action? OnAdLeavingApplication { add { } remove { } }
        public event Action<string>? OnAdFailedToShow;
        public event Action<string, double>? OnUserEarnedReward;
        public string AdUnitId { get; }

        public FullScreen(SimulatedAdNetwork net, string unit, bool rewarded)
        {
            _net = net;
            AdUnitId = unit;
            _rewarded = rewarded;
        }

        public void LoadAd(AdRequest request)
        {
            var record = _record = _net.Record(Network, _rewarded ? "rewarded video" : "interstitial", AdUnitId, request);
            _net.AnswerLoad(record, AdUnitId, m => OnAdFailedToLoad?.Invoke(m), outcome =>
            {
                // Set before the event, so a handler that calls Show straight from OnAdLoaded
                // finds the ad ready.
                _loaded = true;
                record.Note("loaded", "loaded");
                OnAdLoaded?.Invoke();
                if (outcome == LoadOutcome.Twice) OnAdLoaded?.Invoke();
                // Imitates a kit that reports an end out of turn: a rewarded ad raises reward then
                // closed, an interstitial closed alone. _loaded stays true, so the ad can still be
                // shown afterwards.
                if (outcome == LoadOutcome.Stray)
                {
                    record.Note("loaded", _rewarded ? "reward (never shown)" : "closed (never shown)");
                    if (_rewarded) OnUserEarnedReward?.Invoke("coins", 1);
                    OnAdClosed?.Invoke();
                }
            });
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            // Without a load the call is dropped silently: no event is raised and no scripted
            // outcome is used up, as NextShow comes later.
            if (!_loaded) return;
            // One load pays for one Show, even one that then fails; the game must call LoadAd
            // again before the next.
            _loaded = false;
            // Kept in a local because LoadAd may replace the field while this ad is up; the
            // closing note must go to the record of this showing.
            var record = _record!;
            var outcome = _net.Script.NextShow(AdUnitId);
            if (outcome == ShowOutcome.Fail)
            {
                record.Note("failed to show", "show failed");
                // A failed show raises this event alone: opening, reward and closed stay out, and
                // no overlay is asked for.
                _net.Raise(0, () => OnAdFailedToShow?.Invoke("The ad could not be shown"));
                return;
            }
            record.Note("showing", "opening");
            _net.Raise(0, () => OnAdOpening?.Invoke());
            _net.ShowFullScreen(Network, AdUnitId, _rewarded, outcome, watched =>
            {
                record.Note("shown", watched ? "watched, closed" : "closed early");
                _net.Raise(0, () =>
                {
                    // Twice repeats the whole pair: a watched video gives reward, closed, reward,
                    // closed, and an interstitial closed, closed. The reward comes before the
                    // closing, so a closed handler can already count on it. A video left early
                    // raises closed without a reward.
                    int times = outcome == ShowOutcome.Twice ? 2 : 1;
                    for (int i = 0; i < times; i++)
                    {
                        if (_rewarded && watched) OnUserEarnedReward?.Invoke("coins", 1);
                        OnAdClosed?.Invoke();
                    }
                });
            });
        }
    }

    // --- native -------------------------------------------------------------------------------

    private sealed class NativeLoader : IAdMobNativeLoader
    {
        private readonly SimulatedAdNetwork _net;
        private readonly string _unit;

        public event Action<IAdMobNativeAd>? OnNativeAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public NativeLoader(SimulatedAdNetwork net, string unit)
        {
            _net = net;
            _unit = unit;
        }

        public void LoadAd(AdRequest request)
        {
            var record = _net.Record(Network, "native", _unit, request);
            _net.AnswerLoad(record, _unit, m => OnAdFailedToLoad?.Invoke(m), outcome =>
            {
                // With Twice, both events carry this same ad object, not two ads.
                var ad = new NativeAd(_net.World, record);
                record.Note("loaded", "native ad loaded");
                OnNativeAdLoaded?.Invoke(ad);
                if (outcome == LoadOutcome.Twice) OnNativeAdLoaded?.Invoke(ad);
            });
        }
    }

    /// <summary>
    /// A simulated native ad: a drawn icon and AdChoices mark, a headline, a call to action and an
    /// advertiser. Like the real kit, it handles the presses on the views registered with it: a
    /// press opens the advertised game's store page (and the AdChoices mark the ad network's page).
    /// </summary>
    public sealed class NativeAd : IAdMobNativeAd
    {
        public const string StoreLink = "https://play.google.com/store/apps/details?id=com.nightroad.streetchase3";
        public const string AdChoicesLink = "https://adssettings.google.com/whythisad";

        /// <summary>
        /// Drawn on first use and then shared by all native ads, so a change to the texture would
        /// show in each of them. Lazy's default mode also keeps two threads from drawing it twice.
        /// </summary>
        private static readonly Lazy<Texture2D> Icon = new(() => Square("native_icon", 64, UiKit.PoliceRed, UiKit.Gold));
        private static readonly Lazy<Texture2D> Choices = new(() => Square("native_adchoices", 16, new Color32(80, 170, 230), Color32.White));
        private readonly World _world;
        private readonly AdRecord _record;

        public List<GameObject> Registered { get; } = new();

        internal NativeAd(World world, AdRecord record)
        {
            _world = world;
            _record = record;
        }

        private static Texture2D Square(string name, int n, Color32 fill, Color32 mark)
        {
            var t = new Texture2D(name, n, n);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // The sum of the distances from the centre gives a diamond. At n = 64 the
                    // centre is 32 and the limit 16, so the middle row is marked from x 17 to 47;
                    // at n = 16 it runs from 5 to 11.
                    bool inMark = Math.Abs(x - n / 2) + Math.Abs(y - n / 2) < n / 4;
                    t.SetPixel(x, y, inMark ? mark : fill);
                }
            t.Apply();
            return t;
        }

        public Texture2D? GetIconTexture() => Icon.Value;
        public Texture2D? GetAdChoicesLogoTexture() => Choices.Value;
        public string GetHeadlineText() => "Street Chase 3";
        public string GetCallToActionText() => "INSTALL";
        public string GetAdvertiserText() => "Night Road Games";

        private bool Register(GameObject view, string what, string link)
        {
            Registered.Add(view);
            // A native ad has no Show call, so registering a view is what moves its record to
            // "shown".
            _record.Note("shown", what + " registered");
            // the press goes to the button the view sits on, or to the view itself; one hook per
            // view, so an ad that replaces another takes its views over instead of adding a press
            var hook = view.GetComponent<NativeAdView>() ?? view.AddComponent<NativeAdView>();
            hook.Take(this, what, link);
            return true;
        }

        internal void Clicked(string what, string link)
        {
            _record.Note("clicked", what + " pressed");
            _world.App.OpenURL(link);
        }

        public bool RegisterIconImageGameObject(GameObject view) => Register(view, "icon", StoreLink);
        public bool RegisterAdChoicesLogoGameObject(GameObject view) => Register(view, "AdChoices", AdChoicesLink);
        public bool RegisterHeadlineTextGameObject(GameObject view) => Register(view, "headline", StoreLink);
        public bool RegisterCallToActionGameObject(GameObject view) => Register(view, "call to action", StoreLink);
        public bool RegisterAdvertiserTextGameObject(GameObject view) => Register(view, "advertiser", StoreLink);
    }

    /// <summary>On a view registered with a native ad: hands its presses to the ad now shown there.</summary>
    public sealed class NativeAdView : Component
    {
        /// <summary>
        /// The last ad to take the view, with its words and link below. Press reads all three when
        /// it happens, so they must change together.
        /// </summary>
        private NativeAd? _ad;
        private string _what = "";
        private string _link = "";
        private bool _hooked;

        public NativeAd? Ad => _ad;

        internal void Take(NativeAd ad, string what, string link)
        {
            _ad = ad;
            _what = what;
            _link = link;
            // The fields above are renewed each time, but the listener is added once. If ad A and
            // then ad B register the same view, one press makes one call, and it goes to B.
            if (_hooked) return;
            _hooked = true;
            var button = GameObject.GetComponentInParent<Button>();
            if (button == null)
            {
                button = GameObject.AddComponent<Button>();
                // a label takes no touches of its own
                if (GameObject.GetComponent<Graphic>() is { } g) g.RaycastTarget = true;
            }
            button.OnClick.AddListener(Press);
        }

        private void Press() => _ad?.Clicked(_what, _link);
    }
}
