using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The game's own ads, drawn by the game and never fetched: full-screen cards about the game's other features (the
/// second level, the online lobby, the practice rooms, a tip), a strip along the bottom of the hub, and a "rewarded"
/// card that counts to the end. Nothing goes over the network and nothing is personalised.
/// <para>The cap keeps the cards rare: none in the first minute the game runs, then at most one every three minutes
/// (counted from the closing of the last one), and none while one shows. The stored setting "Ads" = "off" makes
/// nothing available at all, so every request waits for good. A card's close button comes after 3 s of real time (the
/// game behind may be paused); a rewarded card is watched to the end after 5 s.</para>
/// </summary>
public sealed class HouseAds : IAdService
{
    public const string Advertiser = "Pill Hunt house ads";

    /// <summary>The stored switch: "off" turns every ad off.</summary>
    public const string AdsKey = "Ads";

    /// <summary>The stored consent answer: 1 agreed, 0 refused (house ads are never personalised either way).</summary>
    public const string ConsentKey = "AdsConsent";

    /// <summary>Real seconds from the game's start before the first full-screen card.</summary>
    public const double FirstInterstitialAfter = 60;

    /// <summary>Real seconds from one full-screen card's closing to the next.</summary>
    public const double InterstitialSpacing = 180;

    /// <summary>Real seconds before a card's close button shows.</summary>
    public const float CloseAfter = 3f;

    /// <summary>Real seconds a rewarded card must stay open to count as watched.</summary>
    public const float RewardedAfter = 5f;

    /// <summary>Drawn over everything, the escape menu included.</summary>
    public const int CardSortOrder = 1000, BannerSortOrder = 900;

    /// <summary>What the cards and the strip advertise: a headline and a line.</summary>
    public static readonly (string Title, string Line)[] Cards =
    [
        ("Level 2: the power is out", "Granny's house after the power cut: dark rooms, her lantern, four plants and the fuse box. Choose Level 2 in the level menu."),
        ("Play online", "Two computers, one role each: claim Granny or the Grandson in the lobby on the start menu and fight it out."),
        ("Practice rooms", "Throw at a Granny who stands still, work the padlocks, dodge her spray and taser, learn her kick: the hub's four stages."),
        ("Tip: aim for the head", "A full throw at Granny's head knocks her out. Online, walk up to her head while she lies there and punch."),
        ("Tip: the garage keys", "Four keys hang in the garage. The laundry and the secret room take two padlocks each."),
    ];

    private readonly World world;
    private bool initialised;
    private double? lastClosedAt;
    private HouseAdCard? card;
    private GameObject? banner;
    private int nextCard, nextStrip;

    public HouseAds(World world) => this.world = world;

    public bool IsInitialised => initialised;

    /// <summary>The stored "Ads" switch is "off".</summary>
    public bool TurnedOff => string.Equals(world.Settings.GetString(AdsKey), "off", StringComparison.OrdinalIgnoreCase);

    public bool IsShowing => card != null;

    public bool ConsentRecorded => world.Settings.HasKey(ConsentKey);

    public void RecordConsent(bool personalised)
    {
        world.Settings.SetInt(ConsentKey, personalised ? 1 : 0);
        world.Settings.Save();
        world.Log.Info($"Ad consent recorded: {(personalised ? "agreed" : "refused")} (house ads are never personalised)");
    }

    public void Initialize()
    {
        if (initialised) return;
        initialised = true;
        world.Log.Info(TurnedOff ? "House ads are turned off (\"Ads\" = \"off\")" : "House ads ready");
    }

    private bool Ready => initialised && !TurnedOff;

    private double Now => world.Time.UnscaledTime;

    public bool IsBannerAvailable() => Ready;

    public void ShowBanner(BannerPosition position, BannerSize size)
    {
        if (!Ready) return;
        if (banner != null)
        {
            banner.SetActive(true);
            return;
        }
        // the strip belongs to the scene that shows it: a scene change takes it away
        var canvas = UIBuild.ScreenCanvas(world, "HouseAdBanner", sortOrder: BannerSortOrder);
        banner = canvas.GameObject;
        bool top = position == BannerPosition.Top;
        var anchor = top ? UIPlace.Top : UIPlace.Bottom;
        var strip = UIBuild.Image(banner, "Strip", new UIPlace(new Vector2(0, anchor.Y), new Vector2(1, anchor.Y), anchor, Vector2.Zero,
            new Vector2(size == BannerSize.SmartBanner ? 0 : -1200, BannerHeight)), new Color(0.16f, 0.2f, 0.3f, 0.96f));
        var (title, line) = Cards[nextStrip++ % Cards.Length];
        UIBuild.Label(strip.GameObject, "Ad", "AD", UIPlace.At(UIPlace.Left, new Vector2(40, 0), new Vector2(60, 40)), 24, TextAnchor.MiddleCenter, new Color(1, 0.85f, 0.4f), FontStyle.Bold);
        var text = UIBuild.Label(strip.GameObject, "Text", title + "  ·  " + line, UIPlace.Stretch(100, 0, 30, 0), 26);
        text.Wrap = false;
    }

    /// <summary>Canvas units the bottom strip takes: screens that carry it keep that much free.</summary>
    public const float BannerHeight = 80;

    public void HideBanner()
    {
        if (banner != null) banner.SetActive(false);
    }

    public bool IsBannerShowing => banner != null && banner.ActiveSelf;

    public bool IsInterstitialAvailable() =>
        Ready && card == null && Now >= FirstInterstitialAfter && (lastClosedAt is not { } last || Now - last >= InterstitialSpacing);

    public void ShowInterstitial(Action<string> closed)
    {
        if (!IsInterstitialAvailable()) return;
        Show(rewarded: false, completed => closed(Advertiser));
    }

    public bool IsRewardedVideoAvailable() => Ready && card == null;

    public void ShowRewardedVideo(Action<bool, string> done)
    {
        if (!IsRewardedVideoAvailable()) return;
        Show(rewarded: true, completed => done(completed, Advertiser));
    }

    private void Show(bool rewarded, Action<bool> onClose)
    {
        var (title, line) = Cards[nextCard++ % Cards.Length];
        card = HouseAdCard.Build(world, title, line, rewarded, completed =>
        {
            card = null;
            if (!rewarded) lastClosedAt = Now;
            onClose(completed);
        });
    }

    /// <summary>Close the card showing now, as its button would (tests, the bot).</summary>
    public void CloseCard() => card?.Close();
}

/// <summary>One full-screen house ad: its headline and line, a countdown, then the close button. It outlives scene
/// changes (it is the player's to close) and runs on real time, as the game behind it may be paused.</summary>
public sealed class HouseAdCard : Component
{
    private Action<bool>? onClose;
    private bool rewarded;
    private float shown;
    private Button? close;
    private Text? countdown;
    private Transform? bar;

    public float SecondsShown => shown;

    public bool CanClose => close != null && close.GameObject.ActiveSelf;

    internal static HouseAdCard Build(World world, string title, string line, bool rewarded, Action<bool> onClose)
    {
        var canvas = UIBuild.ScreenCanvas(world, rewarded ? "HouseAdRewarded" : "HouseAdInterstitial", sortOrder: HouseAds.CardSortOrder);
        var root = canvas.GameObject;
        world.DontDestroyOnLoad(root);
        // the dim backdrop takes every pointer: nothing under the card can be pressed
        UIBuild.Image(root, "Backdrop", UIPlace.Fill, new Color(0.02f, 0.03f, 0.05f, 0.88f));
        var panel = UIBuild.Image(root, "Card", UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(1100, 560)), new Color(0.95f, 0.92f, 0.85f), ImageShape.Rounded);
        panel.CornerRadius = 28;
        var dark = new Color(0.12f, 0.12f, 0.15f);
        UIBuild.Label(panel.GameObject, "Kind", rewarded ? "HOUSE AD · WATCH TO THE END" : "HOUSE AD", UIPlace.At(UIPlace.Top, new Vector2(0, -50), new Vector2(1000, 40)), 26, TextAnchor.MiddleCenter, new Color(0.55f, 0.4f, 0.2f), FontStyle.Bold);
        UIBuild.Label(panel.GameObject, "Title", title, UIPlace.At(UIPlace.Top, new Vector2(0, -130), new Vector2(1000, 80)), 60, TextAnchor.MiddleCenter, dark, FontStyle.Bold);
        UIBuild.Label(panel.GameObject, "Line", line, UIPlace.At(UIPlace.Center, new Vector2(0, -10), new Vector2(900, 180)), 36, TextAnchor.MiddleCenter, dark);
        var c = root.AddComponent<HouseAdCard>();
        c.onClose = onClose;
        c.rewarded = rewarded;
        c.countdown = UIBuild.Label(panel.GameObject, "Countdown", "", UIPlace.At(UIPlace.Bottom, new Vector2(0, 60), new Vector2(900, 50)), 30, TextAnchor.MiddleCenter, dark);
        if (rewarded)
        {
            var track = UIBuild.Image(panel.GameObject, "Progress", UIPlace.At(UIPlace.Bottom, new Vector2(0, 130), new Vector2(800, 24)), UIBuild.TrackColor, ImageShape.Rounded);
            var fill = UIBuild.Image(track.GameObject, "Fill", new UIPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(800, 0)), UIBuild.AccentColor, ImageShape.Rounded);
            fill.GetComponent<UIRect>()!.Pivot = new Vector2(0, 0.5f);
            c.bar = fill.Transform;
            c.bar.LocalScale = new Vector3(0, 1, 1);
        }
        c.close = UIBuild.Button(panel.GameObject, "Close", "Close", UIPlace.At(UIPlace.TopRight, new Vector2(-120, -50), new Vector2(200, 64)), c.Close, 30);
        c.close.GetComponent<Image>()!.Color = UIBuild.AccentColor;
        c.close.GameObject.SetActive(false);
        // over every screen: the pad and the keys reach only the close button, and B presses it once it shows
        root.AddComponent<KeyboardNavigation>().BackButtons.Add(c.close);
        return c;
    }

    protected override void Update()
    {
        shown += World.Time.UnscaledDeltaTime;
        bool canClose = shown >= HouseAds.CloseAfter;
        if (close != null && canClose && !close.GameObject.ActiveSelf) close.GameObject.SetActive(true);
        if (bar is not null) bar.LocalScale = new Vector3(Math.Clamp(shown / HouseAds.RewardedAfter, 0, 1), 1, 1);
        if (countdown is null) return;
        if (rewarded)
            countdown.Value = shown >= HouseAds.RewardedAfter ? "Watched to the end. Thank you!" : $"Watched to the end in {Math.Ceiling(HouseAds.RewardedAfter - shown):0}";
        else
            countdown.Value = canClose ? "" : $"You can close this in {Math.Ceiling(HouseAds.CloseAfter - shown):0}";
    }

    /// <summary>The close button: only once it shows.</summary>
    public void Close()
    {
        if (IsDestroyed || shown < HouseAds.CloseAfter) return;
        var done = onClose;
        onClose = null;
        Destroy(GameObject);
        done?.Invoke(rewarded && shown >= HouseAds.RewardedAfter);
    }
}
