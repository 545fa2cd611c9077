namespace PillHunt.Engine;

/// <summary>Quitting, opening a web page, the pointer.</summary>
public sealed class AppServices
{
    private readonly World world;

    internal AppServices(World world) => this.world = world;

    /// <summary>Addresses the game may open (the store page, the privacy policy). Anything else is refused.</summary>
    public HashSet<string> AllowedUrls { get; } = new(StringComparer.Ordinal);

    /// <summary>Hands an address to the system's opener; set by the desktop host. Headless records instead.</summary>
    public Action<string>? UrlOpener { get; set; }

    public List<string> OpenedUrls { get; } = new();

    /// <summary>The system's clipboard text: the desktop host reads and writes the real one; headless it is kept here.</summary>
    public string Clipboard
    {
        get => ClipboardReader?.Invoke() ?? clipboard;
        set
        {
            clipboard = value ?? "";
            ClipboardWriter?.Invoke(clipboard);
        }
    }

    private string clipboard = "";

    /// <summary>Set by the desktop host.</summary>
    public Func<string?>? ClipboardReader { get; set; }
    public Action<string>? ClipboardWriter { get; set; }

    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>"desktop" or "headless".</summary>
    public string Platform { get; set; } = "headless";

    /// <summary>True when the game runs with a touch screen as its main input.</summary>
    public bool IsTouch { get; set; }

    public void Quit() => world.Quit();

    /// <summary>A local file in the game's own folder (its bundled pages); no other file on the machine.</summary>
    private static bool IsBundledPage(Uri uri)
    {
        if (!uri.IsFile) return false;
        var root = Path.GetFullPath(AppContext.BaseDirectory);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return Path.GetFullPath(uri.LocalPath).StartsWith(root, StringComparison.Ordinal);
    }

    /// <summary>Open a configured http, https or local file address (a page bundled with the game). Returns false and logs when it is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!AllowedUrls.Contains(url))
        {
            world.Log.Warning($"Refused to open an address that is not configured: {url}");
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps && !IsBundledPage(uri)))
        {
            world.Log.Warning($"Refused to open an address that is not http, https or a page bundled with the game: {url}");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        try { UrlOpener?.Invoke(uri.AbsoluteUri); }
        catch (Exception e) { world.Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}"); return false; }
        return true;
    }
}
