/*
 * Builds a scene in code that puts the engine's widgets, touch controls, audio and particle
 * effects on one screen, then keeps it running from a component on the camera. Registration hands
 * the build method to the world's scene list; the build makes the 3D backdrop first, then the
 * canvas, and wires the events last, because the handlers capture objects made earlier. Widgets
 * that only react to a click or a changed value are served by those handlers. Whatever needs work
 * every frame, such as walking, held buttons, pausing, the falling hit text and the camera, goes
 * to the private driver, which receives its references in one call and must have them before its
 * first update. The handlers and the driver share the sound library, the interface audio source
 * and the invert toggle.
 */
using System.Globalization;
using System.Numerics;
using PillHunt.Content.Particles;
using PillHunt.Content.Sounds;
using PillHunt.Engine;
using PillHunt.Engine.Audio;
using PillHunt.Engine.Input;
using PillHunt.Engine.Particles;
using PillHunt.Engine.Rendering;
using PillHunt.Engine.UI;

namespace PillHunt.Content.Demos;

/// <summary>
/// The test screen for the interface, input, sound and particles: every widget, the movement stick, the drag
/// field that turns the camera, the four touch buttons (held with the mouse, a finger or their keys), a list of
/// every sound to play, a fountain and the game's particle effects.
/// </summary>
public static class UiDemo
{
    public const string SceneName = "UiDemo";

    /// <summary>
    /// Only stores the build method under the scene's name; nothing is created until the scene list
    /// calls it.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    private static readonly Color Ink = new(0.95f, 0.95f, 0.97f);
    private static readonly Color Dim = new(0.75f, 0.78f, 0.84f);

    public static void Build(World world)
    {
        var rs = world.Get<RenderSettings>();
        rs.AmbientColor = new Color(0.36f, 0.36f, 0.44f);
        rs.BackgroundColor = new Color(0.33f, 0.45f, 0.62f);
        // Fog takes the background's colour, so geometry fading into it blends with the sky
        // instead of showing a tinted edge.
        rs.FogColor = rs.BackgroundColor;

        // ---------- the 3D backdrop ----------
        var sun = new GameObject("Sun", world);
        sun.Transform.Rotation = MathEx.Euler(55, -35, 0);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.95f, 0.86f);
        l.Intensity = 0.9f;
        // The centre sits half the 0.1 thickness below zero, which puts the walking surface at y =
        // 0 for a box mesh one unit high.
        Shape(world, "Floor", Mesh.Box, new Vector3(0, -0.05f, 0), new Vector3(24, 0.1f, 24), Color.Hex("#8a6a4a"), true);
        Shape(world, "Basin", Mesh.Cylinder, new Vector3(0, 0.15f, 0), new Vector3(2.4f, 0.15f, 2.4f), Color.Hex("#9aa3ad"), true);

        var fountain = new GameObject("Fountain", world);
        fountain.Transform.Position = new Vector3(0, 0.35f, 0);
        Fountain(fountain);

        var player = Shape(world, "Player", Mesh.Capsule, new Vector3(-2.5f, 1, 1.5f), new Vector3(0.8f), Color.Hex("#3fae5a"));
        var steps = player.AddComponent<AudioSource>();
        steps.SpatialBlend = 1;
        // Spray and sparks hang on a child in front of the capsule, so they follow its position
        // and turn with it without any code in the driver.
        var effects = new GameObject("Effects", player, new Vector3(0, 0.3f, 0.6f));
        var spray = new GameObject("SprayMist", effects);
        ParticlePresets.SprayMist(spray);
        // Spray, sparks and fire start inactive; the driver switches the whole object on while the
        // matching button is held.
        spray.SetActive(false);
        var spark = new GameObject("TaserSpark", effects);
        ParticlePresets.TaserSpark(spark);
        spark.SetActive(false);
        var fire = new GameObject("Fire", player, new Vector3(0, -0.6f, 0));
        ParticlePresets.Fire(fire);
        fire.SetActive(false);
        var blood = new GameObject("BloodSpray", player, new Vector3(0, 0.6f, 0));
        blood.Transform.LocalRotation = MathEx.Euler(-60, 0, 0);
        // Unlike the held effects, this one stays active, because a hit emits a burst straight
        // into its particle system.
        ParticlePresets.Blood(blood);

        var plate = new GameObject("Plate", world);
        plate.Transform.Position = new Vector3(2.6f, 0.05f, 1.2f);
        // The model is placed in world space at the plate's own position, so the parenting on the
        // next line has to keep that world pose; taken as a local offset, the plate's position
        // would count twice.
        var model = Shape(world, "Model", Mesh.Cylinder, plate.Transform.Position, new Vector3(0.5f, 0.02f, 0.5f), Color.Hex("#f1efe8"));
        model.Transform.SetParent(plate.Transform, true);
        ParticlePresets.LightBeam(new GameObject("LightBeam", plate));
        var smoke = new GameObject("ExplosionSmoke", world);
        smoke.Transform.Position = new Vector3(3.5f, 0.5f, 5);
        var smokeFx = ParticlePresets.ExplosionSmoke(smoke);
        // The smoke must wait for the driver, which plays it when the ammunition bar runs empty.
        smokeFx.PlayOnAwake = false;

        // No position or rotation is set here, since the driver computes both in every late
        // update.
        var cam = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 55;
        cam.AddComponent<AudioListener>();
        // Music has a looping source of its own, apart from the one for interface sounds, so
        // stopping the music or changing its clip leaves clicks and cries alone.
        var music = cam.AddComponent<AudioSource>();
        music.Loop = true;
        music.Volume = 0.5f;
        var ui = cam.AddComponent<AudioSource>();

        // A bar floating over the plate, like the ammunition bars over weapons.
        var bar = UIBuild.WorldCanvas(plate, "AmmoCanvas", new Vector3(0, 0.7f, 0), new Vector2(120, 26), metresPerUnit: 0.01f);
        UIBuild.Image(bar.GameObject, "Back", UIPlace.Fill, new Color(0, 0, 0, 0.6f), ImageShape.Rounded).CornerRadius = 6;
        // The pivot is at the middle of the left edge, so scaling X shrinks the bar towards the
        // left; a centred pivot would shrink it from both ends.
        var ammoFill = UIBuild.Image(bar.GameObject, "AmmoFill", new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(-8, -8)), UIBuild.AccentColor, ImageShape.Rounded);
        ammoFill.CornerRadius = 4;
        UIBuild.Label(bar.GameObject, "AmmoText", "Plate", UIPlace.Fill, 16, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);

        // ---------- the screen ----------
        var canvas = UIBuild.ScreenCanvas(world, "DemoCanvas");
        var root = canvas.GameObject;

        // The margins keep the drag area clear of its neighbours: the left panel ends at 30 + 580
        // = 610, the right one at 30 + 500 = 530, the L button at 200 + 150 = 350 from the bottom
        // and the hint at 92 + 40 = 132 from the top. Move or enlarge any of those and these
        // numbers need to follow.
        var look = UIBuild.TouchField(root, "TouchField", UIPlace.Stretch(left: 640, bottom: 380, right: 560, top: 140));
        var title = UIBuild.Label(root, "Title", "Pill Hunt · interface test screen", UIPlace.At(UIPlace.Top, new Vector2(0, -24), new Vector2(1200, 70)), 52, TextAnchor.MiddleCenter, Ink, FontStyle.Bold);
        title.Shadow = true;
        var hint = UIBuild.Label(root, "Hint", "Drag the middle to look around · WASD or the stick to walk · E, left and right mouse, Esc hold the round buttons",
            UIPlace.At(UIPlace.Top, new Vector2(0, -92), new Vector2(1500, 40)), 26, TextAnchor.MiddleCenter, Dim);
        hint.Shadow = true;

        // Left: the widgets.
        var panel = UIBuild.Image(root, "Widgets", UIPlace.At(UIPlace.TopLeft, new Vector2(30, -130), new Vector2(580, 590)), UIBuild.PanelColor, ImageShape.Rounded).GameObject;
        UIBuild.Label(panel, "Heading", "Widgets", Row(0, 50), 38, TextAnchor.MiddleLeft, Ink, FontStyle.Bold);
        var clicks = UIBuild.Label(panel, "ClickCount", "Clicks: 0", Row(1, 70, 300), 32, TextAnchor.MiddleLeft, Ink);
        var click = UIBuild.Button(panel, "ClickButton", "Click me", RowRight(1, 70, 220));
        var musicToggle = UIBuild.Toggle(panel, "MusicToggle", "Music", Row(2, 50, 300));
        // Starts from the stored setting, where 1 means inverted, so the choice carries over from
        // an earlier visit.
        var invertToggle = UIBuild.Toggle(panel, "ToggleX", "Invert X", RowRight(2, 50, 250), world.Settings.GetInt("MouseX") == 1);
        var volumeLabel = UIBuild.Label(panel, "VolumeLabel", "Master volume 100%", Row(3, 40), 28, TextAnchor.MiddleLeft, Dim);
        var volume = UIBuild.Slider(panel, "MasterAudioSlider", Row(4, 44), 1);
        var energyLabel = UIBuild.Label(panel, "EnergyLabel", "Energy (a bar scaled by its fill)", Row(5, 40), 28, TextAnchor.MiddleLeft, Dim);
        var energySlider = UIBuild.Slider(panel, "EnergySlider", Row(6, 44, 250), 0.7f);
        var energyHolder = UIBuild.Image(panel, "EnergyBar", RowRight(6, 44, 260), UIBuild.TrackColor, ImageShape.Rounded).GameObject;
        // An offset of 4 and a size 8 smaller than the holder leave a margin of 4 on each side: in
        // the 260 wide holder the full bar runs from 4 to 256. The left pivot keeps the left end
        // still when the bar is scaled.
        var energyFill = UIBuild.Image(energyHolder, "Fill", new UIPlace(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(-8, -8)), new Color(0.95f, 0.75f, 0.2f), ImageShape.Rounded);
        var energyText = UIBuild.Label(energyHolder, "EnergyText", "70", UIPlace.Fill, 28, TextAnchor.MiddleCenter, Color.Black, FontStyle.Bold);
        var name = UIBuild.InputField(panel, "NameField", Row(7, 64), "Type your name, press Enter", characterLimit: 24, fontSize: 30);
        var greeting = UIBuild.Label(panel, "Greeting", "", Row(8, 44), 30, TextAnchor.MiddleLeft, Ink);
        var fadeButton = UIBuild.Button(panel, "FadeButton", "Fade", Row(9, 64, 250));
        var hitButton = UIBuild.Button(panel, "HitButton", "Hit Granny", RowRight(9, 64, 260));

        // Right: every sound in a scrolling list.
        var soundsPanel = UIBuild.Image(root, "SoundsPanel", UIPlace.At(UIPlace.TopRight, new Vector2(-30, -130), new Vector2(500, 560)), UIBuild.PanelColor, ImageShape.Rounded).GameObject;
        UIBuild.Label(soundsPanel, "Heading", "Sounds (scroll)", new UIPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(-40, 50)), 38, TextAnchor.MiddleLeft, Ink, FontStyle.Bold);
        var list = UIBuild.ScrollList(soundsPanel, "SoundList", UIPlace.Stretch(14, 14, 14, 74), new Color(0, 0, 0, 0.25f));
        var library = world.Get<SoundLibrary>();
        foreach (var clipName in SoundLibrary.ClipNames)
        {
            var row = UIBuild.Button(list.GameObject, clipName, clipName, UIPlace.At(UIPlace.Center, Vector2.Zero, new Vector2(0, 54)), fontSize: 26);
            // Each button captures its own clip name, and the clip is looked up on the click, so a
            // name without a clip simply does nothing when pressed.
            row.OnClick += () =>
            {
                var clip = library.Get(clipName);
                if (clip is null) return;
                // Names beginning with "Music" replace the looping track; the rest play once over
                // whatever is sounding. The toggle is set without notifying, because its handler
                // would start the same music a second time.
                if (clipName.StartsWith("Music", StringComparison.Ordinal)) { music.Clip = clip; music.Play(); musicToggle.SetIsOnWithoutNotify(true); }
                else ui.PlayOneShot(clip, 0.9f);
            };
        }

        // Bottom: the touch controls, where the game keeps them.
        var joysti = UIBuild.Node(root, "joysti", UIPlace.Fill);
        var stick = UIBuild.Joystick(joysti, "Joystick", UIPlace.At(UIPlace.BottomLeft, new Vector2(70, 40), new Vector2(270, 270)));
        var e = UIBuild.TouchButton<HoldButton>(joysti, "E_button", "E", UIPlace.At(UIPlace.BottomRight, new Vector2(-380, 60), new Vector2(150, 150)));
        var lb = UIBuild.TouchButton<HoldButton>(joysti, "L_button", "L", UIPlace.At(UIPlace.BottomRight, new Vector2(-200, 200), new Vector2(150, 150)));
        var rb = UIBuild.TouchButton<HoldButton>(joysti, "R_button", "R", UIPlace.At(UIPlace.BottomRight, new Vector2(-40, 60), new Vector2(150, 150)));
        var pause = UIBuild.TouchButton<HoldButton>(joysti, "pause", "II", UIPlace.At(UIPlace.TopRight, new Vector2(-40, -40), new Vector2(90, 90)));
        var status = UIBuild.Label(root, "Status", "", UIPlace.At(UIPlace.Bottom, new Vector2(0, 24), new Vector2(1000, 44)), 28, TextAnchor.MiddleCenter, Ink);
        status.Shadow = true;
        var pausedText = UIBuild.Label(root, "PausedText", "PAUSED", UIPlace.At(UIPlace.Center, new Vector2(0, 120), new Vector2(600, 120)), 96, TextAnchor.MiddleCenter, Color.Yellow, FontStyle.Bold);
        pausedText.Shadow = true;
        // Hidden until the driver's pause switch shows it.
        pausedText.GameObject.SetActive(false);

        // An empty marker with the same placement as the hit text. The text moves down as it
        // falls, so the marker is what remembers where the next fall begins.
        var dropStart = UIBuild.Node(root, "HealthDropDownStartPosition", UIPlace.At(UIPlace.Center, new Vector2(0, 40), new Vector2(10, 10)));
        var dropText = UIBuild.Label(root, "HealthDropDownText", "", UIPlace.At(UIPlace.Center, new Vector2(0, 40), new Vector2(400, 90)), 64, TextAnchor.MiddleCenter, Color.Red, FontStyle.Bold);
        dropText.Shadow = true;
        var fadeScreen = UIBuild.Image(root, "FadeInScreen", UIPlace.Fill, Color.Black);
        // The image covers the whole screen even when transparent, so it must not take pointer
        // hits, or the widgets beneath it would stop answering.
        fadeScreen.RaycastTarget = false;
        fadeScreen.Alpha = 0;

        // ---------- wiring ----------
        int clickCount = 0;
        // The counter is a local captured by this handler, so it lasts as long as the button and
        // begins at zero with each build.
        click.OnClick += () => { clicks.Value = $"Clicks: {++clickCount}"; ui.PlayOneShot(library.Get("UIClick"), 0.8f); };
        musicToggle.OnValueChanged += on =>
        {
            // The default track is used only if no clip was chosen yet. After picking another
            // track in the list, switching off and on plays that track again.
            if (on) { music.Clip ??= library.Get("MusicLevel1"); music.Play(); }
            else music.Stop();
        };
        // Saved at once for the next build; the driver itself reads the toggle, not the setting,
        // so the change acts on the camera immediately.
        invertToggle.OnValueChanged += on => { world.Settings.SetInt("MouseX", on ? 1 : 0); world.Settings.Save(); };
        // Runs only when the slider moves, so the label's initial 100% has to match the slider's
        // starting value of 1. A value of 0.456 shows as 46%.
        volume.OnValueChanged += v =>
        {
            world.Get<AudioMixer>().MasterVolume = v;
            volumeLabel.Value = $"Master volume {Math.Round(v * 100).ToString(CultureInfo.InvariantCulture)}%";
        };
        // Expects a fill from 0 to 1 and uses it directly as the bar's X scale. Halves round to
        // the even number, so 0.125 gives 12.5 and shows as 12.
        void ShowEnergy(float v)
        {
            energyFill.Transform.LocalScale = new Vector3(v, 1, 1);
            energyText.Value = Math.Round(v * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        }
        // The slider reports only later changes, so the bar is brought to the starting 0.7 by
        // hand; without this it would stand full beside the text 70.
        ShowEnergy(energySlider.Value);
        energySlider.OnValueChanged += ShowEnergy;
        // Ending the edit with an empty field clears the earlier greeting.
        name.OnEndEdit += text => greeting.Value = text.Length == 0 ? "" : $"Hello, {text}!";
        // Alpha is put back to full first, so there is something to fade from and another press
        // during a fade starts again from black.
        fadeButton.OnClick += () => { fadeScreen.Alpha = 1; fadeScreen.CrossFadeAlpha(0, 1.5f, false); };

        // The driver sits on the camera because it moves its own transform to orbit the scene.
        var driver = cam.AddComponent<DemoDriver>();
        driver.Set(player, steps, stick, look, e, lb, rb, pause, spray, spark, fire, blood.GetComponent<ParticleSystem>()!, smokeFx,
            status, pausedText.GameObject, dropText, dropStart, ammoFill, invertToggle, library, ui);
        hitButton.OnClick += driver.HitGranny;
        energyLabel.Value = "Energy (a bar scaled by its fill)";
    }

    /// <summary>A row of the widgets panel (full width, or the left part of it).</summary>
    private static UIPlace Row(int index, float height, float width = 0) =>
        width <= 0
            ? new UIPlace(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -14 - index * 57), new Vector2(-48, height))
            : new UIPlace(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -14 - index * 57), new Vector2(width, height));

    /// <summary>
    /// Mirrors the left-hand row from the panel's right edge, with the same 24 margin and 57 step,
    /// so equal indices line up. In row 6 of the 580 wide panel the slider spans 24 to 274 and the
    /// energy bar 296 to 556. Both helpers must keep the same step.
    /// </summary>
    private static UIPlace RowRight(int index, float height, float width) =>
        new(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-24, -14 - index * 57), new Vector2(width, height));

    /// <summary>
    /// Adds a renderer but no collider, so nothing here stops the capsule; the driver limits its
    /// walk by clamping. Pass true for isStatic only for shapes that stay put.
    /// </summary>
    private static GameObject Shape(World world, string name, Mesh mesh, Vector3 pos, Vector3 scale, Color color, bool isStatic = false)
    {
        var g = new GameObject(name, world);
        g.Transform.Position = pos;
        g.Transform.LocalScale = scale;
        var r = g.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = color;
        r.Static = isStatic;
        return g;
    }

    /// <summary>A fountain: bright drops thrown up, arcing down into the basin.</summary>
    public static ParticleSystem Fountain(GameObject on)
    {
        // At a gravity of 9.81, a drop thrown straight up at 5 is back at its starting height
        // after about 1.0 s and one at 6.5 after about 1.3 s, which is why lifetimes lie between
        // 1.1 and 1.4. Change speed and lifetime together, or drops vanish in the air or sink far
        // below the basin.
        var p = on.AddComponent<ParticleSystem>();
        p.Shape = ParticleShape.UpCone;
        p.Spread = 9;
        p.EmissionRate = 160;
        p.Duration = 2;
        p.StartSpeed = new MinMax(5, 6.5f);
        p.StartLifetime = new MinMax(1.1f, 1.4f);
        p.StartSize = new MinMax(0.1f, 0.17f);
        p.StartColor = new Color(0.6f, 0.8f, 1f, 0.8f);
        p.StartColor2 = new Color(1f, 1f, 1f, 0.9f);
        p.GravityModifier = 1;
        p.SizeEndMultiplier = 0.6f;
        // Drops keep their full colour for three quarters of their life and then fade to
        // transparent, so they don't pop out of sight.
        p.ColorOverLifetime = new Gradient((0, Color.White), (0.75f, Color.White), (1, Color.White.WithAlpha(0)));
        // At 160 drops a second living at most 1.4 s, about 224 exist at once, so the cap leaves
        // room and doesn't thin the stream.
        p.MaxParticles = 400;
        return p;
    }

    /// <summary>Runs the test screen: walks the capsule with the stick, turns the camera with the drag field, shows what the buttons hold.</summary>
    private sealed class DemoDriver : Component
    {
        /// <summary>
        /// The references are null until Set has run; Update, LateUpdate and HitGranny use them
        /// without checking.
        /// </summary>
        private GameObject player = null!, spray = null!, spark = null!, fire = null!, pausedText = null!, dropStart = null!;
        private AudioSource steps = null!, ui = null!;
        private Joystick stick = null!;
        private TouchField look = null!;
        private HoldButton e = null!, l = null!, r = null!, pause = null!;
        private ParticleSystem blood = null!, smoke = null!;
        private Text status = null!, dropText = null!;
        private Image ammoFill = null!;
        private Toggle invertX = null!;
        private SoundLibrary library = null!;
        /// <summary>
        /// Yaw and pitch are degrees and give the opening view. Ammo runs from 1 (full) to 0, a
        /// step timer of zero makes the first step sound at once, and a drop timer of zero means no
        /// hit text is falling.
        /// </summary>
        private float yaw = 20, pitch = 24, stepTimer, ammo = 1, dropTimer;
        private bool paused, pauseWasPressed;

        /// <summary>
        /// Call before the first update. Many neighbouring parameters share a type, so two swapped
        /// buttons or effect objects still compile and only show up as the wrong effect on screen.
        /// </summary>
        public void Set(GameObject player, AudioSource steps, Joystick stick, TouchField look, HoldButton e, HoldButton l, HoldButton r, HoldButton pause,
            GameObject spray, GameObject spark, GameObject fire, ParticleSystem blood, ParticleSystem smoke, Text status, GameObject pausedText,
            Text dropText, GameObject dropStart, Image ammoFill, Toggle invertX, SoundLibrary library, AudioSource ui)
        {
            (this.player, this.steps, this.stick, this.look, this.e, this.l, this.r, this.pause) = (player, steps, stick, look, e, l, r, pause);
            (this.spray, this.spark, this.fire, this.blood, this.smoke, this.status, this.pausedText) = (spray, spark, fire, blood, smoke, status, pausedText);
            (this.dropText, this.dropStart, this.ammoFill, this.invertX, this.library, this.ui) = (dropText, dropStart, ammoFill, invertX, library, ui);
        }

        /// <summary>
        /// Only starts the effect; Update moves and fades the text. Everything is reset, so a
        /// second hit during a fall starts over from the marker.
        /// </summary>
        public void HitGranny()
        {
            // The floating hit-point text: jumps to its start, drops and fades; blood and a cry.
            dropText.Transform.Position = dropStart.Transform.Position;
            dropText.Value = "-25HP";
            dropText.Color = Color.Red;
            dropText.Alpha = 1;
            dropTimer = 3;
            blood.Emit(12);
            var cries = library.Family("GrannyHurt");
            // The upper bound is exclusive, so the index stays within the list; the family needs
            // at least one clip.
            ui.PlayOneShot(cries[World.Random.Range(0, cries.Count)]);
            // Picks index 0, 1 or 2, so this family has to hold three clips or more. It plays on
            // the same source as the cry, and the two overlap.
            ui.PlayOneShot(library.Family("ImpactFlesh")[World.Random.Range(0, 3)], 0.8f);
        }

        protected override void Update()
        {
            float dt = World.Time.DeltaTime;
            bool pausePressed = pause.Pressed;
            // Acts only on the frame the press begins. Without the remembered state, holding the
            // button would flip the pause every frame.
            if (pausePressed && !pauseWasPressed)
            {
                paused = !paused;
                // Update has to keep running at a time scale of 0, since this same check is what
                // ends the pause; it uses no elapsed time.
                World.Time.TimeScale = paused ? 0 : 1;
                pausedText.SetActive(paused);
            }
            pauseWasPressed = pausePressed;

            // Walk relative to the camera.
            var dir = stick.Direction;
            // Only yaw is used, so pushing the stick forward walks level, however steeply the
            // camera looks down.
            var fwd = MathEx.Euler(0, yaw, 0);
            var move = Vector3.Transform(new Vector3(dir.X, 0, dir.Y), fwd);
            // Ignores stick input shorter than 0.01, which also keeps a zero direction out of the
            // look rotation below.
            if (move.LengthSquared() > 0.0001f)
            {
                var p = player.Transform.Position + move * 3 * dt;
                // The limit of 10 keeps the capsule on the floor, which reaches 12 from the centre
                // on each side.
                player.Transform.Position = new Vector3(Math.Clamp(p.X, -10, 10), p.Y, Math.Clamp(p.Z, -10, 10));
                player.Transform.Rotation = MathEx.LookRotation(move, MathEx.Up);
                // The timer runs at the rate of the stick's deflection: a step every 0.42 s at
                // full push, every 0.84 s at half. Speed scales likewise, so the stride stays
                // about 1.26 units. Standing still keeps the time left.
                stepTimer -= dt * Math.Min(1, move.Length());
                if (stepTimer <= 0)
                {
                    stepTimer = 0.42f;
                    var clips = library.Family("FootstepWood");
                    steps.PlayOneShot(clips[World.Random.Range(0, clips.Count)], 0.9f);
                }
            }

            // Touch buttons: spray while E is held, sparks while L is, flames while R is.
            Show(spray, e.Pressed);
            Show(spark, l.Pressed);
            Show(fire, r.Pressed);
            if (l.Pressed)
            {
                // A full bar lasts 4 s of holding L. Letting go keeps the level; at zero it
                // explodes and refills at once, so the cycle can repeat within one hold.
                ammo = Math.Max(0, ammo - dt * 0.25f);
                if (ammo <= 0) { ammo = 1; smoke.Play(); ui.PlayOneShot(library.Get("Explosion"), 0.8f); }
            }
            ammoFill.Transform.LocalScale = new Vector3(ammo, 1, 1);

            if (dropTimer > 0)
            {
                dropTimer -= dt;
                // Falls 40 units a second, about 120 over the 3 s the timer runs.
                dropText.Transform.Position -= new Vector3(0, 2 * 20 * dt, 0);
                dropText.CrossFadeAlpha(0, 1, false);
                // Empties the label at the end of the fall, so nothing is left on screen until the
                // next hit.
                if (dropTimer <= 0) dropText.Value = "";
            }

            var held = new List<string>();
            if (e.Pressed) held.Add("E (Interact)");
            if (l.Pressed) held.Add("L (Throw)");
            if (r.Pressed) held.Add("R (Aim)");
            // With nothing held, the stick's axes are shown. The three format sections cover
            // positive, negative and zero, and zero gets a leading space in place of the sign: 0.5
            // reads +0.50 and 0 reads " 0.00".
            status.Value = held.Count == 0
                ? $"Stick {dir.X:+0.00;-0.00; 0.00} {dir.Y:+0.00;-0.00; 0.00}"
                : "Held: " + string.Join(", ", held);
        }

        /// <summary>
        /// Runs after Update, so walking uses the yaw from the previous frame's drag.
        /// </summary>
        protected override void LateUpdate()
        {
            // The drag distance is used as it comes, not multiplied by elapsed time, so the view
            // can still be turned while paused. A drag of 100 turns it by 25 degrees.
            var d = look.TouchDist;
            yaw += d.X * 0.25f * (invertX.IsOn ? -1 : 1);
            // The limits keep the camera above the floor and short of looking straight down, from
            // a height of about 2 at 5 degrees to about 11.3 at 70.
            pitch = Math.Clamp(pitch - d.Y * 0.25f, 5, 70);
            var rot = MathEx.Euler(pitch, yaw, 0);
            // The camera circles this fixed point at a distance of 11 and doesn't follow the
            // capsule. Stepping back along its own view direction keeps the point in the centre of
            // the picture at any angle.
            var target = new Vector3(0, 1, 1);
            Transform.Position = target - Vector3.Transform(MathEx.Forward, rot) * 11;
            Transform.Rotation = rot;
        }

        private static void Show(GameObject g, bool on)
        {
            // Called every frame, so it touches the object only when the state really changes.
            if (g.ActiveSelf != on) g.SetActive(on);
        }
    }
}
