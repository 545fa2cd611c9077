using System.Numerics;
using PillHunt.Engine;
using PillHunt.Engine.Input;
using PillHunt.Engine.UI;
using PillHunt.Game.Items;
using PillHunt.Game.Match;

namespace PillHunt.Game.Frontend;

/// <summary>What the computer player does with the keyboard and the mouse this frame.</summary>
public struct BotHands
{
    public bool Forward, Back, Left, Right, Jump, Interact, Throw, Aim, Sprint, Grab;

    /// <summary>Mouse movement in pixels, right and up positive.</summary>
    public Vector2 Look;
}

/// <summary>
/// The computer player for this machine's own character (<c>--bot</c>, or F2 in a match to hand the character over and
/// take it back). It plays through the keyboard and the mouse a person would use: each frame, after the devices have
/// been read, it holds W/A/S/D, the interact, throw and jump keys and the mouse buttons of the player's bindings and moves the mouse, so the
/// whole way from a key to the game runs as it does for a person. The Toddler has <see cref="ToddlerBot"/>, an online
/// Granny <see cref="GrannyBot"/> (single-player she has her own AI). While it plays, the level shows "Bot playing".
/// When the match ends it says so in the log, with the end text, and lets go of everything.
/// </summary>
public sealed class BotPlayer
{
    public const Key ToggleKey = Key.F2;
    public const string BannerName = "BotBanner";
    public const string BannerText = "Bot playing  (F2 to take over)";

    private readonly World world;
    private BotBody? brain;
    private GameObject? player;
    private Text? banner;
    private bool warnedRole;

    public BotPlayer(World world) => this.world = world;

    /// <summary>The bot plays the local character (F2 flips it).</summary>
    public bool Active { get; set; }

    /// <summary>The match has ended on this machine (its end text is shown).</summary>
    public bool MatchOver { get; private set; }

    /// <summary>The end text this machine showed, and the game time it came at.</summary>
    public string? EndText { get; private set; }

    public float EndTime { get; private set; }

    /// <summary>The brain while it plays the Toddler or Granny (tests look at what it did).</summary>
    public ToddlerBot? Toddler => brain as ToddlerBot;

    public GrannyBot? Granny => brain as GrannyBot;

    /// <summary>Once a frame, after the devices' input and before the world steps.</summary>
    public void Apply()
    {
        using var _ = world.Enter();
        var input = world.Get<InputState>();
        if (input.GetKeyDown(ToggleKey))
        {
            Active = !Active;
            world.Log.Info(Active ? "Bot playing" : "Bot stopped: the keys are yours");
        }
        var ctx = world.Get<MatchContext>();
        var local = ctx.Mode == MatchMode.None ? null : ctx.LocalPlayer;
        if (MatchOver && local is not null && !ReferenceEquals(local, player))
        {
            // a new match (a rematch from the lobby): the last one's end is history
            MatchOver = false;
            EndText = null;
        }
        WatchTheEnd();
        PlayOpponent(ctx);
        ShowBanner(ctx);
        if (!Active || local is null || MatchOver || Paused(ctx))
        {
            LetGo(input);
            brain?.Pause();
            return;
        }
        if (!ReferenceEquals(local, player))
        {
            brain?.Pause();
            player = local;
            var ims = local.GetComponent<ItemManagerScript>();
            brain = ims is null ? null
                : local.CompareTag(ItemManagerScript.ToddlerTag) ? new ToddlerBot(world, local, ims)
                : local.CompareTag(ItemManagerScript.GrannyTag) ? new GrannyBot(world, local, ims)
                : null;
            if (brain is null && !warnedRole)
            {
                warnedRole = true;
                world.Log.Warning($"The bot has no play for '{local.Tag}'; it is left to the keys");
            }
        }
        if (brain is null) { LetGo(input); return; }
        // a player clicks the view once to steer the camera with the mouse
        world.Application.CursorLocked = true;
        own.Drive(input, world.Get<InputBindings>(), brain.Think());
    }

    /// <summary>The computer's Toddler beside a person playing Granny (the brain tests look at).</summary>
    public ToddlerBot? Opponent { get; private set; }

    private GameObject? opponentBody;

    /// <summary>Alone as Granny the Toddler is the computer's whatever F2 says: his brain plays him through his own
    /// seat, never the person's keys.</summary>
    private void PlayOpponent(MatchContext ctx)
    {
        if (ctx.Mode != MatchMode.SinglePlayer || !world.Get<SoloRole>().PlaysGranny) { opponentBody = null; Opponent = null; return; }
        var seat = world.Get<Engine.Input.SecondSeat>();
        if (opponentBody == null || !opponentBody.ActiveInHierarchy)
        {
            opponentBody = world.FindObjectOfType<ComputerSeat>()?.GameObject;
            Opponent = opponentBody?.GetComponent<ItemManagerScript>() is { } ims ? new ToddlerBot(world, opponentBody, ims) : null;
        }
        if (Opponent is null || MatchOver || Paused(ctx))
        {
            theirs.LetGo(seat.Input);
            Opponent?.Pause();
            return;
        }
        theirs.Drive(seat.Input, seat.Bindings, Opponent.Think());
    }

    /// <summary>The escape menu is open: the bot waits, as a player reading it would.</summary>
    private static bool Paused(MatchContext ctx) => ctx.LevelCanvas?.Find("EscapeMenu/EscapeMenuHolder") is { ActiveInHierarchy: true };

    private void WatchTheEnd()
    {
        if (MatchOver) return;
        var end = world.Get<MatchInstances>().levelManager?.endScreenText;
        if (end is null || string.IsNullOrEmpty(end.Value) || !end.GameObject.ActiveInHierarchy) return;
        MatchOver = true;
        EndText = end.Value;
        EndTime = (float)world.Time.Time;
        if (Active) world.Log.Info($"Bot: the match ended at {EndTime:0.0} s: {EndText}");
    }

    private void ShowBanner(MatchContext ctx)
    {
        bool show = Active && !MatchOver && ctx.LevelCanvas is not null;
        if (banner == null && show)
        {
            banner = ctx.LevelCanvas!.Find(BannerName)?.GetComponent<Text>()
                ?? UIBuild.Label(ctx.LevelCanvas!, BannerName, BannerText,
                    UIPlace.At(UIPlace.Bottom, new Vector2(0, 40), new Vector2(700, 50)), 30, TextAnchor.MiddleCenter,
                    new Color(1f, 0.86f, 0.3f, 0.9f));
        }
        if (banner != null && banner.GameObject.ActiveSelf != show) banner.GameObject.SetActive(show);
    }

    private void LetGo(InputState input) => own.LetGo(input);

    private readonly Hands own = new(), theirs = new();

    /// <summary>What one brain holds down on one input.</summary>
    private sealed class Hands
    {
        private readonly HashSet<Key> holding = new();
        private readonly bool[] mouse = new bool[3];

        public void Drive(InputState input, InputBindings bindings, BotHands hands)
        {
            Press(input, Key.W, hands.Forward);
            Press(input, Key.S, hands.Back);
            Press(input, Key.A, hands.Left);
            Press(input, Key.D, hands.Right);
            PressAction(input, bindings, GameActions.Jump, hands.Jump);
            PressAction(input, bindings, GameActions.Interact, hands.Interact);
            PressAction(input, bindings, GameActions.Throw, hands.Throw);
            PressAction(input, bindings, GameActions.Aim, hands.Aim);
            PressAction(input, bindings, GameActions.Sprint, hands.Sprint);
            PressAction(input, bindings, GameActions.Grab, hands.Grab);
            if (hands.Look != Vector2.Zero) input.InjectMouseDelta(hands.Look);
        }

        private void Press(InputState input, Key key, bool down)
        {
            if (down == holding.Contains(key)) return;
            if (down) holding.Add(key); else holding.Remove(key);
            input.HoldKey(key, down);
        }

        /// <summary>The first key or mouse button the bindings give the action.</summary>
        private void PressAction(InputState input, InputBindings bindings, string action, bool down)
        {
            var list = bindings.BindingsOf(action);
            if (list.Count == 0) return;
            var b = list[0];
            if (!b.IsMouse) { Press(input, b.Key, down); return; }
            if (mouse[b.MouseButton] == down) return;
            mouse[b.MouseButton] = down;
            input.HoldMouseButton(b.MouseButton, down);
        }

        public void LetGo(InputState input)
        {
            foreach (var k in holding) input.HoldKey(k, false);
            holding.Clear();
            for (int b = 0; b < 3; b++)
            {
                if (!mouse[b]) continue;
                mouse[b] = false;
                input.HoldMouseButton(b, false);
            }
        }
    }
}
