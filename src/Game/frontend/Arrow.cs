using PillHunt.Engine;
using PillHunt.Engine.UI;

namespace PillHunt.Game.Frontend;

/// <summary>A picture selector for the hub's panels: the next and previous picture, stopping at both ends (no wrap).</summary>
public sealed class Arrow : Component
{
    public int index;
    public UIPicture[] pictures = [];
    public Image? picture;

    /// <summary>Optional: names the picture shown ("The kitchen · 2 / 5").</summary>
    public Text? caption;

    public string[] captions = [];

    public int count;

    protected override void Start()
    {
        count = pictures.Length;
        ShowCaption();
    }

    public void plus()
    {
        if (index >= count - 1) return;
        index += 1;
        Show();
    }

    public void minus()
    {
        if (index <= 0) return;
        index -= 1;
        Show();
    }

    public void downl() { }

    private void Show()
    {
        if (picture is not null) picture.Picture = pictures[index];
        ShowCaption();
    }

    private void ShowCaption()
    {
        if (caption is null || count == 0) return;
        var what = index < captions.Length ? captions[index] + "  ·  " : "";
        caption.Value = $"{what}{index + 1} / {count}";
    }
}

/// <summary>The splash: waits <see cref="waitTime"/> whole seconds, then opens the scene with build index 1 (the hub).</summary>
public sealed class Intro : Component
{
    public int waitTime = 3;

    protected override void Start() => StartCoroutine(Wait());

    private System.Collections.IEnumerator Wait()
    {
        while (waitTime >= 1)
        {
            waitTime -= 1;
            yield return new WaitForSeconds(1);
        }
        World.Scenes.LoadScene(1);
    }
}
