using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.UI;

namespace PillHunt.Content.Canvas;

/// <summary>
/// A character's own interface, the child "Canvas" of the character (hidden until the match's fade ends): the energy bar
/// with "EnergyText" beside its fill, the throw-power bar, the interaction pop-up, the key counter "CurrentKeysText",
/// the green overlay "GreenMaceScreen" of a maced player, and the pop-ups of the kick, the stab, the punch and the grab.
/// </summary>
public static class PlayerCanvas
{
    public const string Name = "Canvas";

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The named parts a character's code reaches.</summary>
    public sealed record Parts(GameObject Root, Image EnergyFill, Text EnergyText, GameObject PowerBarHolder, Image PowerFill, GameObject InteractText,
        Text KeysText, GameObject GreenMaceScreen, Text KickText, Text NotEnoughEnergyText, Text StabText, Text PunchText, Text GrabText);

    public static Parts Build(GameObject character)
    {
        var canvas = UIBuild.ScreenCanvas(character.World, Name, character, sortOrder: 5);
        var root = canvas.GameObject;

        // the green screen of the mace goes first, so everything else draws over it
        var mace = UIBuild.Image(root, "GreenMaceScreen", UIPlace.Stretch(-400, -400, -400, -400), new Color(0.35f, 0.85f, 0.2f, 0.55f));
        mace.RaycastTarget = false;
        mace.GameObject.SetActive(false);

        var energy = UIBuild.Image(root, "EnergyBar", UIPlace.At(UIPlace.BottomLeft, V(400, 40), V(460, 48)), new Color(0.1f, 0.1f, 0.12f, 0.8f), ImageShape.Rounded).GameObject;
        var fill = UIBuild.Image(energy, "Fill", new UIPlace(V(0, 0), V(1, 1), V(0, 0.5f), V(5, 0), V(-10, -10)), new Color(0.98f, 0.78f, 0.2f), ImageShape.Rounded);
        fill.CornerRadius = 8;
        var energyText = UIBuild.Label(energy, "EnergyText", "100", UIPlace.Fill, 34, TextAnchor.MiddleCenter, new Color(0.1f, 0.08f, 0.05f), FontStyle.Bold);
        UIBuild.Label(energy, "Caption", "Energy", UIPlace.At(UIPlace.Top, V(0, 40), V(300, 40)), 30, TextAnchor.MiddleCenter, LevelCanvas.Ink, FontStyle.Bold).Shadow = true;

        var power = UIBuild.Image(root, "PowerBarHolder", UIPlace.At(UIPlace.Center, V(0, -260), V(520, 36)), new Color(0.1f, 0.1f, 0.12f, 0.8f), ImageShape.Rounded).GameObject;
        var powerFill = UIBuild.Image(power, "GreenPowerBar", new UIPlace(V(0, 0), V(1, 1), V(0, 0.5f), V(4, 0), V(-8, -8)), new Color(0.3f, 0.85f, 0.35f), ImageShape.Rounded);
        powerFill.Transform.LocalScale = new Vector3(0, 1, 1);
        UIBuild.Label(power, "Caption", "Throw", UIPlace.At(UIPlace.Top, V(0, 34), V(300, 36)), 28, TextAnchor.MiddleCenter, LevelCanvas.Ink, FontStyle.Bold).Shadow = true;
        power.SetActive(false);

        var interact = Prompt(root, "InteractText", "Press \"E\" to use", -120);
        interact.GameObject.SetActive(false);

        var keys = UIBuild.Label(root, "CurrentKeysText", "Keys: 0", UIPlace.At(UIPlace.TopLeft, V(30, -280), V(360, 60)), 40, TextAnchor.MiddleLeft, Color.Yellow, FontStyle.Bold);
        keys.Shadow = true;

        var kick = Prompt(root, "KickText", "Press \"E\" to kick", -60);
        var tired = Prompt(root, "NotEnoughEnergyText", "Not enough energy to kick", -60, new Color(1f, 0.35f, 0.3f));
        var stab = Prompt(root, "StabText", "Press \"E\" to Stab", -60);
        var punch = Prompt(root, "PunchText", "Punch her!", -60);
        var grab = Prompt(root, "GrabText", "Press \"F\" to grab", 0);
        foreach (var t in new[] { kick, tired, stab, punch, grab }) t.GameObject.SetActive(false);

        root.SetActive(false);
        return new Parts(root, fill, energyText, power, powerFill, interact.GameObject, keys, mace.GameObject, kick, tired, stab, punch, grab);
    }

    /// <summary>A pop-up line under the middle of the screen, on a dark band.</summary>
    private static Text Prompt(GameObject root, string name, string text, float y, Color? color = null)
    {
        var t = UIBuild.Label(root, name, text, UIPlace.At(UIPlace.Center, V(0, y - 120), V(900, 64)), 42, TextAnchor.MiddleCenter, color ?? LevelCanvas.Ink, FontStyle.Bold);
        t.Shadow = true;
        return t;
    }
}
