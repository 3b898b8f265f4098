/*
 * Follows stored preferences between the store, the class-wide counters in Game and a run: which
 * defaults stand in for a missing key, what a run writes, and what a second world reads back from
 * the same folder. A typical test writes to World.Prefs, calls OpenRun and then reads the run or
 * its manager. The order matters, because the run has taken up its durations, skin and carried
 * values by the time OpenRun returns. The relaunch tests dispose the first world before they open
 * the second one on the same folder.
 */
using Gallop.Engine;
using Gallop.Names;
using Gallop.Progression;
using Gallop.Run;

namespace Gallop.Tests;

/// <summary>
/// xUnit makes a new instance for each test case and disposes it afterwards, so the folder below is
/// never shared between cases. The collection keeps tests that use the static Game counters from
/// running side by side.
/// </summary>
[Collection(ClassWideStateCollection.Name)]
public sealed class ProgressionTests : IDisposable
{
    /// <summary>
    /// Only a path is made here. The folder comes into being when a test hands it to a world, and
    /// the Guid keeps parallel test processes apart.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "gallop-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Many tests never use the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Keys_are_distinct_exactly_as_spelt_and_case_counts()
    {
        Assert.Equal(PrefKeys.All.Length, PrefKeys.All.Distinct(StringComparer.Ordinal).Count());
        // Adding or removing a key has to change this count as well.
        Assert.Equal(22, PrefKeys.All.Length);
        Assert.NotEqual(PrefKeys.CoinMultiplyer, PrefKeys.CoinMultiplyerBar);
        // These pairs differ only in case, so a store that ignored case would let one key
        // overwrite the other.
        Assert.Equal(PrefKeys.CoinMultiplyer, PrefKeys.CoinMultiplyerBar, StringComparer.OrdinalIgnoreCase);
        Assert.Equal(PrefKeys.RateUs, PrefKeys.RateUsChosen, StringComparer.OrdinalIgnoreCase);
        // The spelling is part of the stored format: a value saved under "Megnet Power" would not
        // be found under a corrected name.
        Assert.Equal(["Best Score", "Selected Horse", "Boost Power", "Megnet Power"], PrefKeys.All.Where(k => k.Contains(' ')));
    }

    [Fact]
    public void A_fresh_install_gives_the_run_its_own_defaults_and_writes_nothing_until_an_action()
    {
        using var g = new RunWorld().OpenRun();
        // Thirty steps without input show that waiting alone stores nothing either.
        g.Steps(30);
        var m = g.Manager;
        Assert.Equal(1, m.selectedHorse);
        Assert.Equal((5, 5, 5), (m.powerDurationMagnet, m.powerDurationJetPack, m.powerDurationSavePower));
        Assert.Equal(1, g.Run.multiplier);
        Assert.Equal(0, g.Run.TotalCoins);
        Assert.Equal(0, g.Run.Dist);
        Assert.Empty(g.World.Prefs.IntKeys);
        Assert.Empty(g.World.Prefs.FloatKeys);
        // The run reads the charges with 1: a player who bought none still resurrects once.
        g.StartRun();
        g.FailRun();
        g.Run.ResrectButtonClick();
        // The default of -1 tells a stored 0 from a missing key: the assumed single charge was
        // used up and the result written.
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.UpgradeRessurect, -1));
    }

    [Fact]
    public void A_continued_run_reads_its_carried_values_without_defaults()
    {
        using var g = new RunWorld();
        // Only the flag is stored, with no distance or coins beside it, so both carried values
        // come out as 0.
        g.World.Prefs.WriteInt(PrefKeys.IsRestart, 1);
        g.OpenRun();
        Assert.True(g.Run.IsContinuedRun);
        Assert.Equal((0, 0), (g.Run.Dist, g.Run.coinsCollectedVorle));
        Assert.True(Gallop.Player.PlayerScript.instance!.DustParticle!.ActiveSelf);
        // Reading does not clear it: a relaunch before this run fails may continue it again.
        Assert.Equal(1, g.World.Prefs.ReadInt(PrefKeys.IsRestart));
    }

    [Fact]
    public void Loading_the_game_counters_keeps_each_fields_value_for_a_missing_key()
    {
        // The fields are set after the world is built and before the load. Just MegnetPower has a
        // stored value, so 7 and 8 must survive while the third field becomes 9.
        using var g = new RunWorld();
        Game.bestScoreVorle = 7;
        Game.boostPowerCount = 8;
        g.World.Prefs.WriteInt(PrefKeys.MegnetPower, 9);
        Game.LoadGameSettings(g.World);
        Assert.Equal((7, 8, 9), (Game.bestScoreVorle, Game.boostPowerCount, Game.MegnetPowerCount));
    }

    [Fact]
    public void The_coin_total_defaults_to_the_controllers_own_field()
    {
        using var g = new RunWorld();
        // LoadNow is used here in place of OpenRun because it leaves a gap before the first step,
        // in which the field can be set. With no total stored, that step must keep the 40, and one
        // coin makes it 41 when the run fails.
        Assert.True(g.World.LoadNow(SceneNames.GamePlay));
        g.Run.TotalCoins = 40;
        g.World.Step();
        Assert.Equal(40, g.Run.TotalCoins);
        g.Manager.StartGame();
        g.Run.OnCoinCollectedVorle();
        g.FailRun();
        Assert.Equal(41, g.World.Prefs.ReadInt(PrefKeys.TotalCoins));
    }

    [Theory]
    [InlineData(PrefKeys.UpgradeMagnet, 15)]
    [InlineData(PrefKeys.UpgradeJetPack, 20)]
    [InlineData(PrefKeys.UpgradeSaveLife, 3)]
    public void Bought_durations_reach_the_run(string key, int seconds)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(key, seconds);
        g.OpenRun();
        var m = g.Manager;
        // The last arm stands for UpgradeSaveLife, the one remaining key in the cases.
        var read = key switch
        {
            PrefKeys.UpgradeMagnet => m.powerDurationMagnet,
            PrefKeys.UpgradeJetPack => m.powerDurationJetPack,
            _ => m.powerDurationSavePower,
        };
        Assert.Equal(seconds, read);
        var name = key switch
        {
            PrefKeys.UpgradeMagnet => "magnet Duration",
            PrefKeys.UpgradeJetPack => "jetpack Duration",
            _ => "savePower Duration",
        };
        // The number follows the label without a space, as in "magnet Duration15".
        Assert.Contains(name + seconds, g.World.Log.Captured);
        // This line is expected for all three keys, not just for the magnet.
        Assert.Contains("magnet", g.World.Log.Captured);
    }

    /// <summary>
    /// Horse n wears texture n - 1. Horse 7 has no texture, which the case marks with -1 and the
    /// test turns into null.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(7, -1)]
    public void The_selected_horse_wears_its_skin(int selected, int skin)
    {
        using var g = new RunWorld();
        g.World.Prefs.WriteInt(PrefKeys.SelectedHorse, selected);
        g.OpenRun();
        var m = g.Manager;
        var renderer = m.Horse!.GetComponent<Gallop.Engine.Rendering.MeshRenderer>()!;
        var expected = skin < 0 ? null : m.horseTexure[skin];
        Assert.Same(expected, renderer.DrawnMaterial!.MainTexture);
        // Both materials must carry the skin, the plain one and the invisible one, besides the one
        // now drawn. The jockey and hat keep their own material whatever horse is chosen.
        Assert.Same(expected, m.horseMat!.MainTexture);
        Assert.Same(expected, m.invisibleHorseMat!.MainTexture);
        Assert.Same(m.jockeyMat, m.jockey!.GetComponent<Gallop.Engine.Rendering.MeshRenderer>()!.SharedMaterial);
        Assert.Same(m.jockeyMat, m.hat!.GetComponent<Gallop.Engine.Rendering.MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void Achievement_flags_are_stored_and_saved_at_once()
    {
        // This world needs a real folder, as the last check reads the file while the world is
        // still open. That proves the flag did not wait for the world to be disposed.
        using var g = new RunWorld(dir).OpenRun();
        Assert.Equal(0, g.Run.getAchieventValue("first gallop"));
        var flushes = g.World.Prefs.FlushCount;
        g.Run.setAchieventValue("first gallop");
        Assert.Equal(1, g.Run.getAchieventValue("first gallop"));
        Assert.Equal(flushes + 1, g.World.Prefs.FlushCount);
        Assert.Contains("first gallop", File.ReadAllText(g.World.Prefs.FilePath!));
    }

    [Fact]
    public void Game_counters_save_and_load_under_their_keys()
    {
        using var g = new RunWorld();
        Game.bestScoreVorle = 12;
        Game.boostPowerCount = 3;
        Game.MegnetPowerCount = 4;
        Game.SaveGameSettings(g.World);
        Assert.Equal((12, 3, 4), (g.World.Prefs.ReadInt(PrefKeys.BestScore), g.World.Prefs.ReadInt(PrefKeys.BoostPower), g.World.Prefs.ReadInt(PrefKeys.MegnetPower)));
        // Clears the fields, so the values checked next can only have come from the store.
        Game.ResetStatics();
        Game.LoadGameSettings(g.World);
        Assert.Equal((12, 3, 4), (Game.bestScoreVorle, Game.boostPowerCount, Game.MegnetPowerCount));
        // Reset stores a best score of 0, which the default of -1 tells from a removed key, and
        // leaves the boost count alone.
        Game.Reset(g.World);
        Assert.Equal(0, g.World.Prefs.ReadInt(PrefKeys.BestScore, -1));
        Assert.Equal(3, g.World.Prefs.ReadInt(PrefKeys.BoostPower));
    }

    [Fact]
    public void A_relaunch_reads_back_every_value_a_run_wrote_and_continues_the_run_it_left()
    {
        Dictionary<string, int> ints;
        float timeScale;
        // The block disposes the first world before the second opens, as a real relaunch would.
        using (var g = new RunWorld(dir).OpenRun())
        {
            g.StartRun();
            g.Run.Dist = 420;
            g.World.Step();
            for (var i = 0; i < 9; i++)
            {
                g.Run.OnCoinCollectedVorle();
            }
            g.FailRun();
            g.Run.ResrectButtonClick();
            g.Steps(2);
            // Copied while the world is open, to be compared with what the second world finds on
            // disk.
            ints = g.World.Prefs.IntKeys.ToDictionary(k => k, k => g.World.Prefs.ReadInt(k));
            timeScale = g.World.Prefs.ReadFloat(PrefKeys.TimeScale, 0f);
            // The application ends while the continued run waits for its first press.
        }
        // This is the exact set of int keys such a run stores, so a newly written key must be
        // added. Both sides are sorted because only membership matters. TimeScale is missing since
        // it is a float and is checked separately.
        string[] written =
        [
            PrefKeys.TotalCoins, PrefKeys.CoinsCollectedVorle, PrefKeys.BestScore, PrefKeys.CoinsBest, PrefKeys.IsRestart,
            PrefKeys.HighScore, PrefKeys.UpgradeRessurect, PrefKeys.AdCount, PrefKeys.BoostPower, PrefKeys.MegnetPower,
            Gallop.Player.NewBest.BestBeforeRunKey,
        ];
        Assert.Equal(written.Order(StringComparer.Ordinal), ints.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1.3f, timeScale);

        using var again = new RunWorld(dir);
        foreach (var (key, value) in ints)
        {
            // The odd default makes a key that was lost fail the check, even if its value was 0.
            Assert.Equal(value, again.World.Prefs.ReadInt(key, -12345));
        }
        Assert.Equal(timeScale, again.World.Prefs.ReadFloat(PrefKeys.TimeScale, 0f));
        again.OpenRun();
        Assert.Equal(420, again.Run.Dist);
        Assert.Equal(9, again.Run.coinsCollectedVorle);
        Assert.Equal(9, again.Run.TotalCoins);
    }

    [Fact]
    public void Every_fixed_key_survives_a_relaunch()
    {
        using (var w = new World(new WorldOptions { DataDirectory = dir }))
        {
            // Each int key gets its own number, 100 plus its index, so two keys sharing one slot
            // would show up. TimeScale is the one key written and read as a float.
            for (var i = 0; i < PrefKeys.All.Length; i++)
            {
                if (PrefKeys.All[i] == PrefKeys.TimeScale)
                {
                    w.Prefs.WriteFloat(PrefKeys.TimeScale, 1.2f);
                }
                else
                {
                    w.Prefs.WriteInt(PrefKeys.All[i], 100 + i);
                }
            }
        }
        using var again = new World(new WorldOptions { DataDirectory = dir });
        for (var i = 0; i < PrefKeys.All.Length; i++)
        {
            if (PrefKeys.All[i] == PrefKeys.TimeScale)
            {
                Assert.Equal(1.2f, again.Prefs.ReadFloat(PrefKeys.TimeScale, 0f));
            }
            else
            {
                Assert.Equal(100 + i, again.Prefs.ReadInt(PrefKeys.All[i]));
            }
        }
    }
}
