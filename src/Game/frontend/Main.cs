using System.Collections;
using PillHunt.Engine;

namespace PillHunt.Game.Frontend;

/// <summary>
/// The hub: four content panels (skins, wallpapers, how to play, mods), each opened behind a short loading screen;
/// the way to the start menu and to the four practice rooms, each behind the scene loading screen; and the links to
/// the store and the privacy page. Every second panel press and every trip out asks for a full-screen ad.
/// </summary>
public sealed class Main : Component
{
    public GameObject? Wallpapers, Skins, Info, Mods;
    public ads? adss;
    public int i;
    public GameObject? loadingg;
    public GameObject? loadingcontenu;
    public int waitTime;
    public string name = "";

    /// <summary>How long the loading screen now showing lasts in all (its progress bar reads it).</summary>
    public int loadingLength { get; private set; }

    /// <summary>Game time the loading screen now showing started.</summary>
    public double loadingStartedAt { get; private set; }

    public const int ShortestLoad = 3, LongestLoad = 5;

    protected override void Start()
    {
        adss = World.Find("adsmanager")?.GetComponent<ads>();
        i = 0;
    }

    public void SkinsB() => OpenPanel(Skins);

    public void WallappersB() => OpenPanel(Wallpapers);

    public void InfoB() => OpenPanel(Info);

    public void ModsB() => OpenPanel(Mods);

    private void OpenPanel(GameObject? panel)
    {
        int a = i;
        i = a + 1;
        if (a == 1)
        {
            adss?.Showinterstial();
            i = 0;
        }
        foreach (var p in (ReadOnlySpan<GameObject?>)[Wallpapers, Skins, Info, Mods])
            p?.SetActive(p == panel);
        showcontenu();
    }

    public void MainS()
    {
        name = "Main";
        showload();
    }

    public void Stage1()
    {
        name = "Stage1";
        showload();
        adss?.Showinterstial();
    }

    public void Stage2() => LoadStage("Stage2");

    public void Stage3() => LoadStage("Stage3");

    public void Stage4() => LoadStage("Stage4");

    private void LoadStage(string stage)
    {
        World.Scenes.LoadScene(stage);
        adss?.Showinterstial();
    }

    public void game()
    {
        name = "Menus";
        showload();
        adss?.Showinterstial();
    }

    public void PrivacyPolicy() => World.Get<ShellLinks>().Open(World, ShellLinks.Privacy);

    public void MoreAppsButton() => World.Get<ShellLinks>().Open(World, ShellLinks.MoreApps);

    public void LikeButton() => World.Get<ShellLinks>().Open(World, ShellLinks.ThisApp);

    public void showload()
    {
        loadingg?.SetActive(true);
        BeginWait();
        StartCoroutine(CountDown(() => World.Scenes.LoadScene(name)));
    }

    public void showcontenu()
    {
        loadingcontenu?.SetActive(true);
        BeginWait();
        StartCoroutine(CountDown(() => loadingcontenu?.SetActive(false)));
    }

    private void BeginWait()
    {
        waitTime = World.Random.Range(ShortestLoad, LongestLoad + 1);
        loadingLength = waitTime;
        loadingStartedAt = World.Time.Time;
    }

    // A press during a running countdown starts a second one on the same waitTime: both count it down, so that
    // loading screen ends sooner than its new length.
    private IEnumerator CountDown(Action done)
    {
        while (true)
        {
            yield return new WaitForSeconds(1);
            waitTime -= 1;
            if (waitTime <= 0)
            {
                done();
                yield break;
            }
        }
    }
}

/// <summary>Opens a link given by a button.</summary>
public sealed class CreditScript : Component
{
    public void HyperLink(string url) => World.Application.OpenUrl(url);
}

/// <summary>
/// The addresses the shell's link buttons open: the privacy page, the maker's other games and this game's page. The
/// content sets them when the world is made; only these are allowed to open.
/// </summary>
public sealed class ShellLinks
{
    public const string Privacy = "Privacy", MoreApps = "MoreApps", ThisApp = "ThisApp";

    private readonly Dictionary<string, string> urls = new(StringComparer.Ordinal);

    public void Set(World world, string which, string url)
    {
        urls[which] = url;
        world.Application.AllowedUrls.Add(url);
    }

    public string? Get(string which) => urls.GetValueOrDefault(which);

    public void Open(World world, string which)
    {
        if (Get(which) is { } url) world.Application.OpenUrl(url);
        else world.Log.Warning($"No address is configured for the link '{which}'");
    }
}
