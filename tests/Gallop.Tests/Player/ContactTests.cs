/*
 * Runs the horse into obstacles, coins, pick-ups, train sides and a texture trigger in a headless
 * run, and checks what each contact does to the run, the lane, the coins and the drawing. Each
 * test starts a PlayWorld, places objects relative to where the horse is now, and steps the world
 * until the horse has met or passed them. Outcomes are read from the static game state, the run
 * controller, the play statistics, the sounds and the stored preferences. Because part of that
 * state is class-wide, the tests share an xunit collection and run one after another.
 */
using System.Numerics;
using Gallop.Content;
using Gallop.Engine;
using Gallop.Engine.Physics;
using Gallop.Engine.Rendering;
using Gallop.Frontend;
using Gallop.Names;
using Gallop.Player;
using Gallop.Progression;
using Gallop.Reports;
using Gallop.Run;
using Gallop.Track;
using Gallop.Unplaced;

namespace Gallop.Tests;

/// <summary>
/// Distances are along z, the way the horse runs, and the waits rest on a running speed of about 50
/// units a second (0.2 s is ten units). A change to that speed or to the length of a lane change
/// moves the point where a gesture or check falls, so the offsets below must be checked with it.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ContactTests
{
    /// <summary>
    /// A roll helps only against the large obstacle; the two powers help against all three. The
    /// clip is left empty in the harmless rows because the test returns before comparing it.
    /// </summary>
    public static TheoryData<string, string, bool, string> Obstacles => new()
    {
        // tag, protection, fatal, death clip
        { "Train", "none", true, "DeathTwo" },
        { "Train", "jet pack", false, "" },
        { "Train", "save power", false, "" },
        { "Train", "rolling", true, "DeathTwo" },
        { "SmallBarigade", "none", true, "DeathOne" },
        { "SmallBarigade", "jet pack", false, "" },
        { "SmallBarigade", "save power", false, "" },
        { "SmallBarigade", "rolling", true, "DeathOne" },
        { "LargeBarigade", "none", true, "DeathOne" },
        { "LargeBarigade", "jet pack", false, "" },
        { "LargeBarigade", "save power", false, "" },
        { "LargeBarigade", "rolling", false, "" },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void Obstacles_end_the_run_unless_a_power_or_a_roll_protects(string tag, string protection, bool fatal, string clip)
    {
        using var g = new PlayWorld().StartPlaying();
        // A wall the horse meets on the ground, rolling or flying alike.
        var wallZ = g.HorsePosition.Z + 14f;
        g.Wall(tag, wallZ);
        // "none" and "rolling" have no case here: a roll is too short to start this far ahead, so
        // the loop below asks for it near the wall.
        switch (protection)
        {
            case "jet pack":
                g.Power.EnableJetPack();
                break;
            case "save power":
                g.Power.EnableSavePower();
                break;
        }
        var frames = 0;
        // The frame limit keeps a horse that never arrives from hanging the test; the checks after
        // the loop then fail instead.
        while (g.HorsePosition.Z < wallZ + 4f && Game.gameState == GameState.Playing && frames++ < 600)
        {
            // The roll comes just before the wall: it lasts 0.2 s, ten units of running.
            if (protection == "rolling" && !g.Player.isRolling && wallZ - (g.HorsePosition.Z + 1.5f) < 4f)
            {
                // Counting 1.5 units of horse ahead of its position, the roll starts about 5.5
                // before the wall and its ten units end about 4.5 beyond. That covers the wall,
                // which is one unit thick, and the loop stops at 4 beyond, before another roll is
                // asked for.
                g.Gesture(SwipeDirection.Down);
            }
            g.World.Step();
        }
        var stats = PlayStats.For(g.World);
        if (!fatal)
        {
            Assert.Equal(GameState.Playing, Game.gameState);
            Assert.True(g.HorsePosition.Z > wallZ, "the horse passes through");
            Assert.Equal(0, stats.Deaths);
            Assert.Equal(0, g.Plays(Sounds.Failure));
            return;
        }
        Assert.Equal(GameState.GameOver, Game.gameState);
        Assert.Equal(clip, g.Clips.CurrentClip);
        Assert.Equal(1, g.Plays(Sounds.Failure));
        Assert.False(g.Run.HorseRun!.IsPlaying);
        Assert.False(g.Rig.Dust.ActiveSelf);
        Assert.Equal(1, stats.Deaths);
        Assert.Equal(tag, stats.DeathCause);
        // The failure dialog follows one second later, not before.
        g.Steps(57);
        Assert.False(g.Run.GameFailDialogue!.ActiveSelf);
        // At sixty frames a second, 57 frames are 0.95 s and 62 are 1.03 s, so the two checks
        // stand on either side of the one second delay.
        g.Steps(5);
        Assert.True(g.Run.GameFailDialogue!.ActiveSelf);
    }

    public static TheoryData<string, string> Harmless => new()
    {
        { "Coin", "none" }, { "Coin", "jet pack" }, { "Coin", "save power" }, { "Coin", "rolling" },
        { "Side Collider", "none" }, { "Side Collider", "jet pack" }, { "Side Collider", "save power" }, { "Side Collider", "rolling" },
        { "MagnetPower", "none" }, { "MagnetPower", "jet pack" }, { "MagnetPower", "save power" }, { "MagnetPower", "rolling" },
    };

    [Theory]
    [MemberData(nameof(Harmless))]
    public void Coins_pick_ups_and_sides_act_whatever_protects_the_horse(string tag, string protection)
    {
        using var g = new PlayWorld().StartPlaying();
        // The horse came from the left lane, so a side sends it back there.
        g.Gesture(SwipeDirection.Left);
        // The wait lets the change to the left lane finish before the horse is sent back, so that
        // the left lane really is the one it came from.
        g.Seconds(0.4f);
        g.Gesture(SwipeDirection.Right);
        g.Seconds(0.4f);
        var wallZ = g.HorsePosition.Z + 14f;
        var wall = g.Wall(tag, wallZ);
        switch (protection)
        {
            case "jet pack":
                g.Power.EnableJetPack();
                break;
            case "save power":
                g.Power.EnableSavePower();
                break;
        }
        var frames = 0;
        // The game state does not end this loop, so a wrongly fatal contact shows in the Playing
        // check after it.
        while (g.HorsePosition.Z < wallZ + 4f && frames++ < 600)
        {
            if (protection == "rolling" && !g.Player.isRolling && wallZ - (g.HorsePosition.Z + 1.5f) < 4f)
            {
                g.Gesture(SwipeDirection.Down);
            }
            g.World.Step();
        }
        Assert.Equal(GameState.Playing, Game.gameState);
        switch (tag)
        {
            case "Coin":
                Assert.Equal(1, g.Run.coinsCollectedVorle);
                Assert.False(wall.Obj.ActiveSelf);
                break;
            case "Side Collider":
                // The lanes went 1, 0, 1, and the side undoes the last change, which gives 0.
                Assert.Equal(0, g.Player.currentLane);
                break;
            default:
                // Only the magnet reaches this branch. Its object is destroyed once used, whereas
                // a coin is merely switched off, as pooled coins are handed out again.
                Assert.True(g.Power.isMagnetEnabled);
                Assert.True(wall.Obj.IsDestroyed);
                break;
        }
    }

    [Fact]
    public void A_fatal_contact_after_the_run_ended_is_ignored()
    {
        using var g = new PlayWorld().StartPlaying();
        g.Wall("Train", g.HorsePosition.Z + 8f);
        g.StepUntil(() => Game.gameState == GameState.GameOver);
        // Half a second is still inside the delay before the failure, so the second contact comes
        // while the first failure is pending.
        g.Seconds(0.5f);
        // A moving obstacle reaches the horse that has stopped.
        var second = g.Wall("SmallBarigade", g.HorsePosition.Z - 0.5f);
        g.Seconds(3f);
        // Taking the second obstacle away leaves the third as the only one touching the horse,
        // this time after the failure has been dealt with.
        second.Obj.Position += new Vector3(0f, 0f, 40f);
        g.Steps(2);
        g.Wall("LargeBarigade", g.HorsePosition.Z - 0.5f);
        g.Seconds(3f);
        var stats = PlayStats.For(g.World);
        Assert.Equal(1, stats.Deaths);
        Assert.Equal("Train", stats.DeathCause);
        Assert.Equal("DeathTwo", g.Clips.CurrentClip);
        Assert.Equal(1, g.Plays(Sounds.Failure));
        // One event shows that the later contacts did not set off another failure, which the death
        // count alone would not prove.
        Assert.Equal(1, g.World.Analytics.Events.Count(e => e.StartsWith("levelfailedat", StringComparison.Ordinal)));
    }

    /// <summary>
    /// In the third row the horse goes from lane 0 to 1 to 2, meets the train's side in lane 2 and
    /// is put back in lane 1, not in lane 0 where it started.
    /// </summary>
    public static TheoryData<int, SwipeDirection[], int> SideCases => new()
    {
        // start lane, gestures made beside the train, train lane; the horse always ends in the middle lane
        { 1, [SwipeDirection.Right], 2 },
        { 1, [SwipeDirection.Left], 0 },
        { 0, [SwipeDirection.Right, SwipeDirection.Right], 2 },
        { 2, [SwipeDirection.Left, SwipeDirection.Left], 0 },
    };

    [Theory]
    [MemberData(nameof(SideCases))]
    public void Changing_lane_into_a_train_side_sends_the_horse_back_one_lane(int startLane, SwipeDirection[] gestures, int trainLane)
    {
        using var g = new PlayWorld().StartPlaying();
        if (startLane != 1)
        {
            g.Gesture(startLane == 0 ? SwipeDirection.Left : SwipeDirection.Right);
            g.Seconds(0.4f);
        }
        Assert.Equal(startLane, g.Player.currentLane);
        var trainZ = g.HorsePosition.Z + 10f;
        g.Scene.Clone(TrackTemplates.RedTrain, new Vector3(g.Manager.lanePositions[trainLane], 0f, trainZ), Quaternion.Identity);
        // The gestures must wait until the horse is alongside the car; made earlier, they would
        // put it in front of the train, where contact is fatal.
        g.StepUntil(() => g.HorsePosition.Z > trainZ + 4f);
        foreach (var gesture in gestures)
        {
            g.Gesture(gesture);
            g.World.Step();
        }
        g.Seconds(0.6f);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Equal(1, g.Player.currentLane);
        // The lane number changes apart from the horse's movement, so the position is checked too:
        // the middle lane lies at x = 0.
        Assert.Equal(0f, g.HorsePosition.X, 3);
    }

    public static TheoryData<int, SwipeDirection?, int, bool> InsideCases => new()
    {
        // lane the horse starts in (the car is in the middle lane), gesture made inside it, lane it ends in, whether
        // the save power still protects when it steers
        { 1, SwipeDirection.Left, 0, true },
        { 1, SwipeDirection.Right, 2, true },
        { 1, SwipeDirection.Left, 0, false },
        { 1, null, 1, true },
        // From beside the car the save power is no way in: its side turns the horse back as ever.
        { 0, SwipeDirection.Right, 0, true },
    };

    [Theory]
    [MemberData(nameof(InsideCases))]
    public void With_the_save_power_the_horse_runs_inside_a_train_drawn_see_through_and_steers_out_through_its_side(int startLane,
        SwipeDirection? gesture, int endLane, bool powered)
    {
        using var g = new PlayWorld().StartPlaying();
        if (startLane != 1)
        {
            g.Gesture(SwipeDirection.Left);
            g.Seconds(0.4f);
        }
        g.Power.EnableSavePower();
        var trainZ = g.HorsePosition.Z + 10f;
        var train = g.Scene.Clone(TrackTemplates.RedTrain, new Vector3(0f, 0f, trainZ), Quaternion.Identity);
        var look = train.GetComponent<MeshRenderer>()!;
        // Kept to compare by reference at the end: the car must get this very material back, not a
        // lookalike.
        var solid = look.DrawnMaterial!;
        Assert.False(solid.Transparent);
        g.StepUntil(() => g.HorsePosition.Z > trainZ + 5f);
        Assert.Equal(GameState.Playing, Game.gameState);
        // A horse that starts in lane 0 runs beside the car, so that row expects the solid look
        // throughout.
        var inside = startLane == 1;
        // The car around the horse is drawn see-through, and only while the horse is in it.
        Assert.Equal(inside, look.DrawnMaterial!.Transparent);
        Assert.Equal(inside, look.DrawnMaterial.Color.A < 0.5f);
        if (!powered)
        {
            // The power ends while the horse is already inside the car, and steering out through
            // the side must still neither kill it nor turn it back.
            g.Power.DisableSavePower();
        }
        if (gesture is { } g1)
        {
            g.Gesture(g1);
        }
        // Still alongside the car, which is 20 long.
        g.Seconds(0.25f);
        Assert.Equal(GameState.Playing, Game.gameState);
        Assert.Equal(endLane, g.Player.currentLane);
        // A quarter of a second is about 12.5 units, from 5 to 17.5 along the car, and the lane
        // change must be complete by then.
        Assert.Equal(g.Manager.lanePositions[endLane], g.HorsePosition.X, 3);
        // Only the row without a gesture ends in the middle lane, so only there is the horse still
        // in the car and the car see-through.
        Assert.Equal(endLane == 1, look.DrawnMaterial!.Transparent);
        // Four units beyond the car's length of 20, so the horse has left it in every row.
        g.StepUntil(() => g.HorsePosition.Z > trainZ + 24f);
        Assert.Same(solid, look.DrawnMaterial);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_coin_counts_once_with_the_multiplier(int multiplier)
    {
        // The multiplier is stored before the scene is built, so it is in place whenever the run
        // comes to read it.
        using var g = new PlayWorld(beforeLoad: w => w.Prefs.WriteInt(PrefKeys.CoinMultiplyer, multiplier)).StartPlaying();
        var coin = g.Coin(new Vector3(0f, 0f, g.HorsePosition.Z + 10f));
        g.Seconds(0.6f);
        Assert.False(coin.ActiveSelf);
        // With a multiplier of 3, one coin adds 3 to the count but plays its sound once.
        Assert.Equal(multiplier, g.Run.coinsCollectedVorle);
        Assert.Equal(1, g.Plays(Sounds.Coin));
        // The pool hands the same coin out again: it is free.
        Assert.Same(coin, Gallop.Track.ObjectPoolingManager.instance!.coinPool.GetObject());
    }

    [Fact]
    public void A_fatal_contact_books_exactly_the_coins_collected_once_and_a_relaunch_shows_the_balance()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gallop-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new PlayWorld(dataDirectory: dir, beforeLoad: w => w.Prefs.WriteInt(PrefKeys.TotalCoins, 7)).StartPlaying())
            {
                var z = g.HorsePosition.Z;
                for (var i = 0; i < 5; i++)
                {
                    g.Coin(new Vector3(0f, 0f, z + 10f + 6f * i));
                }
                g.Wall("Train", z + 60f);
                g.StepUntil(() => Game.gameState == GameState.GameOver);
                Assert.Equal(5, g.Run.coinsCollectedVorle);
                // The balance stays at 7 at the moment of contact; the five coins are booked with
                // the delayed failure, which makes 7 + 5 = 12.
                Assert.Equal(7, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
                g.Seconds(1.1f);
                Assert.Equal(12, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
                // Another obstacle placed on the stopped horse must not book the coins again,
                // which would give 17.
                g.Wall("Train", g.HorsePosition.Z - 0.5f);
                g.Seconds(3f);
                Assert.Equal(12, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
                Assert.Equal(5, PlayStats.For(g.World).CoinsBooked);
                var report = new Dictionary<string, object?>();
                PlayReport.Add(g.World, report);
                Assert.Equal(5, report["coinsBooked"]);
                Assert.Equal(1, report["deaths"]);
                Assert.Equal("Train", report["deathCause"]);
            }
            // The first world is closed by now, but the static state outlives it and has to be
            // cleared, so that the balance below can only come from the data directory.
            PlayWorld.ResetStatics();
            // Declared inside the try block, this world is disposed before the finally block
            // deletes the directory it uses.
            using var relaunch = new World(new WorldOptions { DataDirectory = dir });
            GallopGame.Register(relaunch);
            Assert.True(relaunch.LoadNow(SceneNames.GamePlay));
            relaunch.Step();
            Assert.Equal(12, GameManager.instance!.GamePlayScript!.TotalCoins);
            Assert.Equal("12", GameManager.instance!.GamePlayScript!.TotalCoinBar!.Text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Texture_set_cycles_its_textures_each_time_the_horse_passes_and_ignores_others()
    {
        // The textures are all plain white, so the test tells them apart by their place in this
        // list, not by colour.
        var textures = new List<Texture>();
        for (var i = 0; i < 3; i++)
        {
            textures.Add(Texture.Generate("patch " + i, 2, 2, (_, _) => Color.White));
        }
        var patch = new Material("patch", Color.White);
        using var g = new PlayWorld().StartPlaying();
        var trigger = PlayWorld.AddBox(g.Scene, "Scenery", new Vector3(0f, 2f, g.HorsePosition.Z + 10f), new Vector3(16f, 4f, 1f));
        var cycle = trigger.Obj.AddComponent<TextureSetCollision>();
        cycle.Patch1 = patch;
        cycle.patchTextures = textures;
        // A cart that is not the horse rolls through first.
        var cart = g.Scene.Create("Cart");
        cart.Position = new Vector3(0f, 0f, trigger.Obj.Position.Z - 5f);
        cart.AddComponent<CharacterController>();
        var cartBox = cart.AddComponent<BoxCollider>();
        cartBox.IsTrigger = true;
        g.World.Step();
        cart.Position += new Vector3(0f, 0f, 10f);
        g.World.Step();
        Assert.Null(patch.MainTexture);
        // The index stands at -1 until the horse first passes, so that the first pass shows
        // texture 0.
        Assert.Equal(-1, cycle.index);
        g.Scene.Destroy(cart);
        var shown = new List<int>();
        for (var pass = 0; pass < 4; pass++)
        {
            // The same trigger is moved ahead of the horse for each pass, because the index lives
            // on its component and a new trigger would start again from the first texture.
            trigger.Obj.Position = new Vector3(0f, 2f, g.HorsePosition.Z + 10f);
            g.StepUntil(() => g.HorsePosition.Z > trigger.Obj.Position.Z + 3f);
            shown.Add(textures.IndexOf(patch.MainTexture!));
        }
        Assert.Equal([0, 1, 2, 0], shown);
        // The log covers the cart's turn as well, so four lines for four passes show that the cart
        // added none.
        Assert.Equal(4, g.LogCount("Collide"));
    }
}
