using System.Numerics;
using Gallop.Engine;
using Gallop.Engine.UI;
using Gallop.Frontend;

namespace Gallop.Reports;

/// <summary>
/// The report's "ui" list: every control on screen and every open dialog, by object name, with its rectangle in
/// 1280x720 reference pixels (y up, x and y the lower-left corner, as scripted input takes them), so a script can
/// press a control by name and a check can see which dialog is up; and the advertising banner while it shows.
/// </summary>
public static class UiReport
{
    private static readonly Vector2 Reference = new(UiElement.ReferenceWidth, UiElement.ReferenceHeight);

    public static void Add(World world, IDictionary<string, object?> report)
    {
        var list = new List<object?>();
        var scene = world.CurrentScene;
        if (scene is not null)
        {
            foreach (var e in scene.UiElements)
            {
                if (!e.IsLive || e.IsDestroyed)
                {
                    continue;
                }
                string kind;
                if (e is UiButton)
                {
                    kind = "button";
                }
                else if (e.BlocksPointer)
                {
                    kind = "dialog";
                }
                else
                {
                    continue;
                }
                var r = e.ScreenRect(Reference);
                var entry = new Dictionary<string, object?>
                {
                    ["name"] = e.Obj.Name,
                    ["kind"] = kind,
                    ["x"] = MathF.Round(r.X, 1),
                    ["y"] = MathF.Round(UiElement.ReferenceHeight - r.Y - r.Height, 1),
                    ["w"] = MathF.Round(r.Width, 1),
                    ["h"] = MathF.Round(r.Height, 1),
                };
                if (e is UiButton b)
                {
                    entry["label"] = b.Label;
                    entry["interactable"] = b.Interactable;
                }
                list.Add(entry);
            }
            AddDisplays(scene, list);
        }
        if (world.Ads.BannerShown)
        {
            // The advertising banner along the bottom edge: no control may lie under it.
            list.Add(CardEntry("Banner", "banner", null, Engine.Services.Advertising.BannerRect(Reference)));
        }
        if (world.Ads.Card == Engine.Services.AdCardKind.ExitAd)
        {
            // The advertising service's leave-or-stay card lies over the screen.
            list.Add(CardEntry("ExitAd", "dialog", null, Engine.Services.Advertising.ExitCard));
            list.Add(CardEntry("Stay", "button", "Stay", Engine.Services.Advertising.ExitStayButton));
            list.Add(CardEntry("Leave", "button", "Leave", Engine.Services.Advertising.ExitLeaveButton));
        }
        report["ui"] = list;
    }

    private static Dictionary<string, object?> CardEntry(string name, string kind, string? label, UiRect r)
    {
        var entry = new Dictionary<string, object?>
        {
            ["name"] = name,
            ["kind"] = kind,
            ["x"] = r.X,
            ["y"] = UiElement.ReferenceHeight - r.Y - r.Height,
            ["w"] = r.Width,
            ["h"] = r.Height,
        };
        if (label is not null)
        {
            entry["label"] = label;
            entry["interactable"] = true;
        }
        return entry;
    }

    /// <summary>The 3D-text displays by object name, the pause panel and the game-over popup while they exist, with
    /// their texts.</summary>
    private static void AddDisplays(Engine.Scenes.Scene scene, List<object?> list)
    {
        var popup = Run.GameOverPopupScript.instance is { IsDestroyed: false } p && p.Scene == scene ? p : null;
        foreach (var t in scene.Texts3D)
        {
            if (!t.IsLive || t.IsDestroyed || (popup is not null && t.Obj.IsDescendantOf(popup.Obj)))
            {
                continue;
            }
            list.Add(new Dictionary<string, object?> { ["name"] = t.Obj.Name, ["kind"] = "text3d", ["text"] = t.Text });
        }
        var panel = Run.PauseScreenScript.instance is { IsDestroyed: false } ps && ps.Scene == scene ? ps : null;
        if (panel is not null)
        {
            var at = panel.Obj.Position;
            var entry = new Dictionary<string, object?>
            {
                ["name"] = panel.Obj.Name,
                ["kind"] = "panel",
                ["stage"] = new[] { MathF.Round(at.X, 3), MathF.Round(at.Y, 3), MathF.Round(at.Z, 3) },
                ["leaving"] = panel.IsLeaving,
            };
            var card = scene.Find("Pause Flow")?.GetComponent<Run.PauseFlow>()?.card;
            if (card is { IsLive: true })
            {
                var r = card.ScreenRect(Reference);
                entry["x"] = MathF.Round(r.X, 1);
                entry["y"] = MathF.Round(UiElement.ReferenceHeight - r.Y - r.Height, 1);
                entry["w"] = MathF.Round(r.Width, 1);
                entry["h"] = MathF.Round(r.Height, 1);
            }
            list.Add(entry);
        }
        if (popup is not null)
        {
            list.Add(new Dictionary<string, object?>
            {
                ["name"] = popup.Obj.Name,
                ["kind"] = "popup",
                ["text"] = popup.scoreText?.Text ?? "",
            });
        }
    }
}
