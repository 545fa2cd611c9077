using System.Numerics;
using PillHunt.Content.Animation;
using PillHunt.Content.Characters;
using PillHunt.Content.Scenes;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Physics;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;
using PillHunt.Game.Bodies;
using PillHunt.Game.Frontend;
using PillHunt.Game.Match;

namespace PillHunt.Content.Shell;

/// <summary>
/// Scene 0, "Menus": the start menu. A showcase Granny stands in her hall; whenever a level is about to load a plate,
/// a vase or a bottle flies at her from one of three launch points and she collapses. On the left: the two levels
/// (loaded 2 s after the throw by the scene switcher), the level menu and the way back to the hub. The online lobby's
/// screens are built into the same canvas. Leaving a match comes back here.
/// </summary>
public static class StartMenuScene
{
    public const string Plate = "ShowcasePlate", Vase = "ShowcaseVase", Bottle = "ShowcaseBottle";

    /// <summary>Where the showcase Granny stands (the hall, facing the front door) and the point the throws aim at.</summary>
    public static readonly Vector3 GrannyAt = new(7.05f, 0, 3.2f), TargetAt = new(7.05f, 1.2f, 3.2f);

    /// <summary>The launch points, between the camera and her.</summary>
    public static readonly Vector3[] LaunchPoints = [new(6.5f, 1.3f, 1.6f), new(7.6f, 1.5f, 1.7f), new(7.0f, 1.9f, 1.3f)];

    public static void RegisterTemplates(World world)
    {
        world.Templates.Register(Plate, g => Thrown(g, Mesh.Cylinder, new Vector3(0.24f, 0.02f, 0.24f), Color.Hex("#f1efe8"), 0.4f));
        world.Templates.Register(Vase, g => Thrown(g, Mesh.Cylinder, new Vector3(0.14f, 0.3f, 0.14f), Color.Hex("#4f7fb8"), 0.9f));
        world.Templates.Register(Bottle, g => Thrown(g, Mesh.Capsule, new Vector3(0.08f, 0.26f, 0.08f), Color.Hex("#3c7a4a"), 0.5f));
    }

    private static void Thrown(GameObject g, Mesh mesh, Vector3 size, Color color, float mass)
    {
        g.Layer = PhysicsLayers.Item;
        var look = new GameObject("Model", g);
        look.Transform.LocalScale = size;
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        var rb = g.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
    }

    public static void Build(World world)
    {
        ShellLook.SetUp(world);
        LevelScene.BuildHouse(world, new LevelVariant(1, Online: false));

        var switcher = new GameObject("SceneManager", world).AddComponent<SceneManagerScript>();

        var granny = new GameObject("ShowcaseGranny", world) { Tag = Tags.Granny, Layer = PhysicsLayers.Character };
        granny.Transform.Position = GrannyAt;
        granny.Transform.Rotation = MathEx.Euler(0, 180, 0);
        var rig = CharacterRigs.Build(granny);
        CharacterLooks.Dress(rig.Skeleton, Tags.Granny, CharacterSkins.ColorFor(world.Settings, Tags.Granny));
        // she only stands there: her capsule would catch what is thrown before her body does
        granny.GetComponent<CapsuleCollider>()!.Enabled = false;
        granny.GetComponent<Rigidbody>()!.IsKinematic = true;
        granny.AddComponent<AudioSource>().SpatialBlend = 0;
        granny.AddComponent<ShowcaseVoice>();
        var showcase = granny.AddComponent<StartMenuScript>();

        var fire = new GameObject("FirePoints", world);
        foreach (var (p, k) in LaunchPoints.Select((p, k) => (p, k)))
        {
            var point = new GameObject("LaunchPoint" + k, fire);
            point.Transform.Position = p;
            point.Transform.LookAt(TargetAt);
        }
        var target = new GameObject("Target", world);
        target.Transform.Position = TargetAt;

        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        // she stands between the menu's column and the lobby's panel
        cam.Transform.Position = new Vector3(7.6f, 1.35f, 0.5f);
        cam.Transform.LookAt(new Vector3(7.5f, 0.95f, 3.2f));
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55;
        cam.AddComponent<AudioListener>();

        showcase.throwAbles = [world.Templates.Get(Plate)!, world.Templates.Get(Vase)!, world.Templates.Get(Bottle)!];
        showcase.fireTransform = fire.Transform;
        showcase.targetTransform = target.Transform;
        showcase.cam = camera;

        var root = UIBuild.ScreenCanvas(world, "MenusCanvas").GameObject;
        Menu(root, switcher, world);

        // the online lobby's screens: their builder adds them to this canvas here
        var lobby = Scenes.LobbyScreens.Build(world);

        // one navigation runs both halves, the start menu on the left first, then the lobby's panel on the right; B
        // leaves the list of games, or else goes back to the hub
        var nav = lobby.GetComponentInChildren<KeyboardNavigation>(includeInactive: true)!;
        nav.AlsoReaches.Add(root);
        nav.BackButtons.Add(Find(root, "StartMenu/BackToHub")!);
    }

    private static Button? Find(GameObject from, string path)
    {
        var t = from.Transform;
        foreach (var part in path.Split('/'))
        {
            t = t.Children.FirstOrDefault(c => c.GameObject.Name == part);
            if (t is null) return null;
        }
        return t.GameObject.GetComponent<Button>();
    }

    private static UIPlace Column(float y, float height = 90) =>
        new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(60, -y), new Vector2(480, height));

    private static void Menu(GameObject root, SceneManagerScript switcher, World world)
    {
        var side = UIBuild.Image(root, "StartMenu", new UIPlace(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(600, 0)), new Color(0.05f, 0.06f, 0.09f, 0.72f));
        var g = side.GameObject;
        ShellLook.Title(g, "Pill Hunt", Column(40, 120));
        UIBuild.Label(g, "Alone", "Against the computer Granny", Column(190, 50), 30, TextAnchor.MiddleLeft, ShellLook.Dim, FontStyle.Bold);
        int level1 = world.Scenes.Lookup(SceneNames.Level1)!.BuildIndex, level2 = world.Scenes.Lookup(SceneNames.Level2)!.BuildIndex;
        ShellLook.Button(g, "PlayLevel1", "Play Level 1", Column(250), () => switcher.LoadSinglePlayerLevel(level1), 36).GetComponent<Image>()!.Color = UIBuild.AccentColor;
        ShellLook.Button(g, "PlayLevel2", "Play Level 2 (power cut)", Column(356), () => switcher.LoadSinglePlayerLevel(level2), 32);
        ShellLook.Button(g, "LevelMenu", "Level menu", Column(462), () => world.Scenes.LoadScene(SceneNames.Menu), 34);
        UIBuild.Label(g, "Online", "Online: the lobby on the right", Column(580, 50), 30, TextAnchor.MiddleLeft, ShellLook.Dim, FontStyle.Bold);
        ShellLook.Button(g, "BackToHub", "Back to the hub", new UIPlace(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(60, 60), new Vector2(480, 84)),
            () => world.Scenes.LoadScene(SceneNames.Main), 32);
    }
}

/// <summary>The showcase Granny's cry when something hits her (one of her hurt voices).</summary>
public sealed class ShowcaseVoice : Component, ICharacterAudio
{
    public int Cries { get; private set; }

    public void PlayTakeDamageAudioClip()
    {
        Cries++;
        var clip = World.Get<SoundLibrary>().Get("GrannyHurt" + World.Random.Range(1, 5));
        GetComponent<AudioSource>()?.PlayOneShot(clip);
    }
}
