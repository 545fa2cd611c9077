using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Ads;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Frontend;

namespace PillHunt.Content.Shell;

/// <summary>
/// What the screens round the matches share: the world's ad service (the house ads), the link addresses, the
/// wallpapers, and the pieces every shell screen is built from (a camera, a backdrop, titles, loading screens).
/// </summary>
public static class ShellLook
{
    public static readonly Color Ink = new(0.96f, 0.95f, 0.92f);
    public static readonly Color Dim = new(0.78f, 0.8f, 0.84f);
    public static readonly Color Gold = new(0.98f, 0.8f, 0.38f);
    public static readonly Color Night = Color.Hex("#1d2230");

    /// <summary>The shell's wallpapers: views of the house the game drew (its own screenshots of the house tour),
    /// bundled with the game, and what each shows.</summary>
    public static readonly (string File, string Caption)[] Wallpapers =
    [
        ("house-front.png", "The house from the street"),
        ("living-room.png", "The living room"),
        ("kitchen.png", "The kitchen"),
        ("upstairs-hall.png", "Upstairs"),
        ("garage.png", "The garage"),
    ];

    public static UIPicture Wallpaper(int i) => UIPicture.FromAsset(Path.Combine("Wallpapers", Wallpapers[i].File));

    /// <summary>The link pages bundled with the game (a copy of the project's docs/ pages next to the executable).</summary>
    public static string DocsPage(string file, string? fragment = null) =>
        new Uri(Path.Combine(AppContext.BaseDirectory, "Docs", file)).AbsoluteUri + (fragment is null ? "" : "#" + fragment);

    /// <summary>Once per world: the house ads as the ad service and the link buttons' addresses.</summary>
    public static void SetUp(World world)
    {
        var ads = world.Get<AdService>();
        if (ads.Service is NoAdService) ads.Service = new HouseAds(world);
        var links = world.Get<ShellLinks>();
        if (links.Get(ShellLinks.Privacy) is not null) return;
        links.Set(world, ShellLinks.Privacy, DocsPage("privacy.html"));
        links.Set(world, ShellLinks.ThisApp, DocsPage("store.html"));
        links.Set(world, ShellLinks.MoreApps, DocsPage("store.html", "more-games"));
    }

    /// <summary>A camera over a plain background: the shell's screens are drawn on the interface.</summary>
    public static void PlainCamera(World world, Color background)
    {
        var rs = world.Get<RenderSettings>();
        rs.BackgroundColor = background;
        rs.FogColor = background;
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 1, -5);
        cam.AddComponent<Camera>();
    }

    public static Text Title(GameObject parent, string text, UIPlace place, float size = 96) =>
        UIBuild.Label(parent, "Title", text, place, size, TextAnchor.MiddleLeft, Gold, FontStyle.Bold);

    public static Button Button(GameObject parent, string name, string label, UIPlace place, Action onClick, float fontSize = 34) =>
        UIBuild.Button(parent, name, label, place, onClick, fontSize);

    /// <summary>A loading screen: its words and a bar that fills over the hub's countdown (or over <paramref name="seconds"/>).</summary>
    public static GameObject LoadingScreen(GameObject parent, string name, UIPlace place, string words, Main? main, string? tip = null)
    {
        var screen = UIBuild.Image(parent, name, place, new Color(0.06f, 0.07f, 0.1f, 0.97f));
        // while it shows, the keys and the pad press nothing under it
        screen.GameObject.AddComponent<KeyboardNavigation>();
        UIBuild.Label(screen.GameObject, "Words", words, UIPlace.At(UIPlace.Center, new Vector2(0, 60), new Vector2(1000, 80)), 56, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        var track = UIBuild.Image(screen.GameObject, "Bar", UIPlace.At(UIPlace.Center, new Vector2(0, -30), new Vector2(700, 26)), UIBuild.TrackColor, ImageShape.Rounded);
        var fill = UIBuild.Image(track.GameObject, "Fill", new UIPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(700, 0)), UIBuild.AccentColor, ImageShape.Rounded);
        fill.Transform.LocalScale = new Vector3(0, 1, 1);
        if (tip is not null)
            UIBuild.Label(screen.GameObject, "Tip", tip, UIPlace.At(UIPlace.Center, new Vector2(0, -120), new Vector2(1200, 100)), 30, TextAnchor.MiddleCenter, Dim);
        if (main is not null)
        {
            var bar = screen.GameObject.AddComponent<LoadingBar>();
            bar.main = main;
            bar.fill = fill.Transform;
        }
        else
        {
            var timed = screen.GameObject.AddComponent<TimedBar>();
            timed.fill = fill.Transform;
        }
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}

/// <summary>A bar that fills over a fixed time from when its screen shows (the level menu's short loading screen).</summary>
public sealed class TimedBar : Component
{
    public Transform? fill;
    public float seconds = 0.3f;
    private float shown;

    protected override void OnEnable() => shown = 0;

    protected override void Update()
    {
        shown += World.Time.UnscaledDeltaTime;
        if (fill is not null) fill.LocalScale = new Vector3(Math.Clamp(shown / seconds, 0, 1), 1, 1);
    }
}
