/*
 * Adds spending data to a report dictionary that the caller owns, reading live objects and
 * changing none of them. Add takes the run's part from the static GameManager, then looks in the
 * world's current scene for the shop and the horse selection, each through Find. Shop builds one
 * nested dictionary per upgrade with Row, and Shown supplies the texts. A section whose source is
 * absent leaves its key out, while a missing piece inside a section gives a null value under its
 * key.
 */
using Gallop.Engine;
using Gallop.Engine.Rendering;
using Gallop.Engine.Scenes;
using Gallop.Engine.UI;
using Gallop.Run;
using Gallop.Track;

namespace Gallop.Progression;

/// <summary>
/// Fields of the run report about spending: what the run uses ("horseInUse", "powerDurations"), and, when the shop
/// or the horse selection is open, what it shows ("shop", "horseSelection"), so a script can check a purchase.
/// </summary>
public static class ProgressionReport
{
    public static void Add(World world, IDictionary<string, object?> report)
    {
        var manager = GameManager.instance;
        // The static reference can outlast its object, so a destroyed manager counts as none and
        // both run keys stay out.
        if (manager is not null && !manager.IsDestroyed)
        {
            var skin = manager.Horse?.GetComponent<MeshRenderer>()?.DrawnMaterial?.MainTexture;
            report["horseInUse"] = new Dictionary<string, object?> { ["number"] = manager.selectedHorse, ["skin"] = skin?.Name };
            var durations = new Dictionary<string, object?>();
            foreach (var p in PowerUps.All)
            {
                // DurationOf is asked of the manager, so this is the duration the run applies, not
                // the text the shop displays.
                durations[p.Key] = manager.DurationOf(p);
            }
            report["powerDurations"] = durations;
        }
        var scene = world.CurrentScene;
        if (scene is null)
        {
            return;
        }
        if (Find<InAppHandlerScript>(scene) is { } shop)
        {
            report["shop"] = Shop(shop);
        }
        if (Find<HorseSelectionScript>(scene) is { } horses)
        {
            report["horseSelection"] = new Dictionary<string, object?>
            {
                ["horse"] = horses.selectedHorseNum,
                ["skin"] = horses.Horse?.GetComponent<MeshRenderer>()?.DrawnMaterial?.MainTexture?.Name,
                ["locked"] = horses.lockedImg?.ActiveInHierarchy,
                ["image"] = horses.SelectButton?.GetComponent<UiImage>()?.Sprite == horses.buySprite ? "buy" : "ok",
                ["coins"] = Shown(horses.CoinsText),
                ["cost"] = Shown(horses.costText),
                ["dialog"] = horses.NotEnoughCoin?.ActiveInHierarchy,
            };
        }
    }

    private static Dictionary<string, object?> Shop(InAppHandlerScript s)
    {
        var shop = new Dictionary<string, object?>
        {
            ["balance"] = Shown(s.TotalCoinsInShop),
            ["dialog"] = s.NotEnoghCoinDialog?.ActiveInHierarchy,
        };
        // These rows are keyed by each power-up's own ReportKey; the two upgrades after the loop
        // have fixed keys, which a ReportKey must not equal or its row is overwritten.
        foreach (var p in PowerUps.InShopOrder)
        {
            var row = s.PowerRow(p.Kind);
            shop[p.Shop.ReportKey] = Row(row.Bars, row.Value, row.Price, row.Control);
        }
        shop["ressurect"] = Row(s.barRessurect, s.RessurectTime, s.RessurectPrice, s.upgradeRessurect);
        shop["coinMultiplier"] = Row(s.barCoin, s.CoinMultipleTime, s.CoinMultplyerPrice, s.upgradeCoinMultyplier);
        return shop;
    }

    /// <summary>
    /// Bars count by their own active flag, so three switched on out of five give 3 even under a
    /// hidden parent; "control" needs its parents active too.
    /// </summary>
    private static Dictionary<string, object?> Row(SceneObject[] bars, UiText? value, UiText? price, SceneObject? control) => new()
    {
        ["bars"] = bars.Count(static b => b.ActiveSelf),
        ["value"] = Shown(value),
        ["price"] = Shown(price),
        ["control"] = control?.ActiveInHierarchy,
    };

    /// <summary>A text as the player sees it, or null when it is hidden.</summary>
    private static string? Shown(UiText? t) => t is not null && t.IsLive ? t.Text : null;

    /// <summary>
    /// Looks only at components on the scene's root objects, not their children, and passes over a
    /// destroyed one to try the next root.
    /// </summary>
    private static T? Find<T>(Scene scene) where T : Component
    {
        foreach (var root in scene.Roots)
        {
            if (root.GetComponent<T>() is { IsDestroyed: false } c)
            {
                return c;
            }
        }
        return null;
    }
}
